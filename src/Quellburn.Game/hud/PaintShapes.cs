using System.Numerics;

namespace Quellburn.Game;

/// <summary>Tests of a point against simple shapes, for the pictures the HUD paints in code.</summary>
static class PaintShapes
{
    public static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    public static bool InRing(float x, float y, float cx, float cy, float r0, float r1)
    {
        float d = Len(x - cx, y - cy);
        return d >= r0 && d <= r1;
    }

    /// <summary>Within <paramref name="half"/> of the segment a–b.</summary>
    public static bool OnSegment(float x, float y, Vector2 a, Vector2 b, float half)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
        return Vector2.Distance(p, a + ab * t) <= half;
    }
}
