using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Quellburn.Net.Server;
using StackExchange.Redis;

namespace Quellburn.Fleet;

/// <summary>
/// This process's silo of the fleet directory and the relays it publishes. Relays get their directory at
/// once (<see cref="Join"/>) and serve their own rooms until the silo is in the cluster: the node keeps
/// trying to join (Redis may be down at start) and then sends every relay's heartbeat once a second.
/// </summary>
public sealed class FleetNode : IAsyncDisposable
{
    readonly FleetSettings settings;
    readonly ILoggerFactory? loggers;
    readonly FleetClock clock;
    readonly Action<string> log;
    readonly List<OrleansFleetMember> members = new();
    readonly CancellationTokenSource stopping = new();
    readonly bool autoSync;
    volatile IHost? host;
    Task? loop;

    FleetNode(FleetSettings settings, ILoggerFactory? loggers, FleetClock? clock, Action<string>? log, bool autoSync)
    {
        this.settings = settings;
        this.loggers = loggers;
        this.clock = clock ?? new FleetClock();
        this.log = log ?? (_ => { });
        this.autoSync = autoSync;
    }

    /// <summary>
    /// Starts joining the cluster in the background and returns at once. <paramref name="autoSync"/> false
    /// leaves the heartbeats to the caller (<see cref="SyncAsync"/>; tests on a simulated clock).
    /// </summary>
    public static FleetNode Start(FleetSettings settings, ILoggerFactory? loggers = null, Action<string>? log = null, FleetClock? clock = null, bool autoSync = true)
    {
        var node = new FleetNode(settings, loggers, clock, log, autoSync);
        node.loop = Task.Run(node.RunAsync);
        return node;
    }

    /// <summary>The silo is in the cluster.</summary>
    public bool InCluster => host is not null;

    /// <summary>Grains of the cluster; null until the silo is in.</summary>
    public IGrainFactory? Grains => host?.Services.GetRequiredService<IGrainFactory>();

    /// <summary>Waits until the silo is in the cluster (false when <paramref name="timeout"/> passes first).</summary>
    public async Task<bool> WaitUntilInClusterAsync(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (host is null)
        {
            if (DateTime.UtcNow > end || stopping.IsCancellationRequested) return false;
            await Task.Delay(50);
        }
        return true;
    }

    /// <summary>The directory one relay of this process consults.</summary>
    public OrleansFleetMember Join(RelayEndpoint relay)
    {
        var m = new OrleansFleetMember(() => Grains, relay, log);
        lock (members) members.Add(m);
        return m;
    }

    /// <summary>One heartbeat of every relay of this process.</summary>
    public Task SyncAsync()
    {
        OrleansFleetMember[] all;
        lock (members) all = members.ToArray();
        return Task.WhenAll(all.Select(m => m.SyncAsync()));
    }

    /// <summary>The fleet's live relays, for the admin console; empty while the directory cannot be reached.</summary>
    public async Task<List<RelayStatusData>> RelaysAsync()
    {
        if (Grains is not { } g) return [];
        try
        {
            return await g.GetGrain<IFleetGrain>(IFleetGrain.Key).Relays().WaitAsync(OrleansFleetMember.AskTimeout);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return [];
        }
    }

    async Task RunAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            var h = Build();
            try
            {
                await h.StartAsync(stopping.Token);
                host = h;
                log($"fleet: silo {settings.AdvertisedAddress}:{settings.SiloPort} in cluster '{settings.ClusterId}' ({settings.Clustering} clustering)");
                break;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (stopping.IsCancellationRequested) return;
                log($"fleet: cannot join the cluster yet ({e.GetType().Name}: {FirstLine(e.Message)}); serving this relay's rooms, trying again in {settings.RetryInterval.TotalSeconds:F0} s");
                try { h.Dispose(); } catch (Exception) { /* a half-started host may fail to dispose */ }
                try { await Task.Delay(settings.RetryInterval, stopping.Token); } catch (OperationCanceledException) { return; }
            }
        }
        if (!autoSync) return;
        using var timer = new PeriodicTimer(settings.HeartbeatInterval);
        try
        {
            do await SyncAsync();
            while (await timer.WaitForNextTickAsync(stopping.Token));
        }
        catch (OperationCanceledException) { }
    }

    static string FirstLine(string s) => s.Split('\n', 2)[0].Trim();

    IHost Build()
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        if (loggers is not null)
        {
            builder.Logging.AddProvider(new ForwardingProvider(loggers));
            // The runtime's own chatter stays out of the relay's log unless something is wrong.
            builder.Logging.AddFilter("Orleans", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            builder.Logging.AddFilter("Polly", LogLevel.Warning);
        }
        builder.Services.AddSingleton(clock);
        builder.UseOrleans(silo =>
        {
            if (settings.Clustering == "redis")
            {
                silo.UseRedisClustering(o =>
                {
                    var c = ConfigurationOptions.Parse(settings.Redis ?? throw new InvalidOperationException("redis clustering needs the Redis address"));
                    c.AbortOnConnectFail = false;
                    c.ConnectTimeout = 2000;
                    o.ConfigurationOptions = c;
                });
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = settings.ClusterId;
                    o.ServiceId = "quellburn";
                });
                silo.ConfigureEndpoints(settings.AdvertisedAddress, settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: !IPAddress.IsLoopback(settings.AdvertisedAddress));
            }
            else
            {
                silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort,
                    new IPEndPoint(IPAddress.Loopback, settings.PrimarySiloPort), "quellburn", settings.ClusterId);
            }
            // A dead relay must leave the fleet within seconds, not the minute the defaults allow.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
                o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(10);
                o.DefunctSiloExpiration = TimeSpan.FromMinutes(10);
                o.DefunctSiloCleanupPeriod = TimeSpan.FromMinutes(5);
            });
            silo.Configure<SiloMessagingOptions>(o =>
            {
                o.ResponseTimeout = TimeSpan.FromSeconds(3);
                o.SystemResponseTimeout = TimeSpan.FromSeconds(3);
            });
        });
        return builder.Build();
    }

    /// <summary>Leaves the fleet on purpose (the relays' rooms go at once) and stops the silo.</summary>
    public async ValueTask DisposeAsync()
    {
        if (stopping.IsCancellationRequested) return;
        if (host is not null)
        {
            OrleansFleetMember[] all;
            lock (members) all = members.ToArray();
            try { await Task.WhenAll(all.Select(m => m.LeaveAsync())); }
            catch (Exception e) when (e is not OutOfMemoryException) { log($"fleet: could not leave the directory ({e.GetType().Name}); it forgets this relay in seconds"); }
        }
        stopping.Cancel();
        if (loop is not null) await loop;
        if (host is { } h)
        {
            using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try { await h.StopAsync(cut.Token); }
            catch (Exception e) when (e is not OutOfMemoryException) { log($"fleet: silo stopped uncleanly ({e.GetType().Name})"); }
            h.Dispose();
        }
        stopping.Dispose();
    }

    /// <summary>Hands the runtime's loggers to the process's own logging.</summary>
    sealed class ForwardingProvider(ILoggerFactory target) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);
        public void Dispose() { }
    }
}
