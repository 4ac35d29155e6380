using System.Diagnostics;
using System.Globalization;
using System.Net;
using Quellburn.Net.Server;

namespace Quellburn.Bench;

/// <summary>
/// The relay under test in a process of its own, as it runs in production: the load generator's garbage
/// collections and threads do not stall it, and its CPU time is the whole process's. The child is this bench
/// program with <c>relay --serve</c>; it answers "stats" on its standard input and ends on "quit" or end of input.
/// </summary>
sealed class RelayProcess : IDisposable
{
    public readonly record struct Counters(long RecordsIn, long RecordsOut, long StateBytes, long Datagrams, long Dropped, int Rooms, double CpuSeconds,
        int Connections = 0, long ListPages = 0, long RssBytes = 0, long HeapBytes = 0, string RoomsPerLoop = "", long Redirects = 0, double WorstForwardP99Ms = 0,
        int Gen0 = 0, int Gen2 = 0, long AllocatedBytes = 0, double GcPauseMs = 0);

    readonly Process process;

    /// <summary>The child's process id.</summary>
    public int Pid => process.Id;
    public bool Running => !process.HasExited;

    /// <summary>Ends the child at once, as a machine lost would (no goodbye to anyone).</summary>
    public void Kill()
    {
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
    }

    RelayProcess(Process process, int[] ports)
    {
        this.process = process;
        Ports = ports;
    }

    /// <summary>The first loop's port.</summary>
    public int Port => Ports[0];
    /// <summary>Each relay loop's port.</summary>
    public int[] Ports { get; }

    /// <param name="referees">The relay hosts a referee in every room, with the game's rules, as the dedicated server does.</param>
    /// <param name="loops">Relay loops in the process, each on a port and thread of its own.</param>
    /// <param name="serveArgs">Another bench's serving mode instead (answering "stats" the same way).</param>
    /// <param name="environment">Variables for the child (secrets go here, not on its command line).</param>
    public static RelayProcess Start(bool referees = false, int loops = 1, string? serveArgs = null, IReadOnlyDictionary<string, string>? environment = null, bool allocTypes = false)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        bool viaHost = Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        string serve = serveArgs ?? string.Create(CultureInfo.InvariantCulture, $"relay --serve --loops {loops}") + (referees ? " --referees" : "") + (allocTypes ? " --alloc-types" : "");
        var psi = new ProcessStartInfo(exe, viaHost ? $"\"{typeof(RelayProcess).Assembly.Location}\" {serve}" : serve)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The same collector settings as the dedicated server's project: server GC on a few heaps.
        psi.Environment["DOTNET_gcServer"] = "1";
        psi.Environment["DOTNET_GCHeapCount"] = "4";
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("relay process did not start");
        string? line = p.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("ports ", StringComparison.Ordinal)) throw new InvalidOperationException($"relay process said '{line}'");
        return new RelayProcess(p, line[6..].Split(' ').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray());
    }

    /// <summary>Has the child collect everything the filling of its rooms left, so the measurement meets the steady state.</summary>
    public void Settle()
    {
        process.StandardInput.WriteLine("settle");
        process.StandardInput.Flush();
        process.StandardOutput.ReadLine();
    }

    public Counters Stats()
    {
        process.StandardInput.WriteLine("stats");
        process.StandardInput.Flush();
        var f = (process.StandardOutput.ReadLine() ?? "").Split(' ');
        long L(int i) => long.Parse(f[i], CultureInfo.InvariantCulture);
        return new Counters(L(1), L(2), L(3), L(4), L(5), (int)L(6), CpuSeconds(), (int)L(7), L(8), L(9), L(10), f[11], L(12), double.Parse(f[13], CultureInfo.InvariantCulture),
            (int)L(14), (int)L(15), L(16), double.Parse(f[17], CultureInfo.InvariantCulture));
    }

    /// <summary>User and system CPU seconds of the relay process (Linux /proc; elsewhere the runtime's figure).</summary>
    double CpuSeconds()
    {
        string stat = $"/proc/{process.Id}/stat";
        if (File.Exists(stat))
        {
            string s = File.ReadAllText(stat);
            var fields = s[(s.LastIndexOf(')') + 2)..].Split(' ');
            return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        process.Refresh();
        return process.TotalProcessorTime.TotalSeconds;
    }

    public void Dispose()
    {
        if (process.HasExited)
        {
            process.Dispose();
            return;
        }
        try
        {
            process.StandardInput.WriteLine("quit");
            process.StandardInput.Flush();
        }
        catch (IOException)
        {
            // Already gone.
        }
        if (!process.WaitForExit(5000)) process.Kill();
        process.Dispose();
    }

    /// <summary>The highest of the loops' p99 forward times (one update's work on what arrived), in seconds, each read on its own loop.</summary>
    static double WorstForwardP99(RelayLoops relay)
    {
        var asks = relay.Hosts.Select(h =>
        {
            var answer = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
            h.Server.Post(() => answer.SetResult(h.Server.Snapshot().ForwardP99Seconds));
            return answer.Task;
        }).ToArray();
        return Task.WaitAll(asks, 5000) ? asks.Max(t => t.Result) : double.NaN;
    }

    /// <summary>The child's side: serve on ephemeral loopback ports until told to quit.</summary>
    public static int Serve(bool referees = false, int loops = 1, bool allocTypes = false)
    {
        using var sampler = allocTypes ? new AllocationSampler() : null;
        sampler?.Start();
        long started = Environment.TickCount64 / 1000;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var options = new RelayServerOptions { ExemptLoopback = true };
        using var relay = referees
            ? Quellburn.Game.GameRelayOptions.StartLoops(loops, 0, IPAddress.Loopback, options, new Quellburn.Game.RefereeStats())
            : RelayLoops.TryStart(loops, 0, IPAddress.Loopback, options);
        if (relay is null) return 1;
        int code = Answer(relay);
        // The relay's own allocations by type, per second served, on standard error (the parent reads standard output).
        if (sampler is not null)
        {
            var stdout = Console.Out;
            Console.SetOut(Console.Error);
            sampler.Print((int)Math.Max(1, Environment.TickCount64 / 1000 - started), 25, "second served");
            Console.SetOut(stdout);
        }
        return code;
    }

    /// <summary>Tells the parent the loops' ports, then answers "stats" until told to quit.</summary>
    public static int Answer(RelayLoops relay)
    {
        Console.WriteLine("ports " + string.Join(' ', relay.Ports.Select(p => p.ToString(CultureInfo.InvariantCulture))));
        while (Console.ReadLine() is { } line && line != "quit")
        {
            if (line == "settle")
            {
                // What the crowd's arrival left (sessions, peers, room tables) moves to the old generation now,
                // in one collection, rather than in the first one the measurement happens to meet.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                Console.WriteLine("settled");
                continue;
            }
            var s = relay.Stats();
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stats {s.RecordsIn} {s.RecordsOut} {s.StateBytesOut} {s.StateDatagramsOut} {s.DroppedTotal} {relay.Rooms} {relay.Players} {s.RoomListPagesOut} {self.WorkingSet64} {GC.GetTotalMemory(false)} {string.Join(',', relay.Hosts.Select(h => h.Rooms))} {s.Redirects} {WorstForwardP99(relay) * 1000:F3} {GC.CollectionCount(0)} {GC.CollectionCount(2)} {GC.GetTotalAllocatedBytes()} {GC.GetTotalPauseDuration().TotalMilliseconds:F1}"));
        }
        return 0;
    }
}
