using System.Diagnostics;
using System.Net;
using Quellburn.Net.Transport;

namespace Quellburn.Net.Server;

/// <summary>
/// Runs a <see cref="RelayServer"/> on a UDP port in a thread of its own: wait for traffic (at most a
/// millisecond, for the relay's timers), handle it, send. The relay's state is touched only by that thread.
/// </summary>
public sealed class UdpRelayHost : IDisposable
{
    readonly LiteNetServerTransport transport;
    readonly Thread thread;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Stopwatch busy = new();
    readonly RelayServerOptions options;
    LibraryLog? libraryLog;
    volatile bool stopping;
    int players, rooms, disposed;
    long updates;

    UdpRelayHost(LiteNetServerTransport transport, RelayServerOptions options, string threadName)
    {
        this.transport = transport;
        this.options = options;
        Server = new RelayServer(transport, options);
        thread = new Thread(Loop) { IsBackground = true, Name = threadName };
    }

    /// <summary>The relay; read its state only after <see cref="Dispose"/> (or accept slightly stale counters).</summary>
    public RelayServer Server { get; }
    public int Port => transport.Port;
    /// <summary>Wall seconds the loop spent working (not sleeping): its share of one core.</summary>
    public double BusySeconds => busy.Elapsed.TotalSeconds;
    public double UpSeconds => clock.Elapsed.TotalSeconds;
    /// <summary>Connected clients as of the loop's last update; safe to read from any thread.</summary>
    public int Players => Volatile.Read(ref players);
    /// <summary>Open rooms as of the loop's last update; safe to read from any thread.</summary>
    public int Rooms => Volatile.Read(ref rooms);
    /// <summary>Updates the loop has run (the first also tells the relay's directory it is there); safe to read from any thread.</summary>
    public long Updates => Interlocked.Read(ref updates);

    /// <summary>
    /// Seconds the shared clock reads when the relay starts. Games treat reference times below 1 s as
    /// missing, so the clock never starts near zero.
    /// </summary>
    public const double ClockEpoch = 1000.0;

    /// <summary>Starts a relay on the port (0: an ephemeral one); null when the port cannot be bound.</summary>
    public static UdpRelayHost? TryStart(int port, IPAddress? bindAddress = null, RelayServerOptions? options = null)
        => TryStart(port, bindAddress, _ => options ?? new RelayServerOptions(), "relay");

    /// <summary>Binds the port first, then builds the relay with the options for the port actually bound (an ephemeral one is known only then).</summary>
    internal static UdpRelayHost? TryStart(int port, IPAddress? bindAddress, Func<int, RelayServerOptions> optionsForPort, string threadName)
    {
        var t = LiteNetServerTransport.TryStart(bindAddress ?? IPAddress.Any, port);
        if (t is null) return null;
        RelayServerOptions options;
        try
        {
            options = optionsForPort(t.Port);
        }
        catch
        {
            t.Dispose();
            throw;
        }
        var libraryLog = LibraryLog.Route(options.Log is not null, options.LibraryLogLinesPerMinute);
        var host = new UdpRelayHost(t, options, threadName) { libraryLog = libraryLog };
        host.thread.Start();
        return host;
    }

    void Loop()
    {
        double nextMemoryCheck = 1;
        int peakLoad = 0;
        while (!stopping)
        {
            transport.WaitForEvents(TimeSpan.FromMilliseconds(1));
            busy.Start();
            Server.Update(ClockEpoch + clock.Elapsed.TotalSeconds);
            busy.Stop();
            Volatile.Write(ref players, Server.ConnectionCount);
            Volatile.Write(ref rooms, Server.RoomCount);
            Interlocked.Increment(ref updates);
            if (clock.Elapsed.TotalSeconds >= nextMemoryCheck)
            {
                nextMemoryCheck = clock.Elapsed.TotalSeconds + 1;
                ReleaseMemoryAfterDrop(ref peakLoad);
            }
            libraryLog?.Drain(options.Log);
        }
        TellEveryoneOfTheStop();
        // On the relay's own thread: every demo being written gets its end.
        Server.StopRecordings();
    }

    /// <summary>What players of a relay stopping on purpose see, rather than a lost connection.</summary>
    public const string StopNotice = "The server is shutting down";

    /// <summary>
    /// Players are told the relay is stopping, and the loop runs on briefly so the notices leave before the
    /// socket closes (a notice lost on the way ends as the lost connection it would have been anyway).
    /// </summary>
    void TellEveryoneOfTheStop()
    {
        if (Server.CloseAll(StopNotice) == 0) return;
        var until = clock.Elapsed + StopNoticeTime;
        while (clock.Elapsed < until)
        {
            transport.WaitForEvents(TimeSpan.FromMilliseconds(1));
            Server.Update(ClockEpoch + clock.Elapsed.TotalSeconds);
        }
    }

    /// <summary>Long enough for a notice and a resend or two on a normal link; short enough not to hold up a stop.</summary>
    static TimeSpan StopNoticeTime => TimeSpan.FromMilliseconds(150);

    /// <summary>
    /// The collector keeps the memory of a crowd that has gone (an idle relay allocates nothing, so nothing
    /// triggers a collection): once connections and rooms fall to a quarter of a large peak, one compacting
    /// collection gives the memory back to the system. The live heap is small by then, so the pause is short.
    /// </summary>
    void ReleaseMemoryAfterDrop(ref int peakLoad)
    {
        int load = Server.ConnectionCount + Server.RoomCount;
        peakLoad = Math.Max(peakLoad, load);
        if (peakLoad < options.MemoryReleasePeak || load > peakLoad / 4) return;
        long heapBefore = GC.GetTotalMemory(false);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        options.Log?.Invoke($"released memory after {peakLoad - load} connections and rooms went: heap {heapBefore / 1_000_000} MB -> {GC.GetTotalMemory(false) / 1_000_000} MB");
        peakLoad = load;
    }

    /// <summary>Tells the loop to stop without waiting for it.</summary>
    internal void BeginStop() => stopping = true;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping = true;
        thread.Join();
        transport.Dispose();
    }
}
