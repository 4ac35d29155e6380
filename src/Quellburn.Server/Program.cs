using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Quellburn.Game;
using Quellburn.Net.Server;

namespace Quellburn.Server;

/// <summary>The dedicated relay: <c>Quellburn.Server [--port N] [--bind ADDRESS] [--calls-per-second N] [--states-per-second N] [--exempt-loopback]</c>.
/// <c>--exempt-loopback</c> lifts the per-address limits for clients on this machine (practice bots against a local relay).
/// Every room gets a referee peer as its master (it runs the match and checks every hit) unless <c>--no-referee</c> is given.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        ServerArgs parsed;
        try
        {
            parsed = ServerArgs.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ServerArgs.Usage);
            return 2;
        }
        if (parsed.Help)
        {
            Console.WriteLine(ServerArgs.Usage);
            return 0;
        }

        // Latency matters more than memory here: no blocking full collections while serving.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        Action<string> log = line => Console.WriteLine($"{DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {line}");
        var options = GameRelayOptions.Apply(new RelayServerOptions
        {
            MaxCallsPerSecond = parsed.CallsPerSecond,
            MaxStateRecordsPerSecond = parsed.StatesPerSecond,
            ExemptLoopback = parsed.ExemptLoopback,
            Region = parsed.Region,
            Log = log,
        });
        using var referees = parsed.NoReferee ? null : GameRelayOptions.HostReferees(options);
        using var host = UdpRelayHost.TryStart(parsed.Port, parsed.Bind, options);
        if (host is null)
        {
            Console.Error.WriteLine($"cannot listen on {parsed.Bind}:{parsed.Port} (port in use?)");
            return 1;
        }
        log($"Quellburn relay listening on {parsed.Bind}:{host.Port}{(referees is null ? " without referees" : " with a referee in every room")}; Ctrl-C stops");

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Set();
        });
        stop.Wait();

        host.Dispose();
        referees?.Dispose();
        var s = host.Server.Stats;
        log($"stopping: {s.Connects} connects, {s.RoomsCreated} rooms created, {s.DroppedTotal} messages dropped, {s.Kicked} clients disconnected for bad input, {s.TimedOut} for silence, {s.RefusedConnections} connections refused");
        if (referees is not null) log($"referees: {referees.Stats.Summary()}");
        return 0;
    }
}
