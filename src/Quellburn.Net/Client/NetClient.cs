using System.Diagnostics;
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Transport;

namespace Quellburn.Net;

/// <summary>
/// One peer's connection to the relay: lobby, room, property tables, remote calls, networked objects,
/// shared clock and state stream.
/// <para>
/// Threading: use it from one thread (the game's main thread). Nothing is delivered behind the game's back:
/// every notice, call and state record is raised from <see cref="Dispatch"/>, in the order the server sent
/// them, except the sender's own run of a call to all (raised inside <see cref="Rpc"/>) and the creator's
/// own <see cref="ObjectCreated"/> / <see cref="ObjectDestroyed"/> (raised inside <see cref="Instantiate"/>
/// and <see cref="Destroy"/>). While <see cref="IsMessageQueueRunning"/> is false, incoming messages are held
/// in order and released by the first dispatch after it is set again.
/// </para>
/// <para>
/// Property tables change only when the server's echo of a write is dispatched, on every peer alike and the
/// writer included; a write is not visible locally until then.
/// </para>
/// </summary>
public sealed partial class NetClient : IClientTransportListener
{
    /// <summary>The fixed view of the match controller, present on every peer.</summary>
    public const int MatchControllerViewId = 100;
    /// <summary>The fixed view of the planted bomb, present on every peer.</summary>
    public const int BombViewId = 166;

    IClientTransport transport;
    readonly Func<double> clock;
    readonly NetWriter writer = new(512);
    readonly Queue<INetMessage?> incoming = new();
    string? pendingDisconnectReason;
    bool closedByServerPending;
    double connectStartedAt;
    bool leaving;

    public NetClient(IClientTransport transport, NetClientOptions? options = null)
    {
        this.transport = transport;
        Options = options ?? new NetClientOptions();
        if (Options.Clock is { } c) clock = c;
        else
        {
            var sw = Stopwatch.StartNew();
            clock = () => sw.Elapsed.TotalSeconds;
        }
    }

    public NetClientOptions Options { get; }
    public ConnectionState State { get; private set; } = ConnectionState.Initialising;
    public bool IsConnected => State == ConnectionState.Connected;
    /// <summary>Why the last connection failed or ended; null while none did.</summary>
    public string? LastFailure { get; private set; }
    public string GameVersion { get; private set; } = "";
    public string PlayerName { get; private set; } = "";
    /// <summary>Incoming datagrams that did not parse (ignored).</summary>
    public long BadMessages { get; private set; }

    /// <summary>While false, incoming messages are held in order; <see cref="Dispatch"/> releases them when true again.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;
    /// <summary>Messages received and not yet dispatched.</summary>
    public int QueuedMessages => incoming.Count;

    /// <summary>Accepted by the server (state <see cref="ConnectionState.Connected"/>).</summary>
    public event Action? Connected;
    /// <summary>A connection attempt failed (no answer, refused, timed out); with the reason.</summary>
    public event Action<string>? ConnectionFailed;
    /// <summary>The connection ended (by <see cref="Disconnect"/>, the server or the network); with the reason.</summary>
    public event Action<string>? Disconnected;
    /// <summary>Words from the server's operator; only the relay can send them, never a player.</summary>
    public event Action<string>? ServerNotice;
    /// <summary>Why the server ended the last connection (kicked, banned), as it said; null when it did not.</summary>
    public string? ClosedByServer { get; private set; }

    /// <summary>
    /// Starts connecting. <paramref name="version"/> separates games: clients of different versions never see
    /// each other's rooms. The outcome is <see cref="Connected"/> or <see cref="ConnectionFailed"/>.
    /// </summary>
    public void Connect(string version, string playerName)
    {
        if (State is ConnectionState.Connecting or ConnectionState.Connected) return;
        GameVersion = version;
        PlayerName = playerName;
        LastFailure = null;
        ClosedByServer = null;
        pendingDisconnectReason = null;
        if (!ValidName(version) || !ValidName(playerName))
        {
            State = ConnectionState.Disconnected;
            LastFailure = "invalid version or player name";
            ConnectionFailed?.Invoke(LastFailure);
            return;
        }
        State = ConnectionState.Connecting;
        connectStartedAt = clock();
        ResetClock();
        transport.Connect();
        transport.Flush();
    }

