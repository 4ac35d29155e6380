using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The game's side of the networking service for one peer: the mirror of the room and its players, the
/// registry of networked objects, and the delivery of notices, calls and state records to components.
/// </summary>
public sealed class NetSession
{
    readonly PeerContext ctx;
    readonly Dictionary<int, NetPlayer> players = new();
    readonly List<NetPlayer> order = new();
    readonly Dictionary<int, NetView> views = new();

    NetSession(PeerContext ctx) => this.ctx = ctx;

    public static NetSession Of(PeerContext ctx)
    {
        var s = ctx.Find<NetSession>();
        if (s is null)
        {
            s = new NetSession(ctx);
            ctx.Set(s);
        }
        return s;
    }

    public INetBackend? Backend { get; private set; }
    public NetRoom? Room { get; private set; }
    public NetPlayer? LocalPlayer { get; private set; }
    public int LocalId => LocalPlayer?.ID ?? 0;
    public int MasterId { get; private set; }
    public bool InRoom => Room is not null;
    public bool IsMasterClient => InRoom && MasterId == LocalId;
    /// <summary>This peer is the room's referee: the master, and not among the players it sees.</summary>
    public bool IsReferee => InRoom && LocalPlayer is not null && !players.ContainsKey(LocalPlayer.ID) && MasterId == LocalPlayer.ID;
    /// <summary>This peer watches a recording: it is nobody in the room and what it sends goes nowhere.</summary>
    public bool IsReplay { get; set; }
    /// <summary>The room's master is a referee on the relay (this peer or one no player sees): players never master.</summary>
    public bool HasReferee => InRoom && MasterId != 0 && !players.ContainsKey(MasterId);
    public int PlayerCount => order.Count;
    public IReadOnlyList<NetPlayer> Players => order;
    /// <summary>Calls and records dropped: unknown call or object, no handler, arguments the call's record refused.</summary>
    public int Dropped { get; private set; }
    /// <summary>Which creations this peer makes and accepts; the relay enforces the same rules.</summary>
    public Quellburn.Net.Server.ObjectCreationPolicy? CreationPolicy { get; set; } = MatchCreationRules.Policy;
    readonly CallWriter callWriter = new();
    double dropLogAt = double.NegativeInfinity;
    int dropsUnlogged;
    /// <summary>The player name used when connecting.</summary>
    public string PlayerName { get; set; } = "";
    /// <summary>The name the current connection was made with: the service keeps it until the next connection.</summary>
    public string ConnectedName { get; internal set; } = "";

    public void Attach(INetBackend backend)
    {
        Backend = backend;
        backend.Attach(this);
        ctx.Hooks.Dispatch.Add(backend.Dispatch);
        ctx.Hooks.AfterLateUpdate.Add(backend.SendTick);
    }

    public NetPlayer? Player(int id) => players.GetValueOrDefault(id);

    NetPlayer? masterStandIn;

    /// <summary>
    /// Who sent a message: a player, this peer, or the room's referee, which is no player but speaks as the master.
    /// </summary>
    public NetPlayer? Sender(int id)
    {
        if (players.TryGetValue(id, out var p)) return p;
        if (id == 0) return null;
        if (LocalPlayer is { } me && me.ID == id) return me;
        if (id != MasterId) return null;
        if (masterStandIn is null || masterStandIn.ID != id) masterStandIn = new NetPlayer(this, id, "Referee", false);
        return masterStandIn;
    }

    // ---- operations ----

    public void SetRoomProperties(PropertyTable props) => Backend?.WriteRoomProperties(ToWire(props));

    public void SetPlayerProperties(NetPlayer p, PropertyTable props) => Backend?.WritePlayerProperties(p.ID, ToWire(props));

    internal void Call<TArgs>(NetView view, NetCall<TArgs> call, RpcTarget target, TArgs args) where TArgs : struct, ICallArgs<TArgs>
    {
        callWriter.Reset();
        args.Write(callWriter);
        // A copy: handlers of the local run may send calls of their own.
        byte[] payload = callWriter.Length == 0 ? [] : callWriter.Span.ToArray();
        // What every receiver would refuse is not sent (an over-long text, say).
        if (payload.Length > Quellburn.Net.Protocol.NetLimits.MaxCallPayloadBytes || !call.Accepts(payload))
        {
            Drop($"call {call.Name} with arguments its record refuses, from this peer");
            return;
        }
        // The sender's own copy runs from the same bytes as everybody else's.
        if (target is RpcTarget.All or RpcTarget.AllBuffered) Deliver(view, call.Number, payload, new NetMessageInfo(LocalPlayer, Backend?.ServerTime ?? 0));
        if (view.viewID != 0 && InRoom) Backend?.SendCall(view.viewID, call.Number, target, payload);
    }

