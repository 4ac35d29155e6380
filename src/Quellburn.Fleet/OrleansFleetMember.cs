using Quellburn.Net.Server;

namespace Quellburn.Fleet;

/// <summary>
/// One relay's link to the fleet's directory grain. The relay's thread only records and reads snapshots;
/// <see cref="SyncAsync"/> (once a second, off that thread) sends the heartbeat and brings the fleet back.
/// While the directory cannot be reached the relay shows its own rooms only, and everything is sent
/// again whole once it answers.
/// </summary>
public sealed class OrleansFleetMember : FleetMember
{
    /// <summary>Longest wait for the directory on a join: a player waits this at most before its room is made here.</summary>
    public static TimeSpan AskTimeout => TimeSpan.FromSeconds(2);
    /// <summary>Heartbeats missed in a row after which the other relays' rooms are no longer shown.</summary>
    public const int FailuresBeforeAlone = 3;

    readonly Func<IGrainFactory?> grains;
    readonly Action<string>? log;
    int failures;

    public OrleansFleetMember(Func<IGrainFactory?> grains, RelayEndpoint self, Action<string>? log = null) : base(self)
    {
        this.grains = grains;
        this.log = log;
    }

    /// <summary>The directory grain; throws while this silo is not in the cluster (the asks then count as unanswered).</summary>
    IFleetGrain Directory => (grains() ?? throw new InvalidOperationException("not in the fleet's cluster yet")).GetGrain<IFleetGrain>(IFleetGrain.Key);

    /// <summary>The directory answered the last heartbeat.</summary>
    public bool Reachable => failures == 0;

    public async Task SyncAsync()
    {
        var (load, players, rooms) = State();
        var beat = new HeartbeatData(RelayData.Of(Self), load.Players, load.Rooms, load.Connections,
            new Dictionary<string, int>(players), rooms.Select(RoomData.Of).ToList());
        try
        {
            var view = await Directory.Heartbeat(beat).WaitAsync(AskTimeout);
            var others = view.Rooms.Select(r => r.ToRoom()).ToList();
            if (view.Settling) SetSettlingView(others, view.PlayersOnline);
            else SetView(others, view.PlayersOnline);
            if (failures >= FailuresBeforeAlone) log?.Invoke("fleet directory reachable again: listing the fleet's rooms");
            failures = 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failures++;
            if (failures == FailuresBeforeAlone)
            {
                log?.Invoke($"fleet directory unreachable ({e.GetType().Name}): serving this relay's own rooms until it is back");
                ForgetView();
            }
        }
    }

    public override void UnpublishRoom(string version, string name)
    {
        base.UnpublishRoom(version, name);
        if (grains() is { } g) Observe(g.GetGrain<IFleetGrain>(IFleetGrain.Key).Unpublish(Self.Id, version, name));
    }

    /// <summary>A relay stopping on purpose leaves at once instead of timing out.</summary>
    public Task LeaveAsync() => Directory.Leave(Self.Id).WaitAsync(AskTimeout);

    public override async Task<RoomPlacement> PlaceAsync(string version, string name)
    {
        try
        {
            var p = await Directory.Place(RelayData.Of(Self), version, name).WaitAsync(AskTimeout);
            return p.Here || p.Relay is null ? RoomPlacement.HereNow : new RoomPlacement(PlacementKind.Elsewhere, p.Relay.ToEndpoint());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return RoomPlacement.Unavailable;
        }
    }

    public override async Task<bool> ReserveNameAsync(string version, string name, string relayId) =>
        await Directory.Reserve(version, name, relayId).WaitAsync(AskTimeout);

    public override async Task<RelayEndpoint?> FindHostAsync(string version, string name) =>
        (await Directory.FindHost(version, name).WaitAsync(AskTimeout))?.ToEndpoint();

    public override async Task<RelayEndpoint?> LeastLoadedAsync(string region) =>
        (await Directory.LeastLoaded(region).WaitAsync(AskTimeout))?.ToEndpoint();

    static void Observe(Task t) => t.ContinueWith(static x => _ = x.Exception, TaskContinuationOptions.OnlyOnFaulted);
}
