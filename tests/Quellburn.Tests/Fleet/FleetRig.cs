using Quellburn.Net;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;

namespace Quellburn.Tests.Fleet;

/// <summary>
/// Several relays, each on a network of its own, sharing one directory and one simulated clock; clients follow
/// redirects to whichever relay hosts their room. The directory is given by the test (in-process by default).
/// </summary>
public sealed class FleetRig
{
    public sealed class Relay(int index, RelayEndpoint endpoint, InMemoryNetwork network, RelayServer server, IRoomDirectory directory)
    {
        public readonly int Index = index;
        public readonly RelayEndpoint Endpoint = endpoint;
        public readonly InMemoryNetwork Network = network;
        public readonly RelayServer Server = server;
        public readonly IRoomDirectory Directory = directory;
        public bool Running = true;
    }

    public static readonly byte[] Key = "a fleet key only these tests use, long enough"u8.ToArray();
    public readonly DateTimeOffset Epoch;
    /// <summary>Game version of the rig's clients: rigs sharing one directory see only their own rooms.</summary>
    public readonly string Version;
    /// <summary>Each relay's heartbeat to a directory outside the relay, once a simulated second (null: none needed).</summary>
    public Func<Relay, Task>? Heartbeat;
    double nextBeat;

    public readonly List<Relay> Relays = new();
    public readonly List<NetClient> Clients = new();
    public readonly List<string> Log = new();
    public double Now;
    /// <summary>The fleet's wall clock, driven by the simulated one.</summary>
    public DateTimeOffset Wall => Epoch + TimeSpan.FromSeconds(Now);
    public readonly InProcessFleet Fleet;

    readonly string hostPrefix;
    readonly Func<int, RelayEndpoint, IRoomDirectory>? directory;

    public FleetRig(int relays, Func<RelayEndpoint, IRoomDirectory>? directory = null, string[]? regions = null,
        Func<int, RelayEndpoint, IRoomDirectory>? directoryOf = null, DateTimeOffset? epoch = null, string version = "v2.7.7", string hostPrefix = "10.9.0.")
    {
        Epoch = epoch ?? new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        Version = version;
        this.hostPrefix = hostPrefix;
        this.directory = directoryOf ?? (directory is null ? null : (_, e) => directory(e));
        Fleet = new InProcessFleet(() => Wall);
        for (int i = 0; i < relays; i++) AddRelay(regions?[i] ?? "eu");
    }

    public Relay AddRelay(string region = "eu")
    {
        int i = Relays.Count;
        var endpoint = RelayEndpoint.Of($"{hostPrefix}{i + 1}", 27015 + i, region);
        var network = new InMemoryNetwork(seed: 11 + i) { Now = Now };
        var dir = directory?.Invoke(i, endpoint) ?? Fleet.Join(endpoint);
        var options = new RelayServerOptions
        {
            Region = region,
            Directory = dir,
            Tickets = new JoinTickets(Key, () => Wall),
            Log = line => Log.Add($"[{i + 1}] {line}"),
        };
        var relay = new Relay(i, endpoint, network, new RelayServer(network.CreateServer(), options), dir);
        Relays.Add(relay);
        return relay;
    }

    /// <summary>A client that can follow redirects to any relay of the rig.</summary>
    public NetClient NewClient(int relay)
    {
        NetClient? c = null;
        var options = new NetClientOptions
        {
            Clock = () => Now,
            ConnectTo = (host, port) =>
            {
                var r = Relays.Single(x => x.Endpoint.Host == host && x.Endpoint.Port == port);
                return r.Network.CreateClient();
            },
        };
        c = new NetClient(Relays[relay].Network.CreateClient(), options);
        Clients.Add(c);
        return c;
    }

    public NetClient Connect(int relay, string name)
    {
        var c = NewClient(relay);
        c.Connect(Version, name);
        Assert.True(RunUntil(() => c.IsConnected), $"{name} did not connect to relay {relay + 1}");
        return c;
    }

    public NetClient Join(int relay, string name, string room, byte max = 16)
    {
        var c = Connect(relay, name);
        Assert.True(c.JoinOrCreateRoom(room, Options(max)));
        Assert.True(RunUntil(() => c.InRoom), $"{name} did not get into '{room}'");
        return c;
    }

    public static RoomOptions Options(byte max = 16) => new()
    {
        MaxPlayers = max,
        CustomRoomProperties = new PropertyTable { ["MapName"] = "Dust", ["GameMode"] = "TDM" },
        CustomRoomPropertiesForLobby = ["MapName", "GameMode"],
    };

    /// <summary>The relay hosting a room, or null.</summary>
    public Relay? HostOf(string room) => Relays.SingleOrDefault(r => r.Running && r.Server.PlayersInRoom(Version, room) >= 0);

    /// <summary>The relay machine goes away: no more updates, heartbeats or packets; its clients lose the link.</summary>
    public void Kill(Relay r)
    {
        r.Running = false;
        foreach (int link in r.Network.OpenLinks) r.Network.Sever(link);
    }

    public void Step(double dt = 0.01)
    {
        Now += dt;
        foreach (var r in Relays)
        {
            r.Network.Now = Now;
            if (r.Running) r.Server.Update(UdpRelayHost.ClockEpoch + Now);
        }
        foreach (var c in Clients.ToArray()) c.Update();
        if (Heartbeat is not null && Now >= nextBeat)
        {
            nextBeat = Now + 1;
            Task.WaitAll(Relays.Where(r => r.Running).Select(Heartbeat).ToArray());
        }
    }

    public void Run(double seconds)
    {
        double end = Now + seconds;
        while (Now < end) Step();
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        double end = Now + maxSeconds;
        while (!condition())
        {
            if (Now >= end) return false;
            Step();
        }
        return true;
    }
}
