using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// A picture of a model's meshes, made once by the window's renderer: the model seen from
/// <see cref="ViewFrom"/> (a direction in the model's space), filling the picture, on a clear
/// background. Until it is made it has no pixels and draws as nothing.
/// </summary>
public sealed class ModelPicture(string name, int width, int height, GameObject model, Vector3 viewFrom) : Texture2D(name, width, height)
{
    public GameObject Model { get; } = model;
    public Vector3 ViewFrom { get; } = viewFrom;
}

/// <summary>The pictures of one peer still to be made; a back-end with a renderer takes them in turn.</summary>
public sealed class ModelPictures
{
    readonly Queue<ModelPicture> pending = new();

    public int Pending => pending.Count;

    /// <summary>Asks for a picture of <paramref name="model"/>; headless peers simply never make it.</summary>
    public ModelPicture Request(string name, int width, int height, GameObject model, Vector3 viewFrom)
    {
        var p = new ModelPicture(name, width, height, model, viewFrom);
        pending.Enqueue(p);
        return p;
    }

    public bool TryTake(out ModelPicture picture) => pending.TryDequeue(out picture!);
}
