/*
 * Times one cold synthesis and five warm ones, each on a new Sounds instance, and prints them with
 * the clip count and the total length of audio.
 */
using System.Diagnostics;
using Quellburn.Game.Content;

namespace Quellburn.Bench;

/// <summary>Start-up cost of synthesizing every game sound: the first run (cold, as at launch) and warm repeats.</summary>
public sealed class SoundsBench : IBenchmark
{
    public string Name => "sounds";
    public string Description => "synthesis time of the whole sound catalogue, cold and warm";

    public int Run(string[] args)
    {
        var sw = Stopwatch.StartNew();
        var first = new Sounds();
        double cold = first.SynthesizeAll();
        // The clock started before the constructor, so this covers building Sounds as well as the
        // synthesis.
        double coldWithSetup = sw.Elapsed.TotalMilliseconds;
        var warm = new List<double>();
        for (int i = 0; i < 5; i++) warm.Add(new Sounds().SynthesizeAll());
        // Sorted so that index 5 / 2 = 2 is the median.
        warm.Sort();
        double seconds = first.All.Sum(c => c.length);
        Console.WriteLine($"clips={first.All.Count} audio_seconds={seconds:0.0}");
        Console.WriteLine($"sounds cold_ms={coldWithSetup:0.0} cold_synth_ms={cold:0.0} warm_ms={warm[warm.Count / 2]:0.0}");
        return 0;
    }
}
