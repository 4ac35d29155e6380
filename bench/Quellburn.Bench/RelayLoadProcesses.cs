using System.Diagnostics;
using System.Globalization;

namespace Quellburn.Bench;

/// <summary>What the relay bench asks of its simulated players, wherever they run.</summary>
interface IRelayLoad : IDisposable
{
    bool Start(double timeoutSeconds);
    int PlayerCount { get; }
    long RecordsDelivered { get; }
    long CallsDelivered { get; }
    double AveragePassMs { get; }
    RelayLatency Latency();
    RelayLatency CallLatency();
    void ResetCounters();
    /// <summary>Takes in the figures since the last reset (from other processes); the properties read them afterwards.</summary>
    void Collect();
    /// <summary>Why <see cref="Start"/> gave up.</summary>
    string? Failure { get; }
}

/// <summary>
/// The simulated players spread over several processes, whole rooms in each, so that one process's
/// collections and scheduling do not stall them all, as players on many machines would not be. Each child is
/// this bench program with <c>relay --load</c>, driven by one-word commands on its standard input.
/// </summary>
sealed class RelayLoadProcesses : IRelayLoad
{
    readonly List<Process> children = new();
    readonly int[] ports;
    readonly int rooms, playersPerRoom, workers, processes;
    readonly bool gameRooms;
    long recordsDelivered, callsDelivered;
    double passMs;
    RelayLatency latency = new(), callLatency = new();

    readonly bool fleet;

    /// <param name="fleet">The relays form a fleet (see <see cref="RelayLoad"/>).</param>
    public RelayLoadProcesses(int[] ports, int rooms, int playersPerRoom, int workers, int processes, bool gameRooms, bool fleet = false)
    {
        this.fleet = fleet;
        this.ports = ports;
        this.rooms = rooms;
        this.playersPerRoom = playersPerRoom;
        this.processes = Math.Clamp(processes, 1, rooms);
        this.workers = Math.Max(2, workers / this.processes);
        this.gameRooms = gameRooms;
    }

    public int PlayerCount { get; private set; }
    public string? Failure { get; private set; }
    public long RecordsDelivered => recordsDelivered;
    public long CallsDelivered => callsDelivered;
    public double AveragePassMs => passMs;
    public RelayLatency Latency() => latency;
    public RelayLatency CallLatency() => callLatency;

    public bool Start(double timeoutSeconds)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        bool viaHost = Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        string portList = string.Join(',', ports.Select(p => p.ToString(CultureInfo.InvariantCulture)));
        for (int i = 0, first = 0; i < processes; i++)
        {
            int count = rooms / processes + (i < rooms % processes ? 1 : 0);
            string load = string.Create(CultureInfo.InvariantCulture, $"relay --load {portList} {first} {count} {playersPerRoom} {workers} {(int)timeoutSeconds}") + (gameRooms ? " --referees" : "") + (fleet ? " --fleet" : "");
            first += count;
            var psi = new ProcessStartInfo(exe, viaHost ? $"\"{typeof(RelayLoadProcesses).Assembly.Location}\" {load}" : load)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // The players' processes allocate a little per datagram: with the default collector their pauses, not
            // the relay, made the tail of the latency. Server collection on two heaps with a roomy first generation
            // keeps the generator out of the figure.
            psi.Environment["DOTNET_gcServer"] = "1";
            psi.Environment["DOTNET_GCHeapCount"] = "2";
            psi.Environment["DOTNET_GCgen0size"] = "0x4000000";
            children.Add(Process.Start(psi) ?? throw new InvalidOperationException("load process did not start"));
        }
        foreach (var c in children)
        {
            string? line = c.StandardOutput.ReadLine();
            if (line is null || !line.StartsWith("ready ", StringComparison.Ordinal))
            {
                Failure = line ?? "a load process ended";
                return false;
            }
            PlayerCount += int.Parse(line[6..], CultureInfo.InvariantCulture);
        }
        return true;
    }

    public void ResetCounters()
    {
        foreach (var c in children) Ask(c, "reset");
    }

    /// <summary>Collects every child's figures since the last reset.</summary>
    public void Collect()
    {
        long records = 0, calls = 0;
        double pass = 0;
        var lat = new RelayLatency();
        var callLat = new RelayLatency();
        foreach (var c in children)
        {
            var f = Ask(c, "report").Split(' ');
            records += long.Parse(f[1], CultureInfo.InvariantCulture);
            calls += long.Parse(f[2], CultureInfo.InvariantCulture);
            pass += double.Parse(f[3], CultureInfo.InvariantCulture) / children.Count;
            lat.MergeEncoded(f.Length > 4 ? f[4] : "");
            callLat.MergeEncoded(f.Length > 5 ? f[5] : "");
        }
        (recordsDelivered, callsDelivered, passMs, latency, callLatency) = (records, calls, pass, lat, callLat);
    }

    static string Ask(Process c, string command)
    {
        c.StandardInput.WriteLine(command);
        c.StandardInput.Flush();
        return c.StandardOutput.ReadLine() ?? throw new InvalidOperationException("load process ended");
    }

    public void Dispose()
    {
        foreach (var c in children)
        {
            try
            {
                c.StandardInput.WriteLine("quit");
                c.StandardInput.Flush();
            }
            catch (IOException)
            {
                // Already gone.
            }
        }
        foreach (var c in children)
        {
            if (!c.WaitForExit(10000)) c.Kill();
            c.Dispose();
        }
    }

    /// <summary>The child's side: <c>--load PORTS FIRST ROOMS SIZE WORKERS TIMEOUT [--referees] [--fleet]</c>.</summary>
    public static int Serve(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        int[] ports = args[1].Split(',').Select(p => int.Parse(p, ci)).ToArray();
        int first = int.Parse(args[2], ci), rooms = int.Parse(args[3], ci), size = int.Parse(args[4], ci), workers = int.Parse(args[5], ci);
        double timeout = double.Parse(args[6], ci);
        var clock = Stopwatch.StartNew();
        using var load = new RelayLoad(ports, rooms, size, workers, clock, gameRooms: args.Contains("--referees"), firstRoom: first, fleet: args.Contains("--fleet"));
        if (!load.Start(timeout))
        {
            Console.WriteLine($"failed: {load.Failure}");
            return 1;
        }
        Console.WriteLine(string.Create(ci, $"ready {load.PlayerCount}"));
        while (Console.ReadLine() is { } line && line != "quit")
        {
            if (line == "reset")
            {
                load.ResetCounters();
                Console.WriteLine("ok");
            }
            else if (line == "report")
                Console.WriteLine(string.Create(ci, $"report {load.RecordsDelivered} {load.CallsDelivered} {load.AveragePassMs:F3} {load.Latency().Encode()} {load.CallLatency().Encode()}"));
            else Console.WriteLine("?");
        }
        return 0;
    }
}
