using System.Numerics;

namespace Quellburn.Desktop.Rendering;

public readonly record struct Vertex(Vector3 Position, Vector3 Normal, Vector2 Uv);

/// <summary>
/// Triangle soup (three vertices per triangle) on the CPU side: primitives are built here once,
/// static batches are merged here, then uploaded.
/// </summary>
public sealed class MeshData
{
    public List<Vertex> Vertices { get; } = new();
    public int TriangleCount => Vertices.Count / 3;

    /// <summary>
    /// Adds a triangle whose outside faces along <paramref name="outward"/>, wound so that it is a front
    /// face once drawn. Our world is left-handed and the view mirrors it into OpenGL's right-handed
    /// space, so on screen a counter-clockwise (front) triangle has a geometric normal
    /// cross(b - a, c - a) pointing away from the viewer: opposite to its outside.
    /// </summary>
    public void AddTriangle(Vertex a, Vertex b, Vertex c, Vector3 outward)
    {
        var geometric = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
        if (Vector3.Dot(geometric, outward) > 0) (b, c) = (c, b);
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
    }

    /// <summary>Adds a quad a-b-c-d (in order around its edge) with one flat normal.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        AddTriangle(new(a, normal, uvA), new(b, normal, uvB), new(c, normal, uvC), normal);
        AddTriangle(new(a, normal, uvA), new(c, normal, uvC), new(d, normal, uvD), normal);
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v.Position);
            max = Vector3.Max(max, v.Position);
        }
        return Vertices.Count == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }
}
