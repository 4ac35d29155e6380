using System.Numerics;
using System.Text;
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;

namespace Quellburn.Net;

public sealed partial class NetClient
{
    readonly Dictionary<int, NetObject> objects = new();
    int nextViewIndex = 1;

    /// <summary>Networked objects of the room this peer knows, by view id (fixed views are not listed).</summary>
    public IReadOnlyDictionary<int, NetObject> Objects => objects;

    /// <summary>
    /// A remote call arrived, or this peer's own call to all ran. Handlers find the object by
    /// <see cref="RemoteCall.ViewId"/> and the handler by <see cref="RemoteCall.Call"/>.
    /// </summary>
    public event Action<RemoteCall>? RemoteCallReceived;
    /// <summary>A networked object exists: raised inside <see cref="Instantiate"/> for the creator, from dispatch elsewhere (cached creations for late joiners).</summary>
    public event Action<NetObject>? ObjectCreated;
    /// <summary>A networked object is gone: destroyed by its owner or the master, or its owner left a room that cleans up.</summary>
    public event Action<NetObject>? ObjectDestroyed;

    /// <summary>View ids below 1000 are fixed: they exist on every peer without creation.</summary>
    public static bool IsFixedView(int viewId) => viewId > 0 && viewId < NetLimits.ViewIdsPerActor;

    /// <summary>The actor that owns a view: its creator, or the master for fixed views; 0 when unknown.</summary>
    public int GetOwner(int viewId)
    {
        if (!InRoom) return 0;
        if (IsFixedView(viewId)) return CurrentRoom!.MasterActorNumber;
        return objects.TryGetValue(viewId, out var o) ? o.OwnerActor : 0;
    }

    /// <summary>This peer owns the view (fixed views belong to the master).</summary>
    public bool IsMine(int viewId) => InRoom && GetOwner(viewId) == LocalPlayer!.ActorNumber;

    /// <summary>
    /// Calls call number <paramref name="call"/> on view <paramref name="viewId"/> of the target peers; the
    /// payload is the call's arguments as the game encodes them. For <see cref="RpcTarget.All"/> the local
    /// handler runs now, inside this call, and the server sends it to the others only. Buffered targets are
    /// kept for late joiners (removed with the view, or when the sender leaves a room that cleans up).
    /// False when not in a room.
    /// </summary>
    public bool Rpc(int viewId, int call, RpcTarget target, ReadOnlySpan<byte> payload = default)
    {
        if (!InRoom) return false;
        if (call < 0 || call > NetLimits.MaxCallNumber) throw new ArgumentOutOfRangeException(nameof(call));
        if (payload.Length > NetLimits.MaxCallPayloadBytes) throw new ArgumentException("call payload too large", nameof(payload));
        var bytes = payload.IsEmpty ? [] : payload.ToArray();
        Send(new RemoteCallMessage { ViewId = viewId, Call = call, Target = target, Payload = bytes });
        transport.Flush();
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
            RemoteCallReceived?.Invoke(new RemoteCall(viewId, call, bytes, LocalPlayer!.ActorNumber, true));
        return true;
    }

    /// <summary>
    /// Creates a networked object from a template on every peer of the room, owned by this peer. Returns its
    /// view id (local actor × 1000 + n), or 0 when not in a room. <see cref="ObjectCreated"/> is raised here,
    /// at once; the server caches the creation for late joiners until <see cref="Destroy"/> or the owner leaves.
    /// </summary>
    public int Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        if (!InRoom) return 0;
        if (!ValidName(templateName)) throw new ArgumentException("bad template name", nameof(templateName));
        int actor = LocalPlayer!.ActorNumber;
        int viewId = 0;
        for (int tries = 0; tries < NetLimits.ViewIdsPerActor; tries++)
        {
            int candidate = actor * NetLimits.ViewIdsPerActor + nextViewIndex;
            nextViewIndex = nextViewIndex % (NetLimits.ViewIdsPerActor - 1) + 1;
            if (!objects.ContainsKey(candidate))
            {
                viewId = candidate;
                break;
            }
        }
        if (viewId == 0) throw new InvalidOperationException("no free view ids");
        var o = new NetObject(viewId, actor, templateName, position, rotation, true);
        objects[viewId] = o;
        Send(new InstantiateMessage { ViewId = viewId, Owner = actor, Template = templateName, Position = position, Rotation = rotation });
        transport.Flush();
        ObjectCreated?.Invoke(o);
        return viewId;
    }

    /// <summary>Destroys a networked object on every peer (the owner or the master may); false when not allowed or unknown.</summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom || !objects.TryGetValue(viewId, out var o)) return false;
        if (!o.IsMine && !IsMasterClient) return false;
        objects.Remove(viewId);
        Send(new DestroyMessage { ViewId = viewId });
        transport.Flush();
        ObjectDestroyed?.Invoke(o);
        return true;
    }

    void DeliverObjectMessage(INetMessage m)
    {
        switch (m)
        {
            case RemoteCallMessage c:
                RemoteCallReceived?.Invoke(new RemoteCall(c.ViewId, c.Call, c.Payload, c.Sender, false));
                break;
            case InstantiateMessage i:
                if (objects.ContainsKey(i.ViewId)) return;
                var o = new NetObject(i.ViewId, i.Owner, i.Template, i.Position, i.Rotation, i.Owner == LocalPlayer?.ActorNumber);
                objects[i.ViewId] = o;
                ObjectCreated?.Invoke(o);
                break;
            case DestroyMessage d:
                if (objects.Remove(d.ViewId, out var gone)) ObjectDestroyed?.Invoke(gone);
                break;
            case StateDatagram d:
                DeliverState(d);
                break;
        }
    }
}
