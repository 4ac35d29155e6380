using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Transport;

namespace Quellburn.Net.Server;

/// <summary>
/// The relay: a lobby of rooms per game version. Clients never talk to each other; every message goes
/// through here, stamped with its true sender. Single-threaded: call <see cref="Update"/> from one thread
/// with the current time; it polls the transport, handles everything received and flushes the replies.
/// Nothing a client sends can make it throw: bad input is dropped and counted.
/// </summary>
public sealed partial class RelayServer : IServerTransportListener
{
    readonly IServerTransport transport;
    readonly RelayServerOptions options;
    readonly Dictionary<int, Session> sessions = new();
    readonly Dictionary<(string Version, string Name), Room> rooms = new();
    readonly List<Session> pendingState = new();
    readonly HashSet<string> dirtyLists = new(StringComparer.Ordinal);
    readonly NetWriter writer = new(1024);
    double nextListAt;

    public RelayServer(IServerTransport transport, RelayServerOptions? options = null)
    {
        this.transport = transport;
        this.options = options ?? new RelayServerOptions();
    }

    public RelayStats Stats { get; } = new();
    /// <summary>Server clock in seconds: the time given to the last <see cref="Update"/>.</summary>
    public double Now { get; private set; }
    public int ConnectionCount => sessions.Count;
    public int RoomCount => rooms.Count;

    /// <summary>Players in a room, or -1 when there is no such room.</summary>
    public int PlayersInRoom(string version, string name) => rooms.TryGetValue((version, name), out var r) ? r.Players.Count : -1;

    public void Update(double now)
    {
        Now = now;
        try
        {
            transport.Poll(this);
            FlushState();
            if (dirtyLists.Count > 0 && now >= nextListAt) PushRoomLists();
            transport.Flush();
        }
        catch (Exception e)
        {
            // A transport fault must not end the loop; the next update tries again.
            Stats.CountDrop(DropReason.Error);
            Log($"server error: {e.GetType().Name}: {e.Message}");
        }
    }

    void IServerTransportListener.OnClientConnected(int connection)
    {
        sessions[connection] = new Session(connection, options, Now);
        Stats.Connects++;
        Log($"connect #{connection}");
    }

    void IServerTransportListener.OnClientDisconnected(int connection)
    {
        if (!sessions.Remove(connection, out var s)) return;
        Stats.Disconnects++;
        Log($"disconnect #{connection} {s.Name}");
        if (s.Room is not null) LeaveRoom(s);
        if (s.Welcomed) MarkListDirty(s.Version);
    }

    void IServerTransportListener.OnReceive(int connection, ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (!sessions.TryGetValue(connection, out var s)) return;
        Stats.MessagesIn++;
        if (data.Length > 0 && data[0] == (byte)MessageType.StateBatch && s.Welcomed)
        {
            OnStateDatagram(s, data);
            return;
        }
        INetMessage message;
        try
        {
            message = MessageCodec.Decode(data);
        }
        catch (ProtocolException e)
        {
            Drop(s, DropReason.Malformed, e.Message);
            return;
        }
        try
        {
            Handle(s, message);
        }
        catch (Exception e)
        {
            Drop(s, DropReason.Error, $"{message.Type}: {e.GetType().Name}: {e.Message}");
        }
    }

    void Handle(Session s, INetMessage message)
    {
        if (!s.Welcomed && message is not HelloMessage)
        {
            Drop(s, DropReason.NotAllowed, $"{message.Type} before hello");
            return;
        }
        switch (message)
        {
            case HelloMessage m: OnHello(s, m); break;
            case PingMessage m: Send(s, new PongMessage { ClientTime = m.ClientTime, ServerTime = Now }); break;
            case JoinOrCreateMessage m: OnJoinOrCreate(s, m); break;
            case LeaveRoomMessage:
                if (s.Room is null) Drop(s, DropReason.UnknownRoom, "leave outside a room");
                else
                {
                    LeaveRoom(s);
                    Send(s, new LeftRoomMessage());
                    SendRoomList(s);
                }
                break;
            case SetPropertiesMessage m: OnSetProperties(s, m); break;
            case RemoteCallMessage m: OnRemoteCall(s, m); break;
            case InstantiateMessage m: OnInstantiate(s, m); break;
            case DestroyMessage m: OnDestroy(s, m); break;
            default: Drop(s, DropReason.NotAllowed, $"{message.Type} from a client"); break;
        }
    }

    void OnHello(Session s, HelloMessage m)
    {
        if (s.Welcomed || m.PlayerName.Length == 0 || m.Version.Length == 0)
        {
            Drop(s, DropReason.NotAllowed, "bad hello");
            return;
        }
        s.Welcomed = true;
        s.Version = m.Version;
        s.Name = m.PlayerName;
        Log($"hello #{s.Connection} '{s.Name}' version {s.Version}");
        Send(s, new WelcomeMessage { ConnectionId = s.Connection, ServerTime = Now });
        SendRoomList(s);
        MarkListDirty(s.Version);
    }

    /// <summary>Counts a dropped message against its sender and disconnects a sender that keeps at it.</summary>
    void Drop(Session s, DropReason reason, string detail)
    {
        Stats.CountDrop(reason);
        long total = Stats.DroppedTotal;
        if (total <= 100 || total % 1000 == 0) Log($"dropped from #{s.Connection}: {reason} ({detail}); {total} dropped so far");
        s.Abuse = Math.Max(0, s.Abuse - (Now - s.AbuseAt) * options.AbuseDecayPerSecond) + 1;
        s.AbuseAt = Now;
        if (s.Abuse > options.AbuseLimit && sessions.Remove(s.Connection))
        {
            Stats.Kicked++;
            Log($"disconnecting #{s.Connection} {s.Name}: repeated bad input");
            if (s.Room is not null) LeaveRoom(s);
            transport.Disconnect(s.Connection);
        }
    }

    void Send(Session s, INetMessage m)
    {
        MessageCodec.Encode(m, writer);
        transport.Send(s.Connection, writer.Span, m.Channel);
    }

    void Log(string line) => options.Log?.Invoke(line);
}
