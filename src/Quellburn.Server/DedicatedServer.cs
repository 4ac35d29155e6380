using Microsoft.Extensions.Logging;
using Quellburn.Game;
using Quellburn.Net.Server;

namespace Quellburn.Server;

/// <summary>
/// The running dedicated server: its relay loop(s), the referees, and what operators reach it through.
/// Built from a validated <see cref="ServerConfig"/>; disposing stops everything in order.
/// </summary>
public sealed class DedicatedServer : IDisposable
{
    readonly ILogger log;
    readonly System.Diagnostics.Stopwatch up = System.Diagnostics.Stopwatch.StartNew();
    RelayLoops? loops;
    bool disposed;

    DedicatedServer(ServerConfig config, ILogger log)
    {
        Config = config;
        this.log = log;
    }

    public ServerConfig Config { get; }
    /// <summary>The relay loops of this process, loop 0 (the configured port) first.</summary>
    public IReadOnlyList<UdpRelayHost> Hosts => loops?.Hosts ?? [];
    public RelayLoops? Loops => loops;
    /// <summary>The HTTP endpoint of the figures; null unless configured.</summary>
    public MetricsEndpoint? Metrics { get; private set; }
    /// <summary>The hit claims of the referees of every loop; null without referees.</summary>
    public RefereeStats? RefereeStats { get; private set; }

    /// <summary>Relay loops when the configuration leaves it open: <see cref="RelayLoops.DefaultCount"/> of this machine's cores.</summary>
    public static int LoopsFor(ServerConfig config) => config.Loops ?? RelayLoops.DefaultCount(Environment.ProcessorCount);

    /// <summary>Starts the relay; null (with the reason logged) when it cannot serve.</summary>
    public static DedicatedServer? Start(ServerConfig config, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("Quellburn.Server");
        if (config.Cluster.Enabled)
        {
            log.Error("this server cannot join a cluster yet");
            return null;
        }
        var server = new DedicatedServer(config, log);
        var relayLog = loggers.CreateLogger("Quellburn.Relay");
        var options = config.ToRelayOptions(line => relayLog.Line(RelayLevel(line), line));
        int count = LoopsFor(config);
        server.RefereeStats = config.Referee ? new RefereeStats() : null;
        server.loops = GameRelayOptions.StartLoops(count, config.Port, config.BindAddress, options, server.RefereeStats);
        if (server.loops is null)
        {
            log.Error(count == 1 || config.Port == 0
                ? $"cannot listen on {config.Bind}:{config.Port} (port in use?)"
                : $"cannot listen on {config.Bind}:{config.Port}-{config.Port + count - 1}, one port per relay loop (a port in use?)");
            server.Dispose();
            return null;
        }
        var ports = server.loops.Ports;
        string where = ports.Count == 1 ? $"{config.Bind}:{ports[0]}" : $"{config.Bind}:{ports[0]} ({ports.Count} relay loops on ports {string.Join(", ", ports)})";
        log.Info($"Quellburn relay listening on {where}{(server.RefereeStats is null ? " without referees" : " with a referee in every room")}");
        if (config.Metrics.Port is int metricsPort)
        {
            var metricsLog = loggers.CreateLogger("Quellburn.Metrics");
            server.Metrics = MetricsEndpoint.TryStart(System.Net.IPAddress.Parse(config.Metrics.Bind), metricsPort, server.ScrapeAsync, metricsLog.Error);
            if (server.Metrics is null)
            {
                log.Error($"cannot serve metrics on {config.Metrics.Bind}:{metricsPort} (port in use?)");
                server.Dispose();
                return null;
            }
            if (!System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(config.Metrics.Bind)))
                log.Line(LogLevel.Warning, $"metrics served on {config.Metrics.Bind}, reachable from other machines: keep the port behind a firewall");
            log.Info($"metrics on http://{config.Metrics.Bind}:{server.Metrics.Port}/metrics");
        }
        return server;
    }

    /// <summary>
    /// The metrics page: each loop copies its figures on its own thread (a few microseconds of its time), then
    /// the page is written here, off the loops.
    /// </summary>
    public async Task<string> ScrapeAsync(CancellationToken token)
    {
        var snapshots = await Task.WhenAll(Hosts.Select(h => h.Server.Ask(r => r.Snapshot(), token)));
        return MetricsText.Render(snapshots, RefereeStats, up.Elapsed.TotalSeconds);
    }

    /// <summary>The relay's lines carry no level: those a client causes by misbehaving are warnings, faults errors.</summary>
    internal static LogLevel RelayLevel(string line) =>
        line.StartsWith("server error", StringComparison.Ordinal) ? LogLevel.Error
        : line.StartsWith("dropped", StringComparison.Ordinal) || line.StartsWith("refused", StringComparison.Ordinal)
          || line.StartsWith("disconnecting", StringComparison.Ordinal) ? LogLevel.Warning
        : LogLevel.Information;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Metrics?.Dispose();
        if (loops is null) return;
        loops.Dispose();
        var s = loops.Stats();
        log.Info($"stopping: {s.Connects} connects, {s.RoomsCreated} rooms created, {s.DroppedTotal} messages dropped, {s.Kicked} clients disconnected for bad input, {s.TimedOut} for silence, {s.RefusedConnections} connections refused");
        if (RefereeStats is not null) log.Info($"referees: {RefereeStats.Summary()}");
    }
}
