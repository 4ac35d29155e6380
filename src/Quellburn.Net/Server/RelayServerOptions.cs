namespace Quellburn.Net.Server;

/// <summary>Limits and timings of a <see cref="RelayServer"/>. Every limit a client can run into is here or in <see cref="Protocol.NetLimits"/>.</summary>
public sealed class RelayServerOptions
{
    public const string DefaultRegion = "eu";

    /// <summary>The region this relay serves, told to every client in its welcome; a short code of letters, digits and '-'.</summary>
    public string Region
    {
        get => region;
        set => region = IsRegionCode(value) ? value : DefaultRegion;
    }

    string region = DefaultRegion;

    public static bool IsRegionCode(string? s) =>
        !string.IsNullOrEmpty(s) && s.Length <= 16 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>Remote calls a client may send per second (burst of one second's worth).</summary>
    public int MaxCallsPerSecond { get; set; } = 60;
    /// <summary>State records a client may send per second.</summary>
    public int MaxStateRecordsPerSecond { get; set; } = 30;
    /// <summary>Property writes a client may send per second, sustained.</summary>
    public int MaxPropertyWritesPerSecond { get; set; } = 30;
    /// <summary>Property writes a client may send at once: a master resetting every player of a full room at a match end.</summary>
    public int PropertyWriteBurst { get; set; } = 300;
    /// <summary>Clock probes (pings) a client may send per second (burst of one second's worth).</summary>
    public int MaxPingsPerSecond { get; set; } = 10;
    /// <summary>Abuse score (one point per dropped message, decaying) past which a client is disconnected.</summary>
    public double AbuseLimit { get; set; } = 50;
    public double AbuseDecayPerSecond { get; set; } = 5;
    /// <summary>Seconds a player in a room may send nothing (no state, ping or other message) before it is dropped and its seat freed.</summary>
    public double SilenceTimeout { get; set; } = 15;
    /// <summary>Connections one address may hold at once; more are refused.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 8;
    /// <summary>Connections one address may open per minute (each is welcomed with a room list); more are refused.</summary>
    public int MaxConnectsPerAddressPerMinute { get; set; } = 60;
    /// <summary>Room joins (or creations) one connection may ask for per minute, sustained; each sends the whole room.</summary>
    public int MaxJoinsPerMinute { get; set; } = 30;
    /// <summary>Joins one connection may ask for at once.</summary>
    public int JoinBurst { get; set; } = 10;
    /// <summary>Seats one address may hold in one room.</summary>
    public int MaxSeatsPerAddressPerRoom { get; set; } = 4;
    /// <summary>Rooms one connection may create per minute.</summary>
    public int MaxRoomsPerConnectionPerMinute { get; set; } = 6;
    /// <summary>Rooms one address may create per minute.</summary>
    public int MaxRoomsPerAddressPerMinute { get; set; } = 20;
    /// <summary>
    /// Loopback clients are exempt from the per-address limits: the desktop's embedded relay (its practice
    /// bots all come from 127.0.0.1) and benchmarks. Off for a public relay.
    /// </summary>
    public bool ExemptLoopback { get; set; }
    /// <summary>Buffered calls one player may have in its room's cache; the oldest go first.</summary>
    public int MaxCachedCallsPerPlayer { get; set; } = 32;
    /// <summary>Bytes of buffered calls one player may have in its room's cache.</summary>
    public int MaxCachedCallBytesPerPlayer { get; set; } = 32 * 1024;
    /// <summary>Buffered calls one room's cache holds (object creations not counted); the oldest go first.</summary>
    public int MaxCachedCallsPerRoom { get; set; } = 256;
    /// <summary>Bytes of buffered calls one room's cache holds.</summary>
    public int MaxCachedCallBytesPerRoom { get; set; } = 256 * 1024;
    /// <summary>Shortest time between two room list pushes to the lobby.</summary>
    public double RoomListInterval { get; set; } = 0.25;
    /// <summary>A lobby client's next list waits this long per page of the last one: lists cost each client at most a page per this time.</summary>
    public double RoomListPageInterval { get; set; } = 0.05;
    /// <summary>Bytes of one room list page, type byte included: one datagram without fragmenting.</summary>
    public int RoomListPageBytes { get; set; } = 1000;
    /// <summary>Most rooms one list shows (after sorting and filtering); the total is sent along.</summary>
    public int MaxListedRooms { get; set; } = 200;
    /// <summary>Connections plus rooms at a peak from which, once three quarters have gone, the UDP host collects and gives memory back.</summary>
    public int MemoryReleasePeak { get; set; } = 200;
    /// <summary>Lines of the networking library's own log passed on per minute; the rest are counted and summarised.</summary>
    public int LibraryLogLinesPerMinute { get; set; } = 30;
    /// <summary>
    /// Longest time a state record waits at the relay for others bound to the same receiver. Peers send on
    /// shared-clock boundaries, so a room's records arrive together: a short hold turns them into one datagram
    /// per receiver, which is what keeps the relay's cost per record low. A batch that holds a record of every
    /// other view streaming in the room goes at once. A millisecond: a late sender costs the others at most that,
    /// for batches a little smaller (a player's whole view of the others in one or two datagrams a tick).
    /// </summary>
    public double StateFlushDelay { get; set; } = 0.001;
    /// <summary>State batches are cut at this many bytes so that each fits one datagram.</summary>
    public int MaxStateBatchBytes { get; set; } = 1000;
    /// <summary>
    /// Who may write which property key, also among the properties a room is created with; a write that
    /// breaks it is dropped whole and counted, a creation refused. Null lets every player write every key.
    /// The relay knows no game: whoever starts it hands it the game's rules.
    /// </summary>
    public PropertyWritePolicy? PropertyWrites { get; set; }
    /// <summary>Which templates a player may create objects from; a refused creation is dropped and counted. Null allows all.</summary>
    public ObjectCreationPolicy? ObjectCreations { get; set; }
    /// <summary>Hosts a referee peer in every room created (the room's master while it is there); null: players are masters.</summary>
    public IRefereeHost? Referees { get; set; }
    /// <summary>
    /// The fleet's directory of relays and rooms; null for a relay on its own (every room local, nothing
    /// shared, the behaviour without a fleet).
    /// </summary>
    public IRoomDirectory? Directory { get; set; }
    /// <summary>Signs the join tickets of redirects and checks those presented; with a key shared by the fleet.</summary>
    public JoinTickets? Tickets { get; set; }
    /// <summary>Where the server writes its log lines (connects, rooms, dropped messages); null for none.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Records rooms when given: each gets what a spectator would, with snapshots every <see cref="SnapshotInterval"/>.</summary>
    public IRecordingHost? Recordings { get; set; }
    /// <summary>Seconds between the snapshots of a recorded room (seeking starts from the nearest one).</summary>
    public double SnapshotInterval { get; set; } = 10;

    /// <summary>A copy with the same limits, rules, referees and log: the settings of another relay loop.</summary>
    public RelayServerOptions Copy() => (RelayServerOptions)MemberwiseClone();
}