    /// <summary>Creates a networked object from a template; every peer in the room gets its copy.</summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation)
    {
        var prefab = ctx.Templates.Get(template);
        if (prefab is null || Backend is null || !InRoom || !Permits(LocalId, template, 0))
        {
            ctx.Log.Write($"Cannot create networked '{template}'");
            return null;
        }
        int viewId = Backend.CreateObject(template, position, rotation);
        return Spawn(prefab, viewId, LocalId, position, rotation);
    }

    /// <summary>Destroys a networked object on every peer (only its owner, or the master for room objects, may).</summary>
    public void Destroy(GameObject obj)
    {
        var view = obj.GetComponent<NetView>();
        if (view is null || view.viewID == 0) { GameObject.Destroy(obj); return; }
        if (!view.isMine) { ctx.Log.Write($"Not allowed to destroy networked object {view.viewID}"); return; }
        Backend?.DestroyObject(view.viewID);
        views.Remove(view.viewID);
        GameObject.Destroy(obj);
    }

    GameObject Spawn(Prefab prefab, int viewId, int owner, Vector3 position, Quaternion rotation)
    {
        using var scope = ctx.Enter();
        GameObject go;
        using (ctx.Scenes.DeferWake())
        {
            go = ctx.Scenes.Instantiate(prefab, position, rotation, null);
            var view = go.GetComponent<NetView>() ?? go.AddComponent<NetView>();
            view.ownerId = owner;
            view.templateName = prefab.Name;
            view.viewID = viewId;
        }
        return go;
    }

    bool Permits(int owner, string template, int viewId)
    {
        if (CreationPolicy is not { } policy) return true;
        int live = views.Values.Count(v => v.ownerId == owner && v.templateName == template && !v.IsDestroyed);
        return policy(new Quellburn.Net.Server.ObjectCreation(owner, owner == MasterId, template, viewId, live));
    }

    internal void Register(NetView v)
    {
        if (views.TryGetValue(v.viewID, out var old) && old != v && !old.IsDestroyed)
            ctx.Log.Write($"Object number {v.viewID} taken by {old.gameObject.name}, now {v.gameObject.name}");
        views[v.viewID] = v;
    }

    internal void Unregister(NetView v)
    {
        if (views.TryGetValue(v.viewID, out var cur) && cur == v) views.Remove(v.viewID);
    }

    public NetView? View(int viewId) => views.GetValueOrDefault(viewId);

    /// <summary>
    /// The state record of an object this peer owns, or null when it streams nothing. The stream is reused
    /// for the next object: encode it before asking again.
    /// </summary>
    public NetStream? CollectState(int viewId)
    {
        if (!views.TryGetValue(viewId, out var v) || v.IsDestroyed || v.observed is null || !v.gameObject.activeInHierarchy) return null;
        using var scope = ctx.Enter();
        var stream = outgoingState;
        stream.Reset();
        v.observed.OnSerialize(stream, new NetMessageInfo(LocalPlayer, Backend?.ServerTime ?? 0));
        return stream.Values.Count > 0 && !stream.HasUnsupportedValue ? stream : null;
    }

    readonly NetStream outgoingState = new(writing: true);

    /// <summary>An empty reading stream for the backend to fill with a received record and hand to <see cref="ReportState"/>.</summary>
    public NetStream IncomingState()
    {
        incomingState.Reset();
        return incomingState;
    }

    readonly NetStream incomingState = new(writing: false);

    // ---- reports from the backend (main thread, in the service's order) ----

    public void ReportConnected()
    {
        ClosedByServer = null;
        Broadcast(c => c.OnConnectedToService());
    }

    /// <param name="closedByServer">The server's own words when it refused us (banned), else null.</param>
    public void ReportConnectionFailed(string reason, string? closedByServer = null)
    {
        ClosedByServer = closedByServer;
        Broadcast(c => c.OnConnectionFailed(reason));
    }

    /// <summary>Why the server itself ended or refused the last connection (kicked, banned), in its words; null otherwise.</summary>
    public string? ClosedByServer { get; private set; }

