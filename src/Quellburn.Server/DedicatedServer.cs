using Microsoft.Extensions.Logging;
using Quellburn.Fleet;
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
    FleetNode? fleet;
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
    /// <summary>This process's part of the fleet's directory; null without <c>--cluster</c>.</summary>
    public FleetNode? Fleet => fleet;
    /// <summary>Time since the server started.</summary>
    public TimeSpan Up => up.Elapsed;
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
        var server = new DedicatedServer(config, log);
        var relayLog = loggers.CreateLogger("Quellburn.Relay");
        var options = config.ToRelayOptions(line => relayLog.Line(RelayLevel(line), line));
        if (config.Record is { } folder)
        {
            try { options.Recordings = new DemoRecorder(folder, options.Log); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"cannot record into '{folder}': {e.Message}");
                return null;
            }
        }
        int count = LoopsFor(config);
        server.RefereeStats = config.Referee ? new RefereeStats() : null;
        Action<int, RelayServerOptions>? joinFleet = null;
        if (config.Cluster.Enabled)
        {
            var fleetLog = loggers.CreateLogger("Quellburn.Fleet");
            server.fleet = FleetNode.Start(FleetSettingsOf(config), loggers, fleetLog.Info);
            var node = server.fleet;
            string key = config.Cluster.TicketKey!;
            // Each loop is a relay of the fleet of its own, on its own port; each checks its own tickets.
            joinFleet = (i, own) =>
            {
                own.Directory = node.Join(RelayEndpoint.Of(config.PublicHost, config.Port + i, config.Region));
                own.Tickets = JoinTickets.FromText(key);
            };
        }
        // Without a cluster the loops are a fleet of their own; their redirects name the configured public host or this machine's address.
        server.loops = GameRelayOptions.StartLoops(count, config.Port, config.BindAddress, options, server.RefereeStats, joinFleet, config.Cluster.PublicHost);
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
        if (server.fleet is not null)
            log.Info($"joining the fleet '{config.Cluster.ClusterId}' ({config.Cluster.Clustering} clustering) as {config.PublicHost}:{ports[0]}; players of rooms elsewhere are sent there");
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

    static FleetSettings FleetSettingsOf(ServerConfig config)
    {
        var c = config.Cluster;
        // The other silos reach this one at the players' address (a name is looked up once, at start).
        if (!System.Net.IPAddress.TryParse(config.PublicHost, out var advertised))
        {
            try
            {
                advertised = System.Net.Dns.GetHostAddresses(config.PublicHost).FirstOrDefault(x => x.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            }
            catch (System.Net.Sockets.SocketException)
            {
                advertised = null;
            }
            advertised ??= System.Net.IPAddress.Loopback;
        }
        return new FleetSettings
        {
            Clustering = c.Clustering,
            Redis = c.Redis,
            SiloPort = c.SiloPort,
            GatewayPort = c.GatewayPort,
            PrimarySiloPort = c.PrimarySiloPort,
            ClusterId = c.ClusterId,
            AdvertisedAddress = advertised,
        };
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
        // Leave the fleet first: the rooms go from every list at once, and no player is sent here any more.
        if (fleet is not null)
        {
            try { fleet.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10)); }
            catch (AggregateException e) { log.Line(LogLevel.Warning, $"fleet: stopping the silo failed: {e.InnerException?.GetType().Name}"); }
        }
        if (loops is null) return;
        loops.Dispose();
        var s = loops.Stats();
        log.Info($"stopping: {s.Connects} connects, {s.RoomsCreated} rooms created, {s.DroppedTotal} messages dropped, {s.Kicked} clients disconnected for bad input, {s.TimedOut} for silence, {s.RefusedConnections} connections refused");
        if (RefereeStats is not null) log.Info($"referees: {RefereeStats.Summary()}");
    }
}
