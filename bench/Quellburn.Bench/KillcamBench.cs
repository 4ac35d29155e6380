using System.Diagnostics;
using System.Globalization;
using Quellburn.Game;
using Quellburn.Net;
using Quellburn.Net.Protocol;
using Quellburn.Net.Replay;

namespace Quellburn.Bench;

/// <summary>
/// The killcam's record of a room: what keeping the last 8 s of a 16-player match costs one client per
/// message, in time and in allocations, how much it holds, and how long handing it to a replay takes.
/// </summary>
public sealed class KillcamBench : IBenchmark
{
    public string Name => "killcam";
    public string Description => "the client's 8 s record of its room: cost per message and size (--peers N, default 16, --seconds S, default 60)";

    public int Run(string[] args)
    {
        int peers = IntArg(args, "--peers", 16);
        int seconds = IntArg(args, "--seconds", 60);
        // One client of a real bot match keeps everything: that is the traffic fed below.
        var (sim, list) = HeadlessMatch.Start(new HeadlessOptions(peers, GameModes.Tdm, Seconds: seconds));
        var client = ((NetClientBackend)NetSession.Of(list[0]).Backend!).Client;
        sim.Run(5);
        var everything = new RecentTraffic(1e9);
        client.History = everything;
        sim.Run(seconds);
        var traffic = everything.ToReplay().Messages;
        double span = traffic[^1].Time - traffic[0].Time;
        long bytes = traffic.Sum(m => (long)m.Data.Length);
        foreach (var g in traffic.GroupBy(m => (MessageType)m.Data[0]).OrderByDescending(g => g.Count()))
            Console.WriteLine($"  {g.Key,-14} {g.Count(),7} ({g.Sum(m => m.Data.Length) / 1024,6} KiB)");
        Console.WriteLine($"traffic: {traffic.Count} messages in {span:f1} s ({traffic.Count / span:f0} a second, {bytes / span / 1024:f1} KiB a second)");

        var window = new RecentTraffic(Killcam.HistorySeconds);
        Feed(window, traffic, 0);
        // Steady state: the rings have grown to the traffic; later passes reuse them.
        const int passes = 20;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int p = 1; p <= passes; p++) Feed(window, traffic, p * (span + Killcam.HistorySeconds));
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        long fed = (long)traffic.Count * passes;
        double nsPerMessage = watch.Elapsed.TotalMilliseconds * 1e6 / fed;
        double allocPerMessage = (double)allocated / fed;

        // The busy part alone: state records and calls, which fold into fixed slots.
        var stream = traffic.Where(m => m.Data[0] is (byte)MessageType.StateBatch or (byte)MessageType.RemoteCall).ToList();
        long streamAllocated = GC.GetAllocatedBytesForCurrentThread();
        for (int p = passes + 1; p <= 2 * passes; p++) Feed(window, stream, p * (span + Killcam.HistorySeconds));
        streamAllocated = GC.GetAllocatedBytesForCurrentThread() - streamAllocated;
        Console.WriteLine($"state records and calls alone: {(double)streamAllocated / ((long)stream.Count * passes):f2} bytes allocated per message");
        window = new RecentTraffic(Killcam.HistorySeconds);
        Feed(window, traffic, 0);

        var toReplay = Stopwatch.StartNew();
        var replay = window.ToReplay();
        toReplay.Stop();
        Console.WriteLine($"window: {window.Count} messages held, ring {window.CapacityBytes / 1024} KiB, starting state {window.StartingObjects} objects, folded early {window.FoldedEarly}");
        Console.WriteLine($"to replay: {replay.Messages.Count} messages and {replay.Keyframes.Count} snapshot in {toReplay.Elapsed.TotalMilliseconds:f2} ms");
        // The replay world itself, on the first client (a peer without meshes, like every headless one).
        client.History = new RecentTraffic(Killcam.HistorySeconds);
        sim.Run(Killcam.HistorySeconds + 1);
        int killer = NetSession.Of(list[1]).LocalId;
        var start = Stopwatch.StartNew();
        var world = KillcamWorld.Start(list[0], client.History.ToReplay(), killer, client.ServerTime, 60f);
        int setupFrames = 0;
        while (!world.Playing && setupFrames < 600)
        {
            world.Step(1f / 60f);
            setupFrames++;
        }
        start.Stop();
        var frames = Stopwatch.StartNew();
        int played = 0;
        while (!world.Finished && played < 600)
        {
            world.Step(1f / 60f);
            played++;
        }
        frames.Stop();
        double frameMs = frames.Elapsed.TotalMilliseconds / Math.Max(1, played);
        int avatars = world.Context.Scenes.All<PlayerNetwork>().Count();
        Console.WriteLine($"replay world: {avatars} avatars, the killer's {(world.Killer is null ? "missing" : "found")}");
        Console.WriteLine($"replay world: ready after {setupFrames} frames, {start.Elapsed.TotalMilliseconds:f1} ms; then {played} frames at {frameMs:f2} ms each");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"killcam players={peers} ns_per_msg={nsPerMessage:f0} alloc_bytes_per_msg={allocPerMessage:f2} stream_alloc_bytes_per_msg={(double)streamAllocated / ((long)stream.Count * passes):f2} held_kib={window.CapacityBytes / 1024} replay_ms={toReplay.Elapsed.TotalMilliseconds:f2} world_ready_ms={start.Elapsed.TotalMilliseconds:f1} world_frame_ms={frameMs:f2}"));
        return 0;
    }

    static void Feed(RecentTraffic window, IReadOnlyList<ReplayMessage> traffic, double shift)
    {
        foreach (var m in traffic)
        {
            // A second join would start the record over: later passes replay the match's traffic only.
            if (shift > 0 && m.Data[0] == (byte)MessageType.Joined) continue;
            window.Add(m.Time + shift, m.Data, m.Channel);
        }
    }

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
