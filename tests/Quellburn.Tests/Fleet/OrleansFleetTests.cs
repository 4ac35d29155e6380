using Quellburn.Fleet;
using Quellburn.Net.Server;

namespace Quellburn.Tests.Fleet;

/// <summary>
/// Three silos of the directory in this process (localhost clustering on ports of their own), the directory
/// grain on the rigs' simulated clock. Each rig keeps to its own game version and region, so rigs do not see
/// each other's rooms in the one directory.
/// </summary>
public sealed class OrleansCluster : IAsyncLifetime
{
    public readonly List<FleetNode> Nodes = new();
    /// <summary>The wall clock of the rig running now; rigs follow each other on it, always forward.</summary>
    public volatile Func<DateTimeOffset> Wall = () => DateTimeOffset.UnixEpoch;
    int rigs;

    public int NextRig() => Interlocked.Increment(ref rigs);

    public async Task InitializeAsync()
    {
        var clock = new FleetClock(() => Wall());
        var ports = LoopbackPorts.Free(6, udp: false);
        for (int i = 0; i < 3; i++)
        {
            var settings = new FleetSettings { SiloPort = ports[2 * i], GatewayPort = ports[2 * i + 1], PrimarySiloPort = ports[0], ClusterId = "tests" };
            Nodes.Add(FleetNode.Start(settings, clock: clock, autoSync: false));
            Assert.True(await Nodes[i].WaitUntilInClusterAsync(TimeSpan.FromSeconds(60)), $"silo {i} did not join");
        }
        // The first answers of a cold cluster (grain activation, first calls compiled) can take longer than a relay
        // waits for its heartbeat on a busy machine; the rigs' simulated seconds would then run out on real ones.
        // A relay of a region and version no rig uses calls through each silo once, then leaves.
        for (int i = 0; i < Nodes.Count; i++)
        {
            var warm = Nodes[i].Join(RelayEndpoint.Of($"10.255.0.{i + 1}", 27015, "warm-up"));
            var until = DateTime.UtcNow.AddSeconds(60);
            do
            {
                Assert.True(DateTime.UtcNow < until, $"silo {i} did not answer");
                await warm.SyncAsync();
            }
            while (!warm.Reachable);
            await warm.LeaveAsync();
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var n in Enumerable.Reverse(Nodes)) await n.DisposeAsync();
    }
}

public class OrleansFleetTests(OrleansCluster cluster) : FleetLobbyTests, IClassFixture<OrleansCluster>
{
    /// <summary>The relay waits for each answer of the grain here, so the simulated clock does not outrun the real one.</summary>
    sealed class Awaited(OrleansFleetMember inner) : IRoomDirectory
    {
        public readonly OrleansFleetMember Inner = inner;
        public RelayEndpoint Self => Inner.Self;
        public FleetView View => Inner.View;
        public void PublishRelay(RelayLoad load, IReadOnlyDictionary<string, int> playersByVersion) => Inner.PublishRelay(load, playersByVersion);
        public void PublishRoom(ListedRoom room) => Inner.PublishRoom(room);
        public void UnpublishRoom(string version, string name) => Inner.UnpublishRoom(version, name);
        public Task<bool> ReserveNameAsync(string version, string name, string relayId) => Inner.ReserveNameAsync(version, name, relayId);
        public Task<RelayEndpoint?> FindHostAsync(string version, string name) => Inner.FindHostAsync(version, name);
        public Task<RelayEndpoint?> LeastLoadedAsync(string region) => Inner.LeastLoadedAsync(region);
        public Task<RoomPlacement> PlaceAsync(string version, string name) => Task.FromResult(Inner.PlaceAsync(version, name).GetAwaiter().GetResult());
    }

    protected override FleetRig Rig(int relays, string[]? regions = null)
    {
        int n = cluster.NextRig();
        var rig = new FleetRig(relays,
            regions: (regions ?? Enumerable.Repeat("eu", relays).ToArray()).Select(r => $"{r}-{n}").ToArray(),
            directoryOf: (i, e) => new Awaited(cluster.Nodes[i % cluster.Nodes.Count].Join(e)),
            epoch: new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddDays(n),
            version: $"t{n}",
            hostPrefix: $"10.{n}.0.");
        cluster.Wall = () => rig.Wall;
        // A beat the loaded machine answered too late (in real time) is sent again at once, so that slowness
        // does not cost the rig a simulated second.
        rig.Heartbeat = async r =>
        {
            var member = ((Awaited)r.Directory).Inner;
            for (int attempt = 0; attempt < 5; attempt++)
            {
                await member.SyncAsync();
                if (member.Reachable) return;
            }
        };
        return rig;
    }
}
