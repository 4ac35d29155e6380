using System.Diagnostics;
using System.Net;
using Quellburn.Net.Transport;

namespace Quellburn.Net.Server;

/// <summary>
/// Runs a <see cref="RelayServer"/> on a UDP port in a thread of its own: receive, handle, send, then a
/// short sleep when the turn had nothing to do. The relay's state is touched only by that thread.
/// </summary>
public sealed class UdpRelayHost : IDisposable
{
    readonly LiteNetServerTransport transport;
    readonly Thread thread;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Stopwatch busy = new();
    volatile bool stopping;

    UdpRelayHost(LiteNetServerTransport transport, RelayServerOptions options)
    {
        this.transport = transport;
        Server = new RelayServer(transport, options);
        thread = new Thread(Loop) { IsBackground = true, Name = "relay" };
    }

    /// <summary>The relay; read its state only after <see cref="Dispose"/> (or accept slightly stale counters).</summary>
    public RelayServer Server { get; }
    public int Port => transport.Port;
    /// <summary>Wall seconds the loop spent working (not sleeping): its share of one core.</summary>
    public double BusySeconds => busy.Elapsed.TotalSeconds;
    public double UpSeconds => clock.Elapsed.TotalSeconds;

    /// <summary>Starts a relay on the port (0: an ephemeral one); null when the port cannot be bound.</summary>
    public static UdpRelayHost? TryStart(int port, IPAddress? bindAddress = null, RelayServerOptions? options = null)
    {
        var t = LiteNetServerTransport.TryStart(bindAddress ?? IPAddress.Any, port);
        if (t is null) return null;
        var host = new UdpRelayHost(t, options ?? new RelayServerOptions());
        host.thread.Start();
        return host;
    }

    /// <summary>
    /// Seconds the shared clock reads when the relay starts. Games treat reference times below 1 s as
    /// missing, so the clock never starts near zero.
    /// </summary>
    public const double ClockEpoch = 1000.0;

    void Loop()
    {
        while (!stopping)
        {
            busy.Start();
            long before = Server.Stats.MessagesIn + Server.Stats.Connects + Server.Stats.Disconnects;
            Server.Update(ClockEpoch + clock.Elapsed.TotalSeconds);
            bool idle = Server.Stats.MessagesIn + Server.Stats.Connects + Server.Stats.Disconnects == before;
            busy.Stop();
            if (idle) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        thread.Join();
        transport.Dispose();
    }
}
