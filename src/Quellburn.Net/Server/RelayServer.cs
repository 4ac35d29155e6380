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
    readonly NetWriter writer = new(1024);
    /// <summary>Connections per address, for the per-address limit (addresses with none are forgotten).</summary>
    readonly Dictionary<string, int> connectionsByAddress = new(StringComparer.Ordinal);
    /// <summary>When each address created its rooms of the last minute (addresses with none are forgotten).</summary>
    readonly Dictionary<string, Queue<double>> roomsCreatedByAddress = new(StringComparer.Ordinal);
    /// <summary>When each address opened its connections of the last minute (addresses with none are forgotten).</summary>
    readonly Dictionary<string, Queue<double>> connectsByAddress = new(StringComparer.Ordinal);
    /// <summary>Welcomed clients per version, for the lobby's players-online figure.</summary>
    readonly Dictionary<string, int> playersByVersion = new(StringComparer.Ordinal);
    /// <summary>In-process links to the referees the relay hosts, by connection number (negative: no transport uses them).</summary>
    readonly Dictionary<int, LocalClientTransport> localLinks = new();
    readonly List<KeyValuePair<int, LocalClientTransport>> localPass = new();
    /// <summary>The recordings of recorded rooms, by the connection number of their member.</summary>
    readonly Dictionary<int, IRoomRecording> recordings = new();
    readonly List<Room> recordedRooms = new();
    int nextLocalConnection = -1;
    double nextListAt, nextSweepAt;
    long noisyLines;

    public RelayServer(IServerTransport transport, RelayServerOptions? options = null)
    {
        this.transport = transport;
        this.options = options ?? new RelayServerOptions();
    }

    public RelayStats Stats { get; } = new();
    /// <summary>Server clock in seconds: the time given to the last <see cref="Update"/>.</summary>
    public double Now { get; private set; }
    /// <summary>Connected clients (the relay's own referees not counted).</summary>
    public int ConnectionCount => sessions.Count - localLinks.Count;
    /// <summary>Referees seated in rooms now.</summary>
    public int RefereeCount => localLinks.Count;
    public int RoomCount => rooms.Count;
    /// <summary>Addresses the relay still keeps counts for (connections, recent connects and room creations); none once everyone has gone and a minute passed.</summary>
    public int TrackedAddresses => connectionsByAddress.Count + roomsCreatedByAddress.Count + connectsByAddress.Count;

    /// <summary>Players in a room, or -1 when there is no such room.</summary>
    public int PlayersInRoom(string version, string name) => rooms.TryGetValue((version, name), out var r) ? r.Players.Count : -1;

    public void Update(double now)
    {
        Now = now;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        long messagesBefore = Stats.MessagesIn;
        try
        {
            RunPosted();
            transport.Poll(this);
            if (options.Directory is not null) ApplyPlacements();
            PollLocalLinks();
            FlushState();
            SnapshotRecordedRooms();
            if (now >= nextSweepAt) Sweep();
            if (now >= nextListAt)
            {
                NoticeFleetView();
                PushRoomLists();
            }
            CloseDue();
            transport.Flush();
            if (Stats.MessagesIn != messagesBefore) CountForward(started);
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
        ForgetClosing(connection);
        string address = transport.AddressOf(connection);
        if (RefuseBanned(connection, address)) return;
        int held = connectionsByAddress.GetValueOrDefault(address);
        if (!IsExempt(address))
        {
            if (!connectsByAddress.TryGetValue(address, out var recent)) connectsByAddress[address] = recent = new();
            Expire(recent);
            string? refusal = held >= options.MaxConnectionsPerAddress ? $"{held} connections already"
                : recent.Count >= options.MaxConnectsPerAddressPerMinute ? $"{recent.Count} connections in the last minute" : null;
            if (refusal is not null)
            {
                Stats.RefusedConnections++;
                Noisy($"refused #{connection} from {address}: {refusal}; {Stats.RefusedConnections} refused so far");
                transport.Disconnect(connection);
                return;
            }
            recent.Enqueue(Now);
        }
        connectionsByAddress[address] = held + 1;
        sessions[connection] = new Session(connection, address, options, Now);
        Stats.Connects++;
        Log($"connect #{connection}");
    }

    void IServerTransportListener.OnClientDisconnected(int connection)
    {
        ForgetClosing(connection);
        if (!sessions.TryGetValue(connection, out var s)) return;
        Stats.Disconnects++;
        Log($"disconnect #{connection} {s.Name}");
        Forget(s);
    }

    /// <summary>Removes a session and everything it held: its seat, its share of the address and version counts.</summary>
    void Forget(Session s)
    {
        if (!sessions.Remove(s.Connection)) return;
        if (s.Room is not null) LeaveRoom(s);
        if (s.IsReferee)
        {
            if (localLinks.Remove(s.Connection, out var link)) link.CloseFromServer();
            return;
        }
        if (connectionsByAddress.TryGetValue(s.Address, out int n))
        {
            if (n <= 1) connectionsByAddress.Remove(s.Address);
            else connectionsByAddress[s.Address] = n - 1;
        }
        if (s.Welcomed)
        {
            int players = playersByVersion.GetValueOrDefault(s.Version) - 1;
            if (players <= 0) playersByVersion.Remove(s.Version);
            else playersByVersion[s.Version] = players;
            MarkListDirty(s.Version);
        }
    }

    void ForgetExpired(Dictionary<string, Queue<double>> byAddress)
    {
        foreach (var (address, times) in byAddress)
        {
            Expire(times);
            if (times.Count == 0) byAddress.Remove(address);
        }
    }

    bool IsExempt(string address)
        => options.ExemptLoopback && System.Net.IPAddress.TryParse(address, out var ip) && System.Net.IPAddress.IsLoopback(ip);

    /// <summary>
    /// Once a second: disconnects players that hold a seat and have sent nothing for
    /// <see cref="RelayServerOptions.SilenceTimeout"/>, and forgets room creations and connections older than a minute.
    /// </summary>
    void Sweep()
    {
        nextSweepAt = Now + 1;
        ExpireBans();
        SweepFleet();
        ForgetExpired(roomsCreatedByAddress);
        ForgetExpired(connectsByAddress);
        List<Session>? silent = null;
        foreach (var s in sessions.Values)
            if (s.Room is not null && !s.IsReferee && Now - s.LastHeard > options.SilenceTimeout) (silent ??= new()).Add(s);
        if (silent is null) return;
        foreach (var s in silent)
        {
            Stats.TimedOut++;
            Noisy($"disconnecting #{s.Connection} {s.Name}: silent for {Now - s.LastHeard:F0} s in room '{s.Room!.Name}'");
            Forget(s);
            Disconnect(s);
        }
    }

    void IServerTransportListener.OnReceive(int connection, ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (!sessions.TryGetValue(connection, out var s)) return;
        Stats.MessagesIn++;
        s.LastHeard = Now;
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
            case PingMessage m:
                if (s.IsReferee || s.Pings.Take(Now)) Send(s, new PongMessage { ClientTime = m.ClientTime, ServerTime = Now });
                else Drop(s, DropReason.RateLimited, "pings");
                break;
            case RoomListQueryMessage m:
                s.ListQuery = m.Query;
                s.ListGeneration = -1;
                break;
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
        s.Name = m.PlayerName;
        if (BanOf(s.Name, s.Address) is { } ban)
        {
            Stats.RefusedBanned++;
            Log($"refused #{s.Connection} '{s.Name}': banned");
            Close(s, BanText(ban));
            return;
        }
        s.Welcomed = true;
        s.Version = m.Version;
        playersByVersion[s.Version] = playersByVersion.GetValueOrDefault(s.Version) + 1;
        Log($"hello #{s.Connection} '{s.Name}' version {s.Version}");
        Send(s, new WelcomeMessage { ConnectionId = s.Connection, ServerTime = Now, Region = options.Region });
        MarkListDirty(s.Version);
        SendRoomList(s);
    }

    /// <summary>Counts a dropped message against its sender and disconnects a sender that keeps at it.</summary>
    void Drop(Session s, DropReason reason, string detail)
    {
        Stats.CountDrop(reason);
        Noisy($"dropped from #{s.Connection}: {reason} ({detail}); {Stats.DroppedTotal} dropped so far");
        s.Abuse = Math.Max(0, s.Abuse - (Now - s.AbuseAt) * options.AbuseDecayPerSecond) + 1;
        s.AbuseAt = Now;
        // The relay's own referee is trusted: its drops are counted and logged, never held against it.
        if (s.Abuse > options.AbuseLimit && !s.IsReferee && sessions.ContainsKey(s.Connection))
        {
            Stats.Kicked++;
            Log($"disconnecting #{s.Connection} {s.Name}: repeated bad input");
            Forget(s);
            Disconnect(s);
        }
    }

    /// <summary>Lines a client can cause at will: the first hundred, then one in a thousand.</summary>
    void Noisy(string line)
    {
        noisyLines++;
        if (noisyLines <= 100 || noisyLines % 1000 == 0) Log(line);
    }

    void Send(Session s, INetMessage m)
    {
        MessageCodec.Encode(m, writer);
        SendTo(s.Connection, writer.Span, m.Channel);
    }

    /// <summary>Sends on the transport, or on the in-process link of a referee.</summary>
    void SendTo(int connection, ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (connection < 0)
        {
            if (localLinks.TryGetValue(connection, out var link)) link.Deliver(data, channel);
            else if (recordings.TryGetValue(connection, out var recording)) Record(recording, data, channel);
        }
        else transport.Send(connection, data, channel);
    }

    void Disconnect(Session s)
    {
        if (s.Connection >= 0) transport.Disconnect(s.Connection);
    }

    /// <summary>What the referees sent since the last update, and the links their peers closed.</summary>
    void PollLocalLinks()
    {
        if (localLinks.Count == 0) return;
        localPass.Clear();
        localPass.AddRange(localLinks);
        foreach (var (connection, link) in localPass)
        {
            link.Drain(this, connection);
            if (link.ClosedByClient && sessions.TryGetValue(connection, out var s))
            {
                Log($"referee of room '{s.Room?.Name}' stopped");
                Forget(s);
            }
        }
    }

    void Log(string line) => options.Log?.Invoke(line);
}
