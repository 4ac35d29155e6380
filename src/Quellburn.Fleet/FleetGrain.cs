using Microsoft.Extensions.Logging;
using Quellburn.Net.Server;

namespace Quellburn.Fleet;

/// <summary>
/// The fleet's directory: the live relays (address, region, load, last heartbeat), the rooms each lists, the
/// players online, and the room names held fleet-wide. One activation serves the whole fleet, so every name
/// is decided in one place; its records are rebuilt from the heartbeats within a second wherever it lives.
/// </summary>
public interface IFleetGrain : IGrainWithStringKey
{
    public const string Key = "fleet";

    Task<ViewData> Heartbeat(HeartbeatData beat);
    Task Unpublish(string relayId, string version, string name);
    Task Leave(string relayId);
    Task<PlacementData> Place(RelayData asker, string version, string name);
    Task<bool> Reserve(string version, string name, string relayId);
    Task<RelayData?> FindHost(string version, string name);
    Task<RelayData?> LeastLoaded(string region);
    Task<List<RelayStatusData>> Relays();
}

/// <summary>The wall clock of the directory; tests hand it a simulated one.</summary>
public sealed class FleetClock(Func<DateTimeOffset>? now = null)
{
    readonly Func<DateTimeOffset> now = now ?? (() => DateTimeOffset.UtcNow);
    public DateTimeOffset Now => now();
}

public sealed class FleetGrain : Grain, IFleetGrain
{
    /// <summary>
    /// How long a new activation (the first, or one on another silo after its silo was lost) may lack relays
    /// that are alive: every relay beats once a second, so two beats and some slack.
    /// </summary>
    public static TimeSpan SettleTime => TimeSpan.FromSeconds(2.5);

    readonly FleetBook book = new();
    readonly FleetClock clock;
    readonly DateTimeOffset activatedAt;

    public FleetGrain(FleetClock clock, ILogger<FleetGrain> log)
    {
        this.clock = clock;
        activatedAt = clock.Now;
        book.RelayGone += (relay, why) =>
        {
            if (log.IsEnabled(LogLevel.Information)) log.LogInformation("relay {Relay} ({Region}) {Why}: its rooms are gone from the fleet", relay.Id, relay.Region, why);
        };
    }

    public Task<ViewData> Heartbeat(HeartbeatData beat)
    {
        var now = clock.Now;
        book.Heartbeat(beat.Relay.ToEndpoint(), new RelayLoad(beat.Players, beat.Rooms, beat.Connections), beat.PlayersByVersion,
            beat.RoomList.Select(r => r.ToRoom()).ToList(), now);
        var (rooms, players) = book.ViewFor(beat.Relay.Id, now);
        return Task.FromResult(new ViewData(rooms.Select(RoomData.Of).ToList(), players, Settling: now - activatedAt < SettleTime));
    }

    public Task Unpublish(string relayId, string version, string name)
    {
        book.Unpublish(relayId, version, name);
        return Task.CompletedTask;
    }

    public Task Leave(string relayId)
    {
        book.Leave(relayId);
        return Task.CompletedTask;
    }

    public Task<PlacementData> Place(RelayData asker, string version, string name)
    {
        var p = book.Place(asker.ToEndpoint(), version, name, clock.Now);
        return Task.FromResult(new PlacementData(p.Kind != PlacementKind.Elsewhere, p.Relay is null ? null : RelayData.Of(p.Relay)));
    }

    public Task<bool> Reserve(string version, string name, string relayId) => Task.FromResult(book.Reserve(version, name, relayId, clock.Now));

    public Task<RelayData?> FindHost(string version, string name) =>
        Task.FromResult(book.FindHost(version, name, clock.Now) is { } e ? RelayData.Of(e) : null);

    public Task<RelayData?> LeastLoaded(string region) =>
        Task.FromResult(book.LeastLoaded(region, clock.Now) is { } e ? RelayData.Of(e) : null);

    public Task<List<RelayStatusData>> Relays() =>
        Task.FromResult(book.Relays(clock.Now).Select(r => new RelayStatusData(RelayData.Of(r.Relay), r.Load.Players, r.Load.Rooms)).ToList());
}
