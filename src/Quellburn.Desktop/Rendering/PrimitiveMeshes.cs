using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Desktop.Rendering;

/// <summary>
/// The unit shapes, centred on the origin and fitting the box from -0.5 to 0.5: box, sphere (diameter 1),
/// cylinder (diameter 1, height 1, along y), plane (1 x 1 in x-z, facing up), wedge (a ramp rising
/// towards +z: full height at the back face z = +0.5, zero height at the front edge z = -0.5) and a
/// capsule, also 1 x 1 x 1, with its caps pre-squeezed so they come out round once it is stretched to
/// <c>aspect</c> times its diameter in height.
/// </summary>
public static class PrimitiveMeshes
{
    const int Segments = 12;

    public static MeshData Build(PrimitiveShape shape, float capsuleAspect = 2f) => shape switch
    {
        PrimitiveShape.Box => Box(),
        PrimitiveShape.Sphere => Sphere(Segments, 8),
        PrimitiveShape.Capsule => Capsule(capsuleAspect),
        PrimitiveShape.Cylinder => Cylinder(Segments),
        PrimitiveShape.Plane => Plane(),
        PrimitiveShape.Wedge => Wedge(),
        _ => Box(),
    };

    /// <summary>Capsule meshes are cached by height-to-diameter ratio in steps of 1/8.</summary>
    public static float QuantizeCapsuleAspect(Vector3 size)
    {
        float d = MathF.Max(MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z)), 1e-4f);
        float aspect = MathF.Abs(size.Y) / d;
        return MathF.Max(1f, MathF.Round(aspect * 8f) / 8f);
    }

    static readonly Vector2 Uv00 = new(0, 0), Uv10 = new(1, 0), Uv11 = new(1, 1), Uv01 = new(0, 1);

    public static MeshData Box()
    {
        var m = new MeshData();
        const float h = 0.5f;
        // +x, -x, +y, -y, +z, -z faces; uv follows the face's own right and up.
        m.AddQuad(new(h, -h, -h), new(h, -h, h), new(h, h, h), new(h, h, -h), Vector3.UnitX, Uv00, Uv10, Uv11, Uv01);
        m.AddQuad(new(-h, -h, h), new(-h, -h, -h), new(-h, h, -h), new(-h, h, h), -Vector3.UnitX, Uv00, Uv10, Uv11, Uv01);
        m.AddQuad(new(-h, h, -h), new(h, h, -h), new(h, h, h), new(-h, h, h), Vector3.UnitY, Uv00, Uv10, Uv11, Uv01);
        m.AddQuad(new(-h, -h, h), new(h, -h, h), new(h, -h, -h), new(-h, -h, -h), -Vector3.UnitY, Uv00, Uv10, Uv11, Uv01);
        m.AddQuad(new(h, -h, h), new(-h, -h, h), new(-h, h, h), new(h, h, h), Vector3.UnitZ, Uv00, Uv10, Uv11, Uv01);
        m.AddQuad(new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h), -Vector3.UnitZ, Uv00, Uv10, Uv11, Uv01);
        return m;
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        m.AddQuad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY, Uv00, Uv10, Uv11, Uv01);
        return m;
    }

    public static MeshData Wedge()
    {
        var m = new MeshData();
        const float h = 0.5f;
        var slope = Vector3.Normalize(new Vector3(0, 1, -1));
        m.AddQuad(new(-h, -h, -h), new(h, -h, -h), new(h, h, h), new(-h, h, h), slope, Uv00, Uv10, Uv11, Uv01);
        m.AddQuad(new(-h, -h, h), new(h, -h, h), new(h, -h, -h), new(-h, -h, -h), -Vector3.UnitY, Uv00, Uv10, Uv11, Uv01);
        m.AddQuad(new(h, -h, h), new(-h, -h, h), new(-h, h, h), new(h, h, h), Vector3.UnitZ, Uv00, Uv10, Uv11, Uv01);
        m.AddTriangle(new(new(h, -h, -h), Vector3.UnitX, Uv00), new(new(h, -h, h), Vector3.UnitX, Uv10), new(new(h, h, h), Vector3.UnitX, Uv11), Vector3.UnitX);
        m.AddTriangle(new(new(-h, -h, -h), -Vector3.UnitX, Uv10), new(new(-h, -h, h), -Vector3.UnitX, Uv00), new(new(-h, h, h), -Vector3.UnitX, Uv01), -Vector3.UnitX);
        return m;
    }

    public static MeshData Cylinder(int segments)
    {
        var m = new MeshData();
        const float r = 0.5f, h = 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r);
            var p1 = new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
            var n0 = Vector3.Normalize(p0);
            var n1 = Vector3.Normalize(p1);
            float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
            var outward = Vector3.Normalize(n0 + n1);
            var b0 = new Vertex(p0 - Vector3.UnitY * h, n0, new(u0, 0));
            var b1 = new Vertex(p1 - Vector3.UnitY * h, n1, new(u1, 0));
            var t1 = new Vertex(p1 + Vector3.UnitY * h, n1, new(u1, 1));
            var t0 = new Vertex(p0 + Vector3.UnitY * h, n0, new(u0, 1));
            m.AddTriangle(b0, b1, t1, outward);
            m.AddTriangle(b0, t1, t0, outward);
            var capUv0 = new Vector2(p0.X + 0.5f, p0.Z + 0.5f);
            var capUv1 = new Vector2(p1.X + 0.5f, p1.Z + 0.5f);
            m.AddTriangle(new(Vector3.UnitY * h, Vector3.UnitY, new(0.5f, 0.5f)), new(p0 + Vector3.UnitY * h, Vector3.UnitY, capUv0), new(p1 + Vector3.UnitY * h, Vector3.UnitY, capUv1), Vector3.UnitY);
            m.AddTriangle(new(-Vector3.UnitY * h, -Vector3.UnitY, new(0.5f, 0.5f)), new(p0 - Vector3.UnitY * h, -Vector3.UnitY, capUv0), new(p1 - Vector3.UnitY * h, -Vector3.UnitY, capUv1), -Vector3.UnitY);
        }
        return m;
    }

    public static MeshData Sphere(int segments, int rings) => RoundBody(segments, rings, 0f);

    /// <summary>Fits the unit box; round-ended once stretched to <paramref name="aspect"/> (at least 1) in y.</summary>
    public static MeshData Capsule(float aspect) => RoundBody(Segments, 8, MathF.Max(0f, aspect - 1f) / aspect);

    /// <summary>
    /// A sphere of diameter 1 split at its equator and pulled apart by a straight middle, then squeezed
    /// so the whole stays 1 high; the mesh is later stretched to its real height, which makes the caps round.
    /// </summary>
    static MeshData RoundBody(int segments, int rings, float middleFraction)
    {
        var m = new MeshData();
        float capScale = 1f - middleFraction;
        float halfMiddle = middleFraction * 0.5f;
        int half = rings / 2;
        Vector3 Point(int ring, int seg, bool upper, out Vector3 normal)
        {
            float v = ring / (float)rings;
            float theta = v * MathF.PI;
            float phi = seg * MathF.Tau / segments;
            normal = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            var p = normal * 0.5f;
            p.Y = p.Y * capScale + (upper ? halfMiddle : -halfMiddle);
            return p;
        }
        for (int ring = 0; ring < rings; ring++)
        {
            for (int seg = 0; seg < segments; seg++)
            {
                bool upper = ring < half;
                var a = Point(ring, seg, upper, out var na);
                var b = Point(ring, seg + 1, upper, out var nb);
                var c = Point(ring + 1, seg + 1, upper, out var nc);
                var d = Point(ring + 1, seg, upper, out var nd);
                float u0 = seg / (float)segments, u1 = (seg + 1) / (float)segments;
                float v0 = 1 - ring / (float)rings, v1 = 1 - (ring + 1) / (float)rings;
                var outward = Vector3.Normalize(na + nb + nc + nd);
                var va = new Vertex(a, na, new(u0, v0));
                var vb = new Vertex(b, nb, new(u1, v0));
                var vc = new Vertex(c, nc, new(u1, v1));
                var vd = new Vertex(d, nd, new(u0, v1));
                if (ring != 0) m.AddTriangle(va, vb, vc, outward);
                if (ring != rings - 1) m.AddTriangle(va, vc, vd, outward);
                if (middleFraction > 0 && ring == half)
                {
                    // The straight middle between the two halves.
                    var top0 = Point(half, seg, true, out var n0);
                    var top1 = Point(half, seg + 1, true, out var n1);
                    var bottom0 = Point(half, seg, false, out _);
                    var bottom1 = Point(half, seg + 1, false, out _);
                    var o = Vector3.Normalize(n0 + n1);
                    m.AddTriangle(new(top0, n0, new(u0, 0.5f)), new(top1, n1, new(u1, 0.5f)), new(bottom1, n1, new(u1, 0.5f)), o);
                    m.AddTriangle(new(top0, n0, new(u0, 0.5f)), new(bottom1, n1, new(u1, 0.5f)), new(bottom0, n0, new(u0, 0.5f)), o);
                }
            }
        }
        return m;
    }
}
