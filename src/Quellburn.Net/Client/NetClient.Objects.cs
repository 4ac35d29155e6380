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
    /// <see cref="RemoteCall.ViewId"/> and the method by <see cref="RemoteCall.Method"/>.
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
    /// Calls <paramref name="method"/> on view <paramref name="viewId"/> of the target peers. Arguments are
    /// int, bool, string or int[]. For <see cref="RpcTarget.All"/> the local handler runs now, inside this call,
    /// and the server sends it to the others only. Buffered targets are kept for late joiners (removed with the
    /// view, or when the sender leaves a room that cleans up). False when not in a room.
    /// </summary>
    public bool Rpc(int viewId, string method, RpcTarget target, params object[] args)
    {
        if (!InRoom) return false;
        if (!ValidName(method)) throw new ArgumentException("bad call name", nameof(method));
        if (args.Length > NetLimits.MaxCallArgs) throw new ArgumentException("too many arguments", nameof(args));
        foreach (var a in args)
        {
            if (a is string s && Encoding.UTF8.GetByteCount(s) > NetLimits.MaxValueBytes) throw new ArgumentException("string argument over 1 KiB");
            if (a is int[] arr && arr.Length > NetLimits.MaxIntArrayLength) throw new ArgumentException("int array argument too long");
        }
        Send(new RemoteCallMessage { ViewId = viewId, Method = method, Target = target, Args = args });
        transport.Flush();
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
            RemoteCallReceived?.Invoke(new RemoteCall(viewId, method, args, LocalPlayer!.ActorNumber, true));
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
                RemoteCallReceived?.Invoke(new RemoteCall(c.ViewId, c.Method, c.Args, c.Sender, false));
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
