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
        int Connections = 0, long ListPages = 0, long RssBytes = 0, long HeapBytes = 0);

    readonly Process process;

    RelayProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    /// <param name="referees">The relay hosts a referee in every room, with the game's rules, as the dedicated server does.</param>
    public static RelayProcess Start(bool referees = false)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        bool viaHost = Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(exe, (viaHost ? $"\"{typeof(RelayProcess).Assembly.Location}\" relay --serve" : "relay --serve") + (referees ? " --referees" : ""))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The same collector settings as the dedicated server's project: server GC on a few heaps.
        psi.Environment["DOTNET_gcServer"] = "1";
        psi.Environment["DOTNET_GCHeapCount"] = "4";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("relay process did not start");
        string? line = p.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("port ", StringComparison.Ordinal)) throw new InvalidOperationException($"relay process said '{line}'");
        return new RelayProcess(p, int.Parse(line[5..], CultureInfo.InvariantCulture));
    }

    public Counters Stats()
    {
        process.StandardInput.WriteLine("stats");
        process.StandardInput.Flush();
        var f = (process.StandardOutput.ReadLine() ?? "").Split(' ');
        long L(int i) => long.Parse(f[i], CultureInfo.InvariantCulture);
        return new Counters(L(1), L(2), L(3), L(4), L(5), (int)L(6), CpuSeconds(), (int)L(7), L(8), L(9), L(10));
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

    /// <summary>The child's side: serve on an ephemeral loopback port until told to quit.</summary>
    public static int Serve(bool referees = false)
    {
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var options = new RelayServerOptions { ExemptLoopback = true };
        using var refereeHost = referees ? Quellburn.Game.GameRelayOptions.HostReferees(Quellburn.Game.GameRelayOptions.Apply(options)) : null;
        using var host = UdpRelayHost.TryStart(0, IPAddress.Loopback, options);
        if (host is null) return 1;
        Console.WriteLine($"port {host.Port}");
        while (Console.ReadLine() is { } line && line != "quit")
        {
            var s = host.Server.Stats;
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stats {s.RecordsIn} {s.RecordsOut} {s.StateBytesOut} {s.StateDatagramsOut} {s.DroppedTotal} {host.Server.RoomCount} {host.Server.ConnectionCount} {s.RoomListPagesOut} {self.WorkingSet64} {GC.GetTotalMemory(false)}"));
        }
        return 0;
    }
}
