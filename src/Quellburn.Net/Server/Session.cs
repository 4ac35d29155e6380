using Quellburn.Net.Protocol;

namespace Quellburn.Net.Server;

/// <summary>The server's view of one connected client.</summary>
internal sealed class Session(int connection, string address, RelayServerOptions options, double now)
{
    public readonly int Connection = connection;
    /// <summary>The client's network address without port ("" when the transport does not know it).</summary>
    public readonly string Address = address;
    public bool Welcomed;
    /// <summary>A referee the relay hosts on an in-process link: trusted, not a player, exempt from the per-client limits.</summary>
    public bool IsReferee;
    /// <summary>A room's recording: a member that gets what a spectator would, and is nobody in the room.</summary>
    public bool IsRecorder;
    public string Version = "";
    public string Name = "";
    public Room? Room;
    /// <summary>A join-or-create waiting for the fleet's directory to say where the room is.</summary>
    public Protocol.Messages.JoinOrCreateMessage? PendingJoin;
    public double PendingJoinSince;
    public int Actor;
    public PropertyTable Properties = new();
    public TokenBucket Calls = new(options.MaxCallsPerSecond, now);
    public TokenBucket States = new(options.MaxStateRecordsPerSecond, now);
    public TokenBucket Writes = new(options.MaxPropertyWritesPerSecond, now, options.PropertyWriteBurst);
    public TokenBucket Pings = new(options.MaxPingsPerSecond, now);
    public TokenBucket Joins = new(options.MaxJoinsPerMinute / 60.0, now, options.JoinBurst);
    public double Abuse;
    public double AbuseAt = now;
    /// <summary>When the client last sent anything.</summary>
    public double LastHeard = now;
    /// <summary>When this connection created its recent rooms (last minute).</summary>
    public readonly Queue<double> RoomsCreatedAt = new();
    public RoomListQuery ListQuery = new();
    /// <summary>The list generation of the client's version it last got; -1 forces a new list.</summary>
    public long ListGeneration = -1;
    public double NextListAt;
    /// <summary>State records waiting to go out to this client in one batch.</summary>
    public readonly NetWriter PendingState = new(1200);
    public int PendingCount;
    public double PendingSince;
}
