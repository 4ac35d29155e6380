using Quellburn.Net.Protocol;

namespace Quellburn.Net.Server;

/// <summary>The server's view of one connected client.</summary>
internal sealed class Session(int connection, RelayServerOptions options, double now)
{
    public readonly int Connection = connection;
    public bool Welcomed;
    public string Version = "";
    public string Name = "";
    public Room? Room;
    public int Actor;
    public PropertyTable Properties = new();
    public TokenBucket Calls = new(options.MaxCallsPerSecond, now);
    public TokenBucket States = new(options.MaxStateRecordsPerSecond, now);
    public double Abuse;
    public double AbuseAt = now;
    /// <summary>State records waiting to go out to this client in one batch.</summary>
    public readonly NetWriter PendingState = new(1200);
    public int PendingCount;
    public double PendingSince;
}
