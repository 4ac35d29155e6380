using System.Net;

namespace Quellburn.Fleet;

/// <summary>How a relay process joins the fleet's directory (an Orleans cluster co-hosted with the relay).</summary>
public sealed record FleetSettings
{
    /// <summary>"localhost": every relay on this machine, the membership kept by the primary silo; "redis": any machines, the membership in Redis.</summary>
    public string Clustering { get; init; } = "localhost";
    /// <summary>host:port of the Redis server, for "redis" clustering.</summary>
    public string? Redis { get; init; }
    public int SiloPort { get; init; } = 11111;
    public int GatewayPort { get; init; } = 30000;
    /// <summary>Localhost clustering: the silo port of the process that keeps the membership (the first one started).</summary>
    public int PrimarySiloPort { get; init; } = 11111;
    /// <summary>Relays with the same cluster id form one fleet (one Redis may serve several).</summary>
    public string ClusterId { get; init; } = "quellburn";
    /// <summary>The address other silos reach this one at.</summary>
    public IPAddress AdvertisedAddress { get; init; } = IPAddress.Loopback;
    /// <summary>Seconds between heartbeats to the directory.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>Seconds between attempts to join the cluster while it cannot be joined (Redis down at start).</summary>
    public TimeSpan RetryInterval { get; init; } = TimeSpan.FromSeconds(5);
}