    /// <summary>Words from the server's operator: only the relay sends these, no player can.</summary>
    public void ReportServerNotice(string text) => Broadcast(c => c.OnServerNotice(text));
    /// <summary>Ends the connection on purpose; the notice that follows is not a lost connection.</summary>
    public void Disconnect()
    {
        leaving = true;
        Backend?.Disconnect();
    }

    bool leaving;

    /// <summary>The room this peer was last in; kept after leaving it.</summary>
    public string LastRoomName { get; private set; } = "";

    /// <summary>The last connection ended without this peer asking for it (relay stopped, network gone).</summary>
    public bool ConnectionLost { get; private set; }

    /// <param name="closedByServer">The server's own words when it closed the connection (kicked, banned), else null.</param>
    public void ReportDisconnected(string? closedByServer = null)
    {
        ClosedByServer = closedByServer;
        ConnectionLost = !leaving;
        leaving = false;
        ClearRoom();
        Broadcast(c => c.OnDisconnected());
    }
    public void ReportRoomList() => Broadcast(c => c.OnRoomListUpdated());
    public void ReportJoinFailed(string reason) => Broadcast(c => c.OnJoinRoomFailed(reason));

    /// <summary>The local player is in a room with these players (the local one among them).</summary>
    public void ReportJoined(string roomName, int maxPlayers, int localId, int masterId,
        IEnumerable<(int Id, string Name, IReadOnlyDictionary<string, object?> Props)> members,
        IReadOnlyDictionary<string, object?> roomProps)
    {
        ClearRoom();
        Room = new NetRoom(this, roomName) { maxPlayers = maxPlayers };
        LastRoomName = roomName;
        foreach (var (id, name, props) in members)
        {
            var p = AddPlayer(id, name, id == localId);
            Merge(p.customProperties, props);
        }
        // A referee is in no list of its own room: its local player stands apart from the players.
        LocalPlayer = Player(localId) ?? new NetPlayer(this, localId, "Referee", true);
        MasterId = masterId;
        masterStandIn = null;
        Merge(Room.customProperties, roomProps);
        Broadcast(c => c.OnJoinedRoom());
    }

    public void ReportLeft()
    {
        ClearRoom();
        Broadcast(c => c.OnLeftRoom());
    }

    public void ReportPlayerEntered(int id, string name, IReadOnlyDictionary<string, object?> props)
    {
        if (!InRoom || players.ContainsKey(id)) return;
        var p = AddPlayer(id, name, false);
        Merge(p.customProperties, props);
        Broadcast(c => c.OnPlayerEntered(p));
    }

    public void ReportPlayerLeft(int id)
    {
        if (!players.TryGetValue(id, out var p)) return;
        players.Remove(id);
        order.Remove(p);
        Broadcast(c => c.OnPlayerLeft(p));
    }

    public void ReportMasterChanged(int id)
    {
        MasterId = id;
        var p = Player(id);
        if (p is not null) Broadcast(c => c.OnMasterChanged(p));
    }

    public void ReportRoomProperties(IReadOnlyDictionary<string, object?> changed)
    {
        if (Room is null) return;
        var table = Merge(Room.customProperties, changed);
        Broadcast(c => c.OnRoomPropertiesChanged(table));
    }

    public void ReportPlayerProperties(int id, IReadOnlyDictionary<string, object?> changed)
    {
        if (!players.TryGetValue(id, out var p)) return;
        var table = Merge(p.customProperties, changed);
        Broadcast(c => c.OnPlayerPropertiesChanged(p, table));
    }

    public void ReportObjectCreated(int viewId, int ownerId, string template, Vector3 position, Quaternion rotation)
    {
        // Numbers below the first created one belong to the objects every map has (the controller, the bomb).
        if (viewId < Quellburn.Net.Protocol.NetLimits.ViewIdsPerActor || viewId / Quellburn.Net.Protocol.NetLimits.ViewIdsPerActor != ownerId)
        {
            Drop($"creation of '{template}' as object {viewId} by {ownerId}");
            return;
        }
        if (views.ContainsKey(viewId)) return;
        if (!Permits(ownerId, template, viewId)) { Drop($"creation of '{template}' by {ownerId}"); return; }
        var prefab = ctx.Templates.Get(template);
        if (prefab is null) { Drop($"unknown template '{template}'"); return; }
        Spawn(prefab, viewId, ownerId, position, rotation);
    }

    public void ReportObjectDestroyed(int viewId)
    {
        if (views.Remove(viewId, out var v) && !v.IsDestroyed) GameObject.Destroy(v.gameObject);
    }

