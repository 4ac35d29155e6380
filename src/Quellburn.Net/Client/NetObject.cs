using System.Numerics;

namespace Quellburn.Net;

/// <summary>A networked object created through <see cref="NetClient.Instantiate"/> on some peer of the room.</summary>
public sealed class NetObject
{
    internal NetObject(int viewId, int ownerActor, string template, Vector3 position, Quaternion rotation, bool isMine)
    {
        ViewId = viewId;
        OwnerActor = ownerActor;
        Template = template;
        Position = position;
        Rotation = rotation;
        IsMine = isMine;
    }

    public int ViewId { get; }
    public int OwnerActor { get; }
    public string Template { get; }
    /// <summary>Where it was created (not updated afterwards).</summary>
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    /// <summary>Created by this peer.</summary>
    public bool IsMine { get; }
}
