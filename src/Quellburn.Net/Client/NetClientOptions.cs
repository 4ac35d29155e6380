namespace Quellburn.Net;

/// <summary>Settings of a <see cref="NetClient"/>.</summary>
public sealed class NetClientOptions
{
    /// <summary>
    /// The peer's local clock in seconds, monotonic. Tests pass their simulated clock; by default a
    /// stopwatch. The shared clock is this plus an offset learnt from the server.
    /// </summary>
    public Func<double>? Clock { get; set; }
    /// <summary>State records per second per owned view.</summary>
    public int SendRate { get; set; } = 20;
    /// <summary>Seconds between clock probes once the first few have been answered.</summary>
    public double PingInterval { get; set; } = 1.0;
    /// <summary>Seconds to wait for the server's welcome before reporting a failed connection.</summary>
    public double ConnectTimeout { get; set; } = 10.0;
    /// <summary>
    /// Opens a transport to another relay (host, port) when the room asked for is hosted there; the client
    /// follows the relay's redirect on it. Null: a redirect fails the join ("room is on another server").
    /// </summary>
    public Func<string, int, Transport.IClientTransport>? ConnectTo { get; set; }
}
