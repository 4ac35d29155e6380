using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quellburn.Net;
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Server;

namespace Quellburn.Bench;

/// <summary>
/// Relay throughput and latency: rooms of 16 players on loopback, each streaming its avatar record at 20 per
/// second and sending one remote call per second to the others; then the same load through a bare LiteNetLib
/// forwarder, for the ratio.
/// Options: --rooms N (50), --players N (16), --seconds S (10, measured), --workers N, --referees (a referee
/// in every room running the match, and the game's rooms, avatars and records), --loops N (relay loops in the
/// relay's process, each with its own port and thread; default as the dedicated server chooses from the cores),
/// --client-processes N (the players spread over N processes of whole rooms, with --workers threads among them;
/// default one per 1,000 players), --alloc-types (the relay process lists what it allocated, by type, when it ends).
/// Rooms are spread over the loops in turn, as least-loaded placement puts them, and each room's players
/// connect straight to its loop.
/// </summary>
public sealed class RelayBench : IBenchmark
{
    public string Name => "relay";
    public string Description => "relay server: records/s, added latency, bytes per record, vs a bare LiteNetLib forwarder";

    public int Run(string[] args)
    {
        int loops = Math.Min(Option(args, "--loops", RelayLoops.DefaultCount(Environment.ProcessorCount)), RelayLoops.MaxCount);
        if (args is ["--serve", ..]) return RelayProcess.Serve(args.Contains("--referees"), loops, args.Contains("--alloc-types"));
        if (args is ["--load", ..]) return RelayLoadProcesses.Serve(args);
        bool referees = args.Contains("--referees"), allocTypes = args.Contains("--alloc-types");
        int rooms = Option(args, "--rooms", 50), size = Option(args, "--players", 16), seconds = Option(args, "--seconds", 10);
        int workers = Option(args, "--workers", Math.Clamp(Environment.ProcessorCount / 2 - 1, 2, 6));
        int clientProcesses = Option(args, "--client-processes", Math.Max(1, (rooms * size + 999) / 1000));
        var ci = CultureInfo.InvariantCulture;
        return LowLatencyGc.Run(() => Measure(rooms, size, seconds, workers, loops, clientProcesses, ci, referees, allocTypes));
    }

    static int Measure(int rooms, int size, int seconds, int workers, int loops, int clientProcesses, CultureInfo ci, bool referees, bool allocTypes)
    {
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"relay bench: {rooms} rooms x {size} players, {seconds} s measured, {workers} client threads in {clientProcesses} processes, {loops} relay loops, {Environment.ProcessorCount} cores, load average {LoadAverage()}");

        double ourRecords, ourCalls, ourIn, busyPct, downBytes, upBytes, bytesPerRecord, ourP50, ourP99;
        using (var relay = RelayProcess.Start(referees, loops, allocTypes: allocTypes))
        using (IRelayLoad load = clientProcesses <= 1
            ? new RelayLoad(relay.Ports, rooms, size, workers, clock, gameRooms: referees)
            : new RelayLoadProcesses(relay.Ports, rooms, size, workers, clientProcesses, referees))
        {
            if (!load.Start(60))
            {
                Console.WriteLine($"relay: rooms did not fill in time ({load.Failure})");
                return 1;
            }
            relay.Settle();
            var started = relay.Stats();
            Console.WriteLine($"ours: {load.PlayerCount} players in {started.Rooms} rooms of a relay in its own process after {clock.Elapsed.TotalSeconds:F1} s (rooms per loop {started.RoomsPerLoop}, {started.Redirects} redirects); warming up");
            Thread.Sleep(3000);
            int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
            long alloc0 = GC.GetTotalAllocatedBytes();
            var s0 = relay.Stats();
            load.ResetCounters();
            var t0 = clock.Elapsed.TotalSeconds;
            Thread.Sleep(seconds * 1000);
            load.Collect();
            var s1 = relay.Stats();
            double dt = clock.Elapsed.TotalSeconds - t0;
            var lat = load.Latency();
            ourRecords = load.RecordsDelivered / dt;
            ourCalls = load.CallsDelivered / dt;
            ourIn = (s1.RecordsIn - s0.RecordsIn) / dt;
            busyPct = (s1.CpuSeconds - s0.CpuSeconds) / dt * 100;
            downBytes = (double)(s1.StateBytes - s0.StateBytes) / Math.Max(1, s1.RecordsOut - s0.RecordsOut);
            double batch = (double)(s1.RecordsOut - s0.RecordsOut) / Math.Max(1, s1.Datagrams - s0.Datagrams);
            // Upstream: one batch of one avatar record per peer and tick, with the transport's headers.
            upBytes = UpstreamStateBytes() + LiteNetChannelsOverhead;
            bytesPerRecord = downBytes + upBytes / (size - 1);
            ourP50 = lat.PercentileMs(0.50);
            ourP99 = lat.PercentileMs(0.99);
            Console.WriteLine(string.Format(ci, "ours: records in {0:F0}/s, out {1:F0}/s, calls out {2:F0}/s, p50 {3:F2} ms, p99 {4:F2} ms, p99.9 {5:F2} ms over {6} samples",
                ourIn, ourRecords, ourCalls, ourP50, ourP99, lat.PercentileMs(0.999), lat.Count));
            if (clientProcesses <= 1)
                Console.WriteLine($"ours: {GC.CollectionCount(0) - gc0} gen0 and {GC.CollectionCount(2) - gc2} gen2 collections, {(GC.GetTotalAllocatedBytes() - alloc0) / dt / 1e6:F1} MB/s allocated in the clients' process while measuring");
            var calls = load.CallLatency();
            Console.WriteLine(string.Format(ci, "ours: remote calls alone p50 {0:F2} ms, p99 {1:F2} ms", calls.PercentileMs(0.5), calls.PercentileMs(0.99)));
            Console.WriteLine(string.Format(ci, "ours: {0:F1} records per datagram to each receiver, {1:F1} wire bytes per record out, {2} bytes per upstream datagram, relay process {3:F1}% of a core, {4} dropped, client pass {5:F2} ms",
                batch, downBytes, upBytes, busyPct, s1.Dropped, load.AveragePassMs));
            Console.WriteLine(string.Format(ci, "ours: relay process {0} gen0 and {1} gen2 collections, {2:F1} MB/s allocated, {3:F1} ms paused by the collector while measuring",
                s1.Gen0 - s0.Gen0, s1.Gen2 - s0.Gen2, (s1.AllocatedBytes - s0.AllocatedBytes) / dt / 1e6, s1.GcPauseMs - s0.GcPauseMs));
            Console.WriteLine(string.Format(ci, "ours: the busiest loop's own work per update (p99 of its last 4096 traffic updates): {0:F3} ms; rooms per loop {1}", s1.WorstForwardP99Ms, s1.RoomsPerLoop));
        }

