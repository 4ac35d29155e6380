using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Desktop.Rendering;

/// <summary>One merged piece of the static world: one material in one cell of the ground grid.</summary>
public sealed class StaticChunk
{
    public StaticChunk(MaterialKey material, int layer) { Material = material; Layer = layer; }

    public MaterialKey Material { get; }
    public int Layer { get; }
    public MeshData Mesh { get; } = new();
    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);

    internal void Grow(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }
}

/// <summary>
/// Merges static renderers into world-space meshes per material, layer and grid cell, so the map costs a
/// handful of draw calls and whole cells can be culled. Texture coordinates are projected from world
/// space along the face's main axis, so patterns run on across neighbouring boxes.
/// </summary>
public static class StaticBatches
{
    public const float CellSize = 32f;

    public static List<StaticChunk> Build(IEnumerable<MeshRenderer> renderers, WorldMatrixCache matrices, Func<PrimitiveShape, float, MeshData> shapes)
    {
        var chunks = new Dictionary<(MaterialKey, int Layer, int Cx, int Cz), StaticChunk>();
        foreach (var r in renderers)
        {
            var world = matrices.Get(r.transform);
            var m = ViewMath.ShapeMatrix(r.center, r.size, world);
            float aspect = r.shape == PrimitiveShape.Capsule ? PrimitiveMeshes.QuantizeCapsuleAspect(MathX.Scale(r.size, r.transform.lossyScale)) : 0f;
            var centre = Vector3.Transform(Vector3.Zero, m);
            var key = (MaterialKey.Of(r.material), Layer: r.gameObject.layer, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
            if (!chunks.TryGetValue(key, out var chunk)) chunks[key] = chunk = new StaticChunk(key.Item1, key.Layer);
            Append(chunk, shapes(r.shape, aspect), m, r.material.patternScale);
        }
        return chunks.Values.ToList();
    }

    static void Append(StaticChunk chunk, MeshData shape, Matrix4x4 m, float patternScale)
    {
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = m.GetDeterminant() < 0;
        float scale = 1f / MathF.Max(patternScale, 1e-3f);
        var src = shape.Vertices;
        for (int i = 0; i + 2 < src.Count; i += 3)
        {
            var a = Transform(src[i]);
            var b = Transform(src[i + 1]);
            var c = Transform(src[i + 2]);
            // A mirroring matrix flips the winding; put it back.
            if (mirrored) (b, c) = (c, b);
            chunk.Mesh.Vertices.Add(a);
            chunk.Mesh.Vertices.Add(b);
            chunk.Mesh.Vertices.Add(c);
        }

        Vertex Transform(Vertex v)
        {
            var p = Vector3.Transform(v.Position, m);
            var n = MathX.Normalized(Vector3.TransformNormal(v.Normal, normalMatrix));
            chunk.Grow(p);
            return new Vertex(p, n, PlanarUv(p, n) * scale);
        }
    }

    /// <summary>World-space texture coordinates on the plane most facing the normal.</summary>
    public static Vector2 PlanarUv(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(p.X, p.Z);
        if (a.X >= a.Z) return new Vector2(p.Z, p.Y);
        return new Vector2(p.X, p.Y);
    }
}