    public void ReportCall(int viewId, int call, ReadOnlySpan<byte> payload, int senderId, double sentAt)
    {
        if (!views.TryGetValue(viewId, out var view) || view.IsDestroyed) { Drop($"call {RemoteCalls.NameOf(call)} for unknown object {viewId}"); return; }
        Deliver(view, call, payload, new NetMessageInfo(Sender(senderId), sentAt));
    }

    public void ReportState(int viewId, NetStream record, int senderId, double sentAt)
    {
        if (!views.TryGetValue(viewId, out var view) || view.observed is null || view.IsDestroyed) return;
        // Only the owner streams an object; a record from anyone else is forged or stale.
        if (view.ownerId != senderId) { Drop($"state for {viewId} from {senderId}"); return; }
        using (ctx.Enter()) view.observed.OnSerialize(record, new NetMessageInfo(Sender(senderId), sentAt));
    }

    void Deliver(NetView view, int call, ReadOnlySpan<byte> payload, NetMessageInfo info)
    {
        using var scope = ctx.Enter();
        var handler = view.Handler(call);
        if (handler is not WireBinding b)
        {
            // A local-only call is never taken from the wire: each peer works it out for itself.
            Drop(handler is null ? $"call {RemoteCalls.NameOf(call)} not handled by {view.gameObject.name}" : $"call {handler.Call.Name}, local only, for {view.gameObject.name}");
            return;
        }
        bool ran;
        try { ran = b.Run(payload, info); }
        catch (Exception ex) when (!ctx.Scenes.RethrowExceptions)
        {
            ctx.Log.Write($"Exception in remote call {b.Call.Name}: {ex.Message}");
            return;
        }
        if (!ran) Drop($"call {b.Call.Name} with arguments its record refuses, for {view.gameObject.name}");
    }

    /// <summary>Counts every drop; logs at most one line a second so a flood cannot flood the log.</summary>
    void Drop(string what)
    {
        Dropped++;
        double now = ctx.Time.realtimeSinceStartup;
        if (now - dropLogAt < 1.0)
        {
            dropsUnlogged++;
            return;
        }
        ctx.Log.Write(dropsUnlogged > 0 ? $"Dropped {what} ({dropsUnlogged} more dropped before)" : $"Dropped {what}");
        dropLogAt = now;
        dropsUnlogged = 0;
    }

    NetPlayer AddPlayer(int id, string name, bool local)
    {
        var p = new NetPlayer(this, id, name, local);
        players[id] = p;
        order.Add(p);
        order.Sort((a, b) => a.ID.CompareTo(b.ID));
        return p;
    }

    void ClearRoom()
    {
        players.Clear();
        order.Clear();
        Room = null;
        LocalPlayer = null;
        MasterId = 0;
        masterStandIn = null;
        foreach (var v in views.Values.Where(v => v.ownerId != 0 || v.templateName.Length > 0).ToArray())
            views.Remove(v.viewID);
    }

    PropertyTable Merge(PropertyTable into, IReadOnlyDictionary<string, object?> wire)
    {
        var changed = new PropertyTable();
        // The service's tables are dictionaries: walked as such, their enumerator is not boxed.
        if (wire is Dictionary<string, object?> table)
            foreach (var (key, raw) in table) Put(key, raw);
        else
            foreach (var (key, raw) in wire) Put(key, raw);
        return changed;

        void Put(string key, object? raw)
        {
            object? value = raw is ActorRef r ? Player(r.actor) : raw;
            if (value is null) into.Remove(key);
            else into[key] = value;
            changed[key] = value;
        }
    }

    static Dictionary<string, object?> ToWire(PropertyTable props)
    {
        var wire = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in props) wire[k] = v is NetPlayer p ? new ActorRef(p.ID) : v;
        return wire;
    }

    // Lists of receivers, reused: a notice's handlers may cause notices of their own.
    readonly Stack<List<INetCallbacks>> receiverLists = new();

    void Broadcast(Action<INetCallbacks> notice)
    {
        using var scope = ctx.Enter();
        var receivers = receiverLists.Count > 0 ? receiverLists.Pop() : new List<INetCallbacks>();
        try
        {
            ctx.Scenes.CollectAll(receivers);
            foreach (var c in receivers)
            {
                var comp = (Component)c;
                if (comp.IsDestroyed || !comp.gameObject.activeInHierarchy) continue;
                ctx.Scenes.Guard(comp, "network notice", (notice, c), static (_, n) => n.notice(n.c));
            }
        }
        finally
        {
            receivers.Clear();
            receiverLists.Push(receivers);
        }
    }
}
