/*
 * Keeps meshes of static renderers merged on the GPU and rebuilds them only when something about
 * them changed. GatherRenderers sorts the enabled renderers into the dynamic list and staticSeen,
 * comparing each static one with the snapshot in staticMembers. On any difference RebuildStatic
 * frees the old chunks, takes a new snapshot and uploads new meshes, so chunks and staticMembers
 * change together.
 */
using System.Numerics;
using Quellburn.Engine;
using Raylib_cs;

namespace Quellburn.Desktop.Rendering;

/// <summary>A merged static chunk on the GPU.</summary>
sealed class GpuChunk
{
    public required MaterialKey Material { get; init; }
    public required int Layer { get; init; }
    public required Mesh Mesh { get; init; }
    public required Vector3 Min { get; init; }
    public required Vector3 Max { get; init; }
}

public sealed partial class SceneRenderer
{
    readonly List<GpuChunk> chunks = new();
    /// <summary>
    /// What each renderer looked like when the chunks were built, keyed by object identity.
    /// </summary>
    readonly Dictionary<MeshRenderer, (long Version, MaterialKey Material, int Layer, PrimitiveShape Shape, Vector3 Center, Vector3 Size)> staticMembers = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> staticSeen = new();

    /// <summary>Number of rebuilds of the static batches so far (the map should cause one).</summary>
    public int StaticRebuilds { get; private set; }

    /// <summary>Splits the enabled renderers into static (merged) and dynamic ones; rebuilds the batches when the static set changed.</summary>
    void GatherRenderers(PeerContext ctx)
    {
        dynamic.Clear();
        staticSeen.Clear();
        bool dirty = false;
        foreach (var r in ctx.Scenes.All<MeshRenderer>())
        {
            if (!r.isActiveAndEnabled) continue;
            // Naive sends static renderers down the dynamic path too; the static set is then
            // empty, and existing chunks are dropped.
            if (!r.isStatic || Naive) { dynamic.Add(r); continue; }
            staticSeen.Add(r);
            // Once a change is found the comparison is pointless, but the loop goes on because the
            // rebuild needs the full list.
            if (dirty) continue;
            if (!staticMembers.TryGetValue(r, out var known) || known.Version != r.transform.Version || known.Material != MaterialKey.Of(r.material)
                || known.Layer != r.gameObject.layer || known.Shape != r.shape || known.Center != r.center || known.Size != r.size)
                dirty = true;
        }
        // The count catches removals: if one of 10 members is disabled, the other 9 still match,
        // but 9 differs from 10.
        if (!dirty && staticSeen.Count == staticMembers.Count) return;
        RebuildStatic();
    }

    void RebuildStatic()
    {
        ClearChunks();
        staticMembers.Clear();
        foreach (var r in staticSeen)
            staticMembers[r] = (r.transform.Version, MaterialKey.Of(r.material), r.gameObject.layer, r.shape, r.center, r.size);
        foreach (var c in StaticBatches.Build(staticSeen, matrices, static (shape, aspect) => PrimitiveMeshes.Build(shape, aspect)))
        {
            // An empty mesh has nothing to upload or draw.
            if (c.Mesh.Vertices.Count == 0) continue;
            chunks.Add(new GpuChunk { Material = c.Material, Layer = c.Layer, Mesh = GpuMeshes.Upload(c.Mesh), Min = c.Min, Max = c.Max });
        }
        StaticRebuilds++;
    }

    void ClearChunks()
    {
        // Unloads before clearing, since the list holds the handles needed to free the GPU memory.
        foreach (var c in chunks) Raylib.UnloadMesh(c.Mesh);
        chunks.Clear();
    }
}
