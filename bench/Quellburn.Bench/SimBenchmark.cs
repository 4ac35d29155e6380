using System.Diagnostics;
using System.Globalization;
using Quellburn.Game;

namespace Quellburn.Bench;

/// <summary>Cost of simulating a headless bot match: wall time of one frame of all peers together.</summary>
public sealed class SimBenchmark : IBenchmark
{
    public string Name => "sim";
    public string Description => "headless match cost per frame (--peers N, --mode M, default NORMAL, --seconds S, default 240, --alloc-types)";

    /// <summary>One frame at 60 frames per second.</summary>
    public const double FrameBudgetMs = 1000.0 / 60;

    public int Run(string[] args)
    {
        int peers = IntArg(args, "--peers", 8);
        // The bomb rounds by default: they have the most going on (grenades, the planted bomb, the bots' paths).
        string mode = StringArg(args, "--mode", GameModes.Normal);
        float seconds = IntArg(args, "--seconds", 240);
        var (sim, _) = HeadlessMatch.Start(new HeadlessOptions(peers, mode, Seconds: seconds));
        sim.Run(10); // everybody joined, spawned and fighting
        var warmBursts = Bursts(sim);
        // Sampling slows the frames a little, so the types are only listed when asked for.
        using var sampler = args.Contains("--alloc-types") ? new AllocationSampler() : null;
        sampler?.Start();
        int frames = (int)(seconds / HeadlessMatch.FrameSeconds);
        var samples = new double[frames];
        var bombSamples = new List<double>();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sim.Step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (sim.Peers[0].Get<BombState>().C4on) bombSamples.Add(samples[i]);
            if (i % 30 == 0) ArmBots(sim);
        }
        total.Stop();
        sampler?.Stop();
        var (grenadesBefore, flashesBefore) = warmBursts;
        Array.Sort(samples);
        var inv = CultureInfo.InvariantCulture;
        double mean = total.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine(string.Create(inv, $"frames={frames} simulated_s={seconds} wall_s={total.Elapsed.TotalSeconds:0.00} p50_ms={samples[frames / 2]:0.000} p99_ms={samples[(int)(frames * 0.99)]:0.000}"));
        double allocKb = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / 1024.0 / frames;
        var (grenades, flashes) = Bursts(sim);
        // Each throw bursts once on every peer.
        Console.WriteLine(string.Create(inv, $"explosives thrown_grenades={(grenades - grenadesBefore) / (double)peers:0.#} thrown_flashbangs={(flashes - flashesBefore) / (double)peers:0.#}"));
        if (mode == GameModes.Normal)
        {
            double bombMean = bombSamples.Count > 0 ? bombSamples.Average() : 0;
            Console.WriteLine(string.Create(inv, $"bomb plants={sim.Peers[0].Get<BombState>().Plants} frames_ticking={bombSamples.Count} frame_ms_ticking={bombMean:0.000}"));
        }
        // A frame of all peers against the 60 Hz budget of one desktop frame.
        double budgetPct = mean / FrameBudgetMs * 100;
        Console.WriteLine(string.Create(inv, $"sim peers={peers} frame_ms={mean:0.000} budget_pct={budgetPct:0.0} alloc_kb_per_frame={allocKb:0.0}"));
        sampler?.Print(frames);
        return 0;
    }

    /// <summary>
    /// Grenades in play: every living bot without one is handed a grenade, as if it had bought one, so
    /// the throws, bursts and blast damage are part of what is measured.
    /// </summary>
    static void ArmBots(Quellburn.Engine.Simulation sim)
    {
        foreach (var p in sim.Peers)
            if (p.Scenes.FindObjectOfType<RoomController>()?.ourPlayer is { playerKilled: false, playerWeapons: { selectedGrenade: 0 } w })
                w.selectedGrenade = PlayerWeapons.OwnedGrenade;
    }

    static (int Grenades, int Flashes) Bursts(Quellburn.Engine.Simulation sim) =>
        (sim.Peers.Sum(p => p.Get<ExplosiveStats>().grenadesBurst), sim.Peers.Sum(p => p.Get<ExplosiveStats>().flashbangsBurst));

    internal static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    internal static string StringArg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
