/*
 * Gives each physics test a peer context of its own and short helpers that spawn boxes, spheres
 * and controllers into it. The constructor enters the context and Dispose leaves it, so objects
 * must be created and static physics queries made between the two, normally under a using
 * statement. VecAssert compares vectors by distance.
 */
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Tests.Physics;

/// <summary>A peer made current for the test, with helpers to put shapes into its scene.</summary>
sealed class PhysicsScene : IDisposable
{
    readonly PeerContext.Scope scope;

    public PhysicsScene()
    {
        Ctx = new PeerContext("physics", 1);
        Ctx.Scenes.RethrowExceptions = true;
        // Entered before any helper can run, because new GameObject takes no context argument and
        // relies on the current one.
        scope = Ctx.Enter();
        World = PhysicsWorld.Of(Ctx);
    }

    public PeerContext Ctx { get; }
    public PhysicsWorld World { get; }

    public BoxCollider Box(Vector3 position, Vector3 size, Vector3 euler = default, string tag = "Untagged", int layer = 0, bool trigger = false, string name = "box")
    {
        var g = new GameObject(name) { tag = tag, layer = layer };
        g.transform.SetPositionAndRotation(position, MathX.Euler(euler));
        var b = g.AddComponent<BoxCollider>();
        // Full edge lengths, not half extents, measured along the box's own axes before rotation.
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    public SphereCollider Sphere(Vector3 position, float radius, string name = "sphere")
    {
        var g = new GameObject(name);
        g.transform.position = position;
        var s = g.AddComponent<SphereCollider>();
        s.radius = radius;
        return s;
    }

    public CharacterController Controller(Vector3 feet, int layer = 2)
    {
        var g = new GameObject("avatar") { layer = layer };
        g.transform.position = feet;
        var c = g.AddComponent<CharacterController>();
        c.height = 2f;
        c.radius = 0.5f;
        // The centre is half the height above the transform, so transform.position is the point at
        // the feet.
        c.center = new Vector3(0, 1, 0);
        return c;
    }

    /// <summary>A wide floor whose top is at y = 0.</summary>
    public BoxCollider Floor(float size = 60f) => Box(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), name: "floor");

    /// <summary>Frames of the given length (default one physics step).</summary>
    public void Run(int frames, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) Ctx.Frame(dt);
    }

    public void Dispose() => scope.Dispose();
}

static class VecAssert
{
    /// <summary>
    /// The tolerance bounds the whole distance, not each component. A NaN component fails the
    /// check, since comparing NaN is false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
