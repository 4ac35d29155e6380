/*
 * Records a headless match to a demo file in a temporary folder, then measures its size against
 * the data it holds, the speed of playing it through and the time of seeking in it. These steps
 * share one parsed demo, and the seeks reuse the peer and playback that the full play leaves
 * behind. The exit code reports whether playback ended with the requested number of players; a
 * slow playback or a large file doesn't change it.
 */
using System.Diagnostics;
using System.Globalization;
using Quellburn.Game;

namespace Quellburn.Bench;

/// <summary>Demo size per minute of a 16-player match recorded by the relay, and headless playback speed.</summary>
public sealed class DemoBench : IBenchmark
{
    public string Name => "demo";
    public string Description => "demo file size per minute and headless playback speed (--players N, default 16, --mode M, default TDM, --seconds S, default 180)";

    public int Run(string[] args)
    {
        int players = SimBenchmark.IntArg(args, "--players", 16);
        string mode = SimBenchmark.StringArg(args, "--mode", GameModes.Tdm);
        float seconds = SimBenchmark.IntArg(args, "--seconds", 180);
        var inv = CultureInfo.InvariantCulture;
        // The process id keeps benches running at the same time out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "quellburn-demo-bench-" + Environment.ProcessId);
        try
        {
            var recorder = new DemoRecorder(folder);
            var record = Stopwatch.StartNew();
            HeadlessMatch.Run(new HeadlessOptions(players, mode, Seconds: seconds) { Recordings = recorder });
            record.Stop();
            // Single throws unless the match left exactly one recording.
            var writer = recorder.Writers.Single();
            long bytes = new FileInfo(writer.Path!).Length;

            var read = Stopwatch.StartNew();
            var demo = DemoReader.Read(writer.Path!);
            read.Stop();
            double minutes = demo.Stream.Duration / 60;
            double mbPerMin = bytes / 1048576.0 / minutes;
            // Adds the payloads of the messages and of the four parts of each snapshot. The ratio
            // printed below divides this by the file size: 6 MB raw in a 2 MB file gives 3.0.
            long rawBytes = demo.Stream.Messages.Sum(m => (long)m.Data.Length) + demo.Stream.Keyframes.Sum(k => (long)k.Snapshot.Joined.Length + k.Snapshot.Cached.Sum(c => c.Length) + k.Snapshot.State.Sum(c => c.Length) + k.Snapshot.Calls.Sum(c => c.Length));
            Console.WriteLine(string.Create(inv, $"recorded mode={mode} players={players} seconds={demo.Stream.Duration:0.0} wall_s={record.Elapsed.TotalSeconds:0.0} messages={demo.Stream.Messages.Count} snapshots={demo.Stream.Keyframes.Count}"));
            Console.WriteLine(string.Create(inv, $"file bytes={bytes} raw_bytes={rawBytes} ratio={rawBytes / (double)bytes:0.0} bytes_per_min={bytes / minutes:0} read_ms={read.Elapsed.TotalMilliseconds:0}"));

            var play = Stopwatch.StartNew();
            var (peer, playback) = ReplayPeer.PlayHeadless(demo.Stream);
            play.Stop();
            double playbackX = demo.Stream.Duration / play.Elapsed.TotalSeconds;
            bool same = NetSession.Of(peer).Players.Count == players;
            Console.WriteLine(string.Create(inv, $"playback wall_s={play.Elapsed.TotalSeconds:0.00} speed_x={playbackX:0.0} players_seen={NetSession.Of(peer).Players.Count} markers={playback.markers.Count}"));

            // Seeks back to random points: each rebuilds the map from a snapshot and plays on to the point.
            var rng = new Random(5);
            var seek = Stopwatch.StartNew();
            int seeks = 10;
            for (int i = 0; i < seeks; i++)
            {
                // The generator's fixed seed repeats the same fractions from run to run; 0.5 in a
                // 180 s demo seeks to 90 s.
                playback.Seek(rng.NextDouble() * demo.Stream.Duration);
                // Six frames of 0.05 s advance the peer by 0.3 s inside the timing, so ms_each
                // covers them as well as the Seek call.
                for (int f = 0; f < 6; f++) peer.Frame(0.05f);
            }
            seek.Stop();
            Console.WriteLine(string.Create(inv, $"seek count={seeks} ms_each={seek.Elapsed.TotalMilliseconds / seeks:0.0} rebuilds={playback.Transport!.Rebuilds}"));
            Console.WriteLine(string.Create(inv, $"demo players={players} mb_per_min={mbPerMin:0.000} playback_x={playbackX:0.0}"));
            return same ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