    /// <summary>Ends the connection; <see cref="Disconnected"/> follows from the next dispatch.</summary>
    public void Disconnect()
    {
        if (State is ConnectionState.Disconnected or ConnectionState.Initialising or ConnectionState.Disconnecting) return;
        State = ConnectionState.Disconnecting;
        transport.Disconnect();
        transport.Flush();
        pendingDisconnectReason = "disconnected by client";
        incoming.Enqueue(null);
    }

    /// <summary>
    /// The frame's network step: receives from the transport, then (unless paused) raises every queued
    /// notice, call and state record in order.
    /// </summary>
    public void Dispatch()
    {
        Pump();
        while (IsMessageQueueRunning && incoming.Count > 0) Deliver(incoming.Dequeue());
    }

    /// <summary>Dispatch, then the state-stream send tick: the whole per-frame work for headless peers.</summary>
    public void Update()
    {
        Dispatch();
        SendStateTick();
    }

    void Pump()
    {
        transport.Poll(this);
        if (closedByServerPending)
        {
            // Not from inside the transport's own poll.
            closedByServerPending = false;
            transport.Disconnect();
        }
        double now = clock();
        if (State == ConnectionState.Connecting && now - connectStartedAt > Options.ConnectTimeout)
        {
            transport.Disconnect();
            FailOrEnd("connection timed out");
        }
        if (State == ConnectionState.Connected) PingIfDue(now);
        transport.Flush();
    }

    void IClientTransportListener.OnTransportConnected()
    {
        if (State != ConnectionState.Connecting) return;
        Send(new HelloMessage { Version = GameVersion, PlayerName = PlayerName });
    }

    void IClientTransportListener.OnTransportDisconnected(string reason)
    {
        if (State is ConnectionState.Disconnected or ConnectionState.Disconnecting) return;
        FailOrEnd(reason);
    }

    void FailOrEnd(string reason)
    {
        if (pendingDisconnectReason is not null) return;
        pendingDisconnectReason = reason;
        incoming.Enqueue(null);
    }

    void IClientTransportListener.OnTransportReceive(ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (data.Length > 0 && data[0] == (byte)MessageType.StateBatch)
        {
            if (!ValidStateDatagram(data))
            {
                BadMessages++;
                return;
            }
            History?.Add(ServerTime, data, channel);
            var copy = System.Buffers.ArrayPool<byte>.Shared.Rent(data.Length);
            data.CopyTo(copy);
            incoming.Enqueue(new StateDatagram(copy, data.Length));
            return;
        }
        INetMessage m;
        try
        {
            m = MessageCodec.Decode(data, NetLimits.MaxServerMessageBytes);
        }
        catch (ProtocolException)
        {
            BadMessages++;
            // The relay counts us in a room we cannot read: give the seat back and report a failed join.
            if (data.Length > 0 && data[0] == (byte)MessageType.Joined)
            {
                Send(new LeaveRoomMessage());
                incoming.Enqueue(new JoinFailedMessage { Reason = "room data unreadable" });
            }
            return;
        }
        if (m is PongMessage pong) OnPong(pong);
        else if (m is ServerNoticeMessage { Closing: true } closing)
        {
            // The reason holds even while dispatch is paused, and whatever the link reports after it.
            if (State is ConnectionState.Disconnected or ConnectionState.Disconnecting || pendingDisconnectReason is not null) return;
            ClosedByServer = closing.Text;
            closedByServerPending = true;
            FailOrEnd(closing.Text);
        }
        else
        {
            if (History is { } h && m.Type is not (MessageType.Welcome or MessageType.RoomList or MessageType.JoinFailed or MessageType.ServerNotice)) h.Add(ServerTime, data, channel);
            incoming.Enqueue(m);
        }
    }

