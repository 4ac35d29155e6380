/*
 * Starts a DedicatedServer in this process, fills its rooms through RelayLoad, then runs four
 * turns that alternate between quiet and scraped. A turn clears the load's counters first and adds
 * one p99 seen by the clients and one measured by the relay loops to the lists for its kind.
 * Scrape times are pooled over both scraped turns. Run prints the averages side by side so the two
 * kinds can be compared, and returns 1 if the server or the rooms do not come up.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Quellburn.Server;

namespace Quellburn.Bench;

/// <summary>
/// Whether scraping the dedicated server's metrics disturbs its relay loops: the server in this process with
/// refereed game rooms of 16 streaming players (as the relay bench loads it), measured in turns without scraping and while
/// a scraper fetches /metrics many times a second (a real one comes every 15 s or so).
/// Options: --rooms N (40), --loops N (2), --seconds S (6 per turn), --hz N (20 scrapes per second), --workers N.
/// </summary>
public sealed class MetricsBench : IBenchmark
{
    public string Name => "metrics";
    public string Description => "dedicated server: relay latency with and without /metrics scrapes, scrape time and page size";

    public int Run(string[] args)
    {
        int rooms = Option(args, "--rooms", 40), loops = Option(args, "--loops", 2), seconds = Option(args, "--seconds", 6);
        // Without --workers, half the cores less one is kept within 2 to 6: 8 cores give 3, 2
        // cores give 0 and so 2, 16 cores give 7 and so 6. The clamp does not touch a number given
        // by hand.
        int hz = Option(args, "--hz", 20), workers = Option(args, "--workers", Math.Clamp(Environment.ProcessorCount / 2 - 1, 2, 6));
        var ci = CultureInfo.InvariantCulture;
        var clock = Stopwatch.StartNew();
        // Both ports are asked for as 0, so the ones really bound must be read back from the
        // running server, as done below for the load and for the HTTP client.
        var config = ServerArgs.Parse(["--port", "0", "--bind", "127.0.0.1", "--loops", loops.ToString(ci), "--exempt-loopback", "--metrics-port", "0"])
            .Resolve(Path.GetTempPath(), _ => null);
        using var server = DedicatedServer.Start(config, NullLoggerFactory.Instance);
        if (server is null)
        {
            Console.WriteLine("metrics: the server did not start");
            return 1;
        }
        Console.WriteLine($"metrics bench: {rooms} rooms x 16 players, {loops} relay loops, {hz} scrapes/s while scraping, {seconds} s per turn, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        using var load = new RelayLoad(server.Loops!.Ports.ToArray(), rooms, 16, workers, clock, gameRooms: true);
        if (!load.Start(60))
        {
            Console.WriteLine("metrics: rooms did not fill in time");
            return 1;
        }
        Thread.Sleep(3000);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Metrics!.Port}/") };
        var quiet = new List<double>();
        var scraped = new List<double>();
        var scrapeMs = new List<double>();
        var forwardQuiet = new List<double>();
        var forwardScraped = new List<double>();
        int pageBytes = 0;
        // Turns 0 and 2 are quiet, 1 and 3 scraped. Interleaving them spreads a slow drift of the
        // machine's load over both kinds.
        for (int turn = 0; turn < 4; turn++)
        {
            bool scraping = turn % 2 == 1;
            load.ResetCounters();
            var end = clock.Elapsed.TotalSeconds + seconds;
            while (clock.Elapsed.TotalSeconds < end)
            {
                if (!scraping)
                {
                    Thread.Sleep(100);
                    continue;
                }
                var t0 = clock.Elapsed.TotalMilliseconds;
                string page = http.GetStringAsync("metrics").GetAwaiter().GetResult();
                scrapeMs.Add(clock.Elapsed.TotalMilliseconds - t0);
                pageBytes = page.Length;
                // Sleeps for what is left of the scrape interval: at 20 Hz that is 50 ms, so a 12
                // ms scrape leaves 38. A scrape longer than the interval gives 0, and the next one
                // starts at once.
                Thread.Sleep(Math.Max(0, 1000 / hz - (int)(clock.Elapsed.TotalMilliseconds - t0)));
            }
            double p99 = load.Latency().PercentileMs(0.99);
            (scraping ? scraped : quiet).Add(p99);
            // The loops' own forward time over their last traffic updates: what the relay threads spent, apart from the clients' side.
            double forward = server.Hosts.Max(h => h.Server.Ask(r => r.Snapshot()).GetAwaiter().GetResult().ForwardP99Seconds) * 1000;
            (scraping ? forwardScraped : forwardQuiet).Add(forward);
            Console.WriteLine(string.Format(ci, "turn {0} {1}: clients see p99 {2:F2} ms, p50 {3:F2} ms; loops' forward p99 {4:F3} ms", turn, scraping ? "scraped" : "quiet  ", p99, load.Latency().PercentileMs(0.5), forward));
        }
        scrapeMs.Sort();
        // Needs the list sorted, as done just above. With 200 samples, 0.99 picks index 198; the
        // Min keeps a p of 1 on the last entry, and no samples give 0.
        double Pct(double p) => scrapeMs.Count == 0 ? 0 : scrapeMs[Math.Min(scrapeMs.Count - 1, (int)(scrapeMs.Count * p))];
        Console.WriteLine(string.Format(ci, "metrics players={0} loops={1} scrapes={2} p99_ms_quiet={3:F2} p99_ms_scraped={4:F2} forward_p99_ms_quiet={5:F3} forward_p99_ms_scraped={6:F3} scrape_p50_ms={7:F2} scrape_p99_ms={8:F2} page_bytes={9}",
            load.PlayerCount, loops, scrapeMs.Count, quiet.Average(), scraped.Average(), forwardQuiet.Average(), forwardScraped.Average(), Pct(0.5), Pct(0.99), pageBytes));
        return 0;
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // NumberStyles.None takes digits only, so a sign or a space, a missing value or an
        // overflow yields the fallback.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}
