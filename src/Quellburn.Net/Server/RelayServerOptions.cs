namespace Quellburn.Net.Server;

/// <summary>Limits and timings of a <see cref="RelayServer"/>.</summary>
public sealed class RelayServerOptions
{
    /// <summary>Remote calls a client may send per second (burst of one second's worth).</summary>
    public int MaxCallsPerSecond { get; set; } = 60;
    /// <summary>State records a client may send per second.</summary>
    public int MaxStateRecordsPerSecond { get; set; } = 30;
    /// <summary>Abuse score (one point per dropped message, decaying) past which a client is disconnected.</summary>
    public double AbuseLimit { get; set; } = 50;
    public double AbuseDecayPerSecond { get; set; } = 5;
    /// <summary>Shortest time between two room list pushes to the lobby.</summary>
    public double RoomListInterval { get; set; } = 0.25;
    /// <summary>
    /// Longest time a state record waits at the relay for others bound to the same receiver. Peers send on
    /// shared-clock boundaries, so a room's records arrive together: a short hold turns them into one datagram
    /// per receiver, which is what keeps the relay's cost per record low. A batch that holds a record of every
    /// other view streaming in the room goes at once.
    /// </summary>
    public double StateFlushDelay { get; set; } = 0.002;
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
    /// <summary>Where the server writes its log lines (connects, rooms, dropped messages); null for none.</summary>
    public Action<string>? Log { get; set; }
}