    void Deliver(INetMessage? m)
    {
        if (m is null)
        {
            DeliverDisconnect();
            return;
        }
        if (State == ConnectionState.Disconnected) return;
        switch (m)
        {
            case WelcomeMessage w:
                State = ConnectionState.Connected;
                ConnectionId = w.ConnectionId;
                Region = w.Region;
                if (!clockSynced) offset = w.ServerTime - clock();
                // Arriving at the relay a redirect named: ask for the room, the game already is connected.
                if (following is not null) JoinWithTicket();
                else Connected?.Invoke();
                break;
            case RoomListMessage l:
                OnRoomListPage(l);
                break;
            case ServerNoticeMessage n:
                ServerNotice?.Invoke(n.Text);
                break;
            default:
                DeliverRoomMessage(m);
                break;
        }
    }

    void DeliverDisconnect()
    {
        if (State == ConnectionState.Disconnected || pendingDisconnectReason is null) return;
        string reason = pendingDisconnectReason;
        bool wasConnected = State is ConnectionState.Connected or ConnectionState.Disconnecting;
        bool failedToConnect = State == ConnectionState.Connecting;
        State = ConnectionState.Disconnected;
        ClearRoom();
        rooms = new();
        pagesIn = null;
        if (reason != "disconnected by client") LastFailure = reason;
        if (following is not null)
        {
            // The relay hosting the room did not take us: the join failed, and the connection with it.
            following = null;
            JoinFailed?.Invoke("the room's server did not answer");
            failedToConnect = false;
            wasConnected = true;
        }
        if (failedToConnect) ConnectionFailed?.Invoke(reason);
        if (wasConnected || failedToConnect) Disconnected?.Invoke(reason);
    }

    void Send(INetMessage m)
    {
        MessageCodec.Encode(m, writer);
        transport.Send(writer.Span, m.Channel);
        if (History is not null && InRoom) HoldOwn(m);
    }

    /// <summary>
    /// The last seconds of the room, this client's own part included, for a replay of them (a killcam); null
    /// keeps nothing.
    /// </summary>
    public RecentTraffic? History
    {
        get => history;
        set
        {
            history = value;
            if (value is null || !InRoom) return;
            // Attached in a room: what this client knows of it now is where the record starts.
            var room = CurrentRoom!;
            var joined = new JoinedMessage
            {
                RoomName = room.Name, LocalActor = LocalPlayer!.ActorNumber, MasterActor = room.MasterActorNumber,
                MaxPlayers = room.MaxPlayers, IsOpen = room.IsOpen, IsVisible = room.IsVisible,
                CleanupCacheOnLeave = room.CleanupCacheOnLeave, RoomProperties = new PropertyTable(room.Table),
            };
            foreach (var p in room.Players.Values)
                joined.Players.Add(new JoinedMessage.PlayerEntry { Actor = p.ActorNumber, Name = p.NickName, Properties = new PropertyTable(p.Properties) });
            value.AddOwn(ServerTime, joined);
            foreach (var o in objects.Values)
                value.AddOwn(ServerTime, new InstantiateMessage { ViewId = o.ViewId, Owner = o.OwnerActor, Template = o.Template, Position = o.Position, Rotation = o.Rotation });
        }
    }

    RecentTraffic? history;

    // What the others get of our own traffic, stamped with our actor number as the relay stamps it.
    void HoldOwn(INetMessage m)
    {
        int me = LocalPlayer!.ActorNumber;
        switch (m)
        {
            case RemoteCallMessage c:
                c.Sender = me;
                History!.AddOwn(ServerTime, c);
                break;
            case InstantiateMessage i:
                i.Owner = me;
                History!.AddOwn(ServerTime, i);
                break;
            case DestroyMessage d:
                d.Sender = me;
                History!.AddOwn(ServerTime, d);
                break;
        }
    }

    static bool ValidName(string? s) => !string.IsNullOrEmpty(s) && s.Length <= NetLimits.MaxNameLength;
}
