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
    readonly List<UdpRelayHost> hosts = new();
    bool disposed;

    DedicatedServer(ServerConfig config, ILogger log)
    {
        Config = config;
        this.log = log;
    }

    public ServerConfig Config { get; }
    /// <summary>The relay loops of this process.</summary>
    public IReadOnlyList<UdpRelayHost> Hosts => hosts;
    public RefereeHost? Referees { get; private set; }

    /// <summary>Starts the relay; null (with the reason logged) when it cannot serve.</summary>
    public static DedicatedServer? Start(ServerConfig config, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("Quellburn.Server");
        if (config.Loops is > 1)
        {
            log.Error($"this server runs one relay loop; 'loops' {config.Loops} is not supported yet");
            return null;
        }
        if (config.Cluster.Enabled)
        {
            log.Error("this server cannot join a cluster yet");
            return null;
        }
        var server = new DedicatedServer(config, log);
        var relayLog = loggers.CreateLogger("Quellburn.Relay");
        var options = GameRelayOptions.Apply(config.ToRelayOptions(line => relayLog.Line(RelayLevel(line), line)));
        if (config.Referee) server.Referees = GameRelayOptions.HostReferees(options);
        var host = UdpRelayHost.TryStart(config.Port, config.BindAddress, options);
        if (host is null)
        {
            log.Error($"cannot listen on {config.Bind}:{config.Port} (port in use?)");
            server.Dispose();
            return null;
        }
        server.hosts.Add(host);
        log.Info($"Quellburn relay listening on {config.Bind}:{host.Port}{(server.Referees is null ? " without referees" : " with a referee in every room")}");
        return server;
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
        foreach (var h in hosts) h.Dispose();
        Referees?.Dispose();
        foreach (var h in hosts)
        {
            var s = h.Server.Stats;
            log.Info($"stopping: {s.Connects} connects, {s.RoomsCreated} rooms created, {s.DroppedTotal} messages dropped, {s.Kicked} clients disconnected for bad input, {s.TimedOut} for silence, {s.RefusedConnections} connections refused");
        }
        if (Referees is not null) log.Info($"referees: {Referees.Stats.Summary()}");
    }
}