        double bareRecords, bareP50, bareP99;
        using (var bare = new RelayBareForwarder(rooms, size, workers, UpstreamStateBytes(), 40, clock))
        {
            if (!bare.Start(60))
            {
                Console.WriteLine("relay: bare forwarder clients did not connect in time");
                return 1;
            }
            Thread.Sleep(2000);
            bare.ResetCounters();
            var t0 = clock.Elapsed.TotalSeconds;
            double b0 = bare.BusySeconds;
            Thread.Sleep(seconds * 1000);
            double dt = clock.Elapsed.TotalSeconds - t0;
            var lat = bare.Latency();
            bareRecords = bare.RecordsDelivered / dt;
            bareP50 = lat.PercentileMs(0.50);
            bareP99 = lat.PercentileMs(0.99);
            Console.WriteLine(string.Format(ci, "bare: records out {0:F0}/s, calls out {1:F0}/s, p50 {2:F2} ms, p99 {3:F2} ms, forwarder busy {4:F1}% (it spins)",
                bareRecords, bare.CallsDelivered / dt, bareP50, bareP99, (bare.BusySeconds - b0) / dt * 100));
        }

        double vsBare = bareRecords > 0 ? ourRecords / bareRecords : 0;
        Console.WriteLine(string.Format(ci,
            "relay players={0} records_in_per_s={1:F0} records_out_per_s={2:F0} p50_ms={3:F2} p99_ms={4:F2} bytes_per_record={5:F1} server_cpu_pct={6:F1} vs_bare={7:F2} loops={8}",
            rooms * size, ourIn, ourRecords, ourP50, ourP99, bytesPerRecord, busyPct, vsBare, loops));
        Console.WriteLine($"load average after: {LoadAverage()}");
        return 0;
    }

    /// <summary>LiteNetLib's channelled header plus IPv4 and UDP headers.</summary>
    const int LiteNetChannelsOverhead = 4 + 28;

    /// <summary>Size of one peer's state datagram payload carrying one avatar record.</summary>
    static int UpstreamStateBytes()
    {
        var w = new StateWriter();
        w.WriteVector3(new Vector3(100, 2, -50));
        w.WriteVector3(new Vector3(104, 2, -40));
        w.WriteInt(7);
        w.WriteBool(true);
        w.WriteInt(2);
        var batch = new StateBatchMessage { Records = [new(15001, 0, 123456, new byte[w.Length])] };
        return MessageCodec.Encode(batch).Length;
    }

    /// <summary>The machine's 1, 5 and 15 minute load averages (Linux), for reading the figures of a shared machine.</summary>
    static string LoadAverage()
    {
        try
        {
            return File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
