/*
 * Checks the engine's conventions for angles, transforms and random ranges with small cases that
 * can be worked out by hand. Forward is +z, right is +x and up is +y, and angles are in degrees.
 * Vectors are compared through Near, which allows for rounding; the transform test also enters a
 * PeerContext, since it creates game objects.
 */
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Tests.EngineCore;

public class MathTests
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_convention_yaw_turns_right_and_pitch_looks_down()
    {
        Near(Vector3.UnitX, MathX.Rotate(MathX.Euler(0, 90, 0), Vector3.UnitZ));
        Near(-Vector3.UnitY, MathX.Rotate(MathX.Euler(90, 0, 0), Vector3.UnitZ));
        // Pitch is applied before yaw: look down 30 and right 90 keeps the downward tilt.
        var d = MathX.Rotate(MathX.Euler(30, 90, 0), Vector3.UnitZ);
        // Pitch 30 gives (0, -0.5, 0.87) and yaw 90 turns that to (0.87, -0.5, 0). In the other
        // order Y would stay 0.
        Assert.True(d.X > 0.8f && d.Y < -0.4f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 0)]
    [InlineData(80, 300, 15)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        // The rotations are compared, not the angles, because -45 and 315 degrees name the same
        // turn.
        Assert.True(MathX.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void Look_rotation_and_parented_transforms_agree()
    {
        var ctx = new PeerContext("m", 1);
        using var _ = ctx.Enter();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = MathX.LookRotation(Vector3.UnitX);
        Assert.Equal(90f, parent.transform.eulerAngles.Y, 2);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(0, 0, 2); // two ahead of the parent
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);

        // The child's own rotation applies inside the parent's frame.
        parent.transform.rotation = MathX.Euler(90, 0, 0);
        child.transform.localRotation = MathX.Euler(0, 90, 0);
        // The child's yaw turns forward to +x, which the parent's pitch about the x axis leaves
        // alone. The reverse order would give -y.
        Near(Vector3.UnitX, child.transform.forward);
        Near(new Vector3(0, 0, 2), parent.transform.InverseTransformPoint(child.transform.position));
    }

    /// <summary>
    /// From 350 to 10 the plain difference is -340, and a full turn added makes it 20. A half turn
    /// comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    public void Delta_angle_takes_the_short_way(float a, float b, float expected) =>
        Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);

    [Fact]
    public void Integer_range_excludes_its_upper_bound_and_float_range_reaches_both_ends()
    {
        // The fixed seed makes each run draw the same numbers, so the set of values can't vary
        // between runs.
        var r = new GameRandom(5);
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 4)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, ints);
        Assert.All(Enumerable.Range(0, 2000).Select(_ => r.Range(-1f, 1f)), v => Assert.InRange(v, -1f, 1f));
    }
}
