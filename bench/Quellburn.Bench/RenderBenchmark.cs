/*
 * Times the same scene in two stretches of one run, first with the normal renderer and then in its
 * naive mode, and prints both with their ratio. Run reads the options, builds the scene and hands
 * control to the host's loop, where the AfterEachFrame callback changes mode and ends the run by
 * frame number. The host records the times of all frames, and these are cut up afterwards with the
 * same frame numbers, so the callback and the slices have to agree.
 */
using System.Globalization;
using Quellburn.Desktop;
using Quellburn.Desktop.Rendering;
using Quellburn.Engine;

namespace Quellburn.Bench;

/// <summary>Frame time of the desktop renderer: Brinegate with 16 soldiers walking, aiming and firing at 1000 x 562, no frame cap, against the same scene drawn naively.</summary>
public sealed class RenderBenchmark : IBenchmark
{
    static readonly string[] WindowArgs = { "--width", "1000", "--height", "562" };

    public string Name => "render";
    public string Description => "frames per second of the desktop renderer, 16 soldiers, 1000x562, unlocked (needs a display)";

    public int Run(string[] args)
    {
        int frames = 600, warmup = 60, soldiers = 16, quality = 2;
        string map = "Brinegate";
        // Stops one short of the end so that args[i + 1] exists. A value that fails to parse or is
        // out of range leaves the default, and a repeated option takes its last valid value.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int f) && f > 0) frames = f;
            if (args[i] == "--soldiers" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int s) && s >= 0) soldiers = s;
            if (args[i] == "--quality" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int q) && q >= 0) quality = q;
            if (args[i] == "--map") map = args[i + 1];
        }
        if (!DesktopHost.HasDisplay)
        {
            Console.WriteLine("render: no display (run under a virtual display)");
            return 1;
        }

        var ctx = new PeerContext("bench-render", seed: 1);
        using var scope = ctx.Enter();
        var options = DesktopOptions.Parse(WindowArgs, out _)!;
        using var host = DesktopHost.Open(ctx, options, unlocked: true);
        if (host is null) return 1;
        // A name that is not among the shipped maps gets the demo scene.
        if (map == "demo" || !Quellburn.Game.MapLoader.ShippedMaps().Contains(map)) DemoScene.Build(ctx, soldiers);
        else MapScene.Build(ctx, map, soldiers);
        Console.WriteLine($"scene={(map == "demo" ? "demo arena" : map)} soldiers={soldiers}");
        ctx.Screen.qualityLevel = quality;
        // The same scene drawn the plain way afterwards: one draw call per part, nothing merged or instanced.
        int naiveFrames = Math.Max(60, frames / 2), naiveStart = warmup + frames, naiveEnd = naiveStart + warmup + naiveFrames;
        // With the defaults, frames 0-59 warm up, 60-659 are measured, 660-719 warm up the naive
        // mode and 720-1019 are measured again.
        int gcAtWarmup = 0, collections = 0;
        RenderStats stats = default;
        host.AfterEachFrame = n =>
        {
            if (n == warmup) gcAtWarmup = GC.CollectionCount(0);
            if (n == naiveStart)
            {
                // Both are taken before the switch, since LastStats describes naive frames from
                // then on.
                collections = GC.CollectionCount(0) - gcAtWarmup;
                stats = host.Renderer.LastStats;
                host.Renderer.Naive = true;
            }
            return n < naiveEnd;
        };
        host.Run();

        var all = host.FrameSeconds.Select(s => s * 1000.0).ToArray();
        var times = all.Skip(warmup).Take(frames).ToArray();
        var naive = all.Skip(naiveStart + warmup).Take(naiveFrames).ToArray();
        // A run that ends early can leave a slice empty, and Average would throw on it.
        if (times.Length == 0 || naive.Length == 0) { Console.WriteLine("render: no frames measured"); return 1; }
        Array.Sort(times);
        double mean = times.Average();
        double p50 = times[times.Length / 2];
        // Nearest rank: 600 frames give ceil(594) - 1 = index 593 of the sorted times.
        double p99 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)];
        double naiveMean = naive.Average();
        // The same window as times, so the naive stretch stays out of the phase means.
        var phases = host.PhaseSeconds.Skip(warmup).Take(frames).ToArray();
        double renderMs = phases.Average(p => p.Render) * 1000, presentMs = phases.Average(p => p.Present) * 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene_submit_ms={renderMs:F2} present_ms={presentMs:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames={times.Length} mean_ms={mean:F2} p50_ms={p50:F2} draw_calls={stats.DrawCalls} static_chunks={stats.StaticChunks} dynamic_drawn={stats.DynamicDrawn} dynamic_culled={stats.DynamicCulled} static_rebuilds={host.Renderer.StaticRebuilds} gen0_collections={collections}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"naive frames={naive.Length} mean_ms={naiveMean:F2} fps={1000.0 / naiveMean:F1} draw_calls={host.Renderer.LastStats.DrawCalls}"));
        // The ratio is naive over normal: 10 ms against 4 ms prints 2.50, and above 1 the normal
        // renderer is faster.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render fps={1000.0 / mean:F1} frame_ms_p99={p99:F2} vs_naive={naiveMean / mean:F2}"));
        return 0;
    }
}
