using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quellburn.Game;
using Quellburn.Net;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;
using RoomOptions = Quellburn.Net.RoomOptions;
using PropertyTable = Quellburn.Net.PropertyTable;

namespace Quellburn.Tests.Net;

/// <summary>Several relay loops in one process over real UDP on loopback, pumped on the test thread with bounded waits.</summary>
public sealed class RelayLoopsTests : IDisposable
{
    readonly List<NetClient> clients = new();
    RelayLoops? loops;

    public void Dispose()
    {
        foreach (var c in clients) c.Disconnect();
        loops?.Dispose();
    }

    RelayLoops Start(int count, RelayServerOptions? options = null)
        => loops = RelayLoops.TryStart(count, 0, IPAddress.Loopback, options ?? new RelayServerOptions { ExemptLoopback = true })
            ?? throw new InvalidOperationException("no ports");

    NetClient Connect(int port, string name)
    {
        var c = new NetClient(new LiteNetClientTransport("127.0.0.1", port), new NetClientOptions { ConnectTo = (host, p) => new LiteNetClientTransport(host, p) });
        clients.Add(c);
        c.Connect("v1", name);
        Assert.True(PumpUntil(() => c.IsConnected), $"{name} did not connect");
        return c;
    }

    NetClient Join(int port, string name, string room, RoomOptions? options = null)
    {
        var c = Connect(port, name);
        Assert.True(c.JoinOrCreateRoom(room, options ?? new RoomOptions { MaxPlayers = 8 }));
        Assert.True(PumpUntil(() => c.InRoom), $"{name} did not join {room}");
        return c;
    }

    bool PumpUntil(Func<bool> condition, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            foreach (var c in clients) c.Update();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The loop hosting a room, by the loops' own directory.</summary>
    static int LoopOf(RelayLoops relay, string room)
    {
        var host = relay.Directories[0]!.FindHostAsync("v1", room).Result;
        return host is null ? -1 : relay.Ports.ToList().IndexOf(host.Port);
    }

    /// <summary>
    /// Every other loop lists the room: each has told the directory its load since the room's loop told of the
    /// room, so the next placement sees the loads as they are, not a second old.
    /// </summary>
    bool Settled(RelayLoops relay, string room) => PumpUntil(() =>
    {
        int host = LoopOf(relay, room);
        return host >= 0 && relay.Directories.Where((_, i) => i != host).All(d => d!.View.OtherRooms.Any(r => r.Name == room));
    });

    /// <summary>Every loop has run, and so told the directory it is there.</summary>
    bool AllLoopsUp(RelayLoops relay) => PumpUntil(() => relay.Hosts.All(h => h.Updates > 0));

    [Fact]
    public void Rooms_asked_of_one_loop_spread_over_all_loops_and_every_player_of_a_room_ends_on_its_loop()
    {
        var relay = Start(3);
        Assert.True(AllLoopsUp(relay), "the loops did not all start");
        Assert.Equal(3, relay.Ports.Distinct().Count());
        var creators = new List<NetClient>();
        foreach (var room in new[] { "a", "b", "c" })
        {
            creators.Add(Join(relay.Ports[0], $"{room}0", room));
            Assert.True(Settled(relay, room), $"room {room} was not listed by every loop");
        }
        Assert.True(PumpUntil(() => relay.Hosts.All(h => h.Rooms == 1)), "the rooms did not go one to each loop: " + string.Join(",", relay.Hosts.Select(h => h.Rooms)));
        int aLoop = LoopOf(relay, "a"), bLoop = LoopOf(relay, "b"), cLoop = LoopOf(relay, "c");
        Assert.Equal([0, 1, 2], new[] { aLoop, bLoop, cLoop }.Order());
        // Which loop was least loaded depends on when each told the directory of its lobby; those placed away were sent on.
        Assert.Equal([aLoop != 0 ? 1 : 0, bLoop != 0 ? 1 : 0, cLoop != 0 ? 1 : 0], creators.Select(c => c.Redirects));

        // Two more for room b through the first loop, and one for room a through the last: each lands in the room it asked for.
        var b1 = Join(relay.Ports[0], "b1", "b");
        var b2 = Join(relay.Ports[0], "b2", "b");
        var a1 = Join(relay.Ports[2], "a1", "a");
        Assert.True(PumpUntil(() => creators[1].CurrentRoom!.PlayerCount == 3 && creators[0].CurrentRoom!.PlayerCount == 2));
        Assert.Equal((bLoop != 0 ? 1 : 0, bLoop != 0 ? 1 : 0, aLoop != 2 ? 1 : 0), (b1.Redirects, b2.Redirects, a1.Redirects));
        Assert.True(PumpUntil(() => relay.Hosts[bLoop].Players == 3 && relay.Hosts[aLoop].Players == 2), string.Join(",", relay.Hosts.Select(h => h.Players)));
        Assert.Equal((6, 3), (relay.Players, relay.Rooms));

        // A lobby on any loop lists the rooms of all of them.
        var lobby = Connect(relay.Ports[1], "watcher");
        // The other loops' counts come with their heartbeats, a second or so behind.
        string Listed() => string.Join(" ", lobby.RoomList.OrderBy(r => r.Name, StringComparer.Ordinal).Select(r => $"{r.Name}:{r.PlayerCount}"));
        Assert.True(PumpUntil(() => Listed() == "a:2 b:3 c:1"), $"the lobby listed {Listed()}");
    }

    [Fact]
    public void Counters_of_all_loops_add_up_to_the_process_figures()
    {
        // Every counter a relay keeps is summed: a counter added later and forgotten in the sum shows here.
        var a = new RelayStats();
        var b = new RelayStats();
        var props = typeof(RelayStats).GetProperties().Where(p => p.PropertyType == typeof(long) && p.SetMethod is not null).ToArray();
        Assert.NotEmpty(props);
        for (int i = 0; i < props.Length; i++)
        {
            props[i].SetValue(a, (long)(i + 1));
            props[i].SetValue(b, (long)(100 * (i + 1)));
        }
        a.CountDrop(DropReason.Malformed);
        b.CountDrop(DropReason.Malformed);
        b.CountDrop(DropReason.RateLimited);
        var sum = RelayStats.Sum([a, b]);
        Assert.All(props.Select((p, i) => (p.Name, Value: (long)p.GetValue(sum)!, Expected: 101L * (i + 1))), x => Assert.Equal((x.Name, x.Expected), (x.Name, x.Value)));
        Assert.Equal((2, 1, 3), (sum.Dropped(DropReason.Malformed), sum.Dropped(DropReason.RateLimited), sum.DroppedTotal));

        // And live: connections made to different loops all count.
        var relay = Start(2);
        Connect(relay.Ports[0], "x");
        Connect(relay.Ports[1], "y");
        Connect(relay.Ports[1], "z");
        Assert.True(PumpUntil(() => relay.Players == 3));
        Assert.Equal(3, relay.Stats().Connects);
    }

    [Fact]
    public void Disposing_stops_every_loop_tells_its_clients_and_frees_its_port()
    {
        var relay = Start(3);
        var ports = relay.Ports.ToArray();
        var inRooms = ports.Select((p, i) => Join(p, $"p{i}", $"r{i}")).ToArray();
        relay.Dispose();
        relay.Dispose();
        Assert.True(PumpUntil(() => inRooms.All(c => c.State == ConnectionState.Disconnected)), "a client was not told");
        foreach (int port in ports)
        {
            using var again = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        }
    }

    [Fact]
    public void A_port_already_taken_fails_the_start_and_stops_the_loops_started_before_it()
    {
        // Two free ports in a row, the second then taken by someone else.
        for (int attempt = 0; ; attempt++)
        {
            using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            int taken = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
            if (!Free(taken - 1))
            {
                Assert.True(attempt < 20, "no free port pair found");
                continue;
            }
            Assert.Null(RelayLoops.TryStart(3, taken - 1, IPAddress.Loopback, new RelayServerOptions()));
            Assert.True(Free(taken - 1), "the first loop kept its port");
            break;
        }
        Assert.Null(RelayLoops.TryStart(2, 65535, IPAddress.Loopback, new RelayServerOptions()));
        Assert.Throws<ArgumentOutOfRangeException>(() => RelayLoops.TryStart(0, 0, IPAddress.Loopback, new RelayServerOptions()));

        static bool Free(int port)
        {
            try
            {
                using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }
    }

    [Fact]
    public void Every_loop_hosts_its_own_referees_and_they_count_into_one_figure()
    {
        var stats = new RefereeStats();
        var relay = loops = GameRelayOptions.StartLoops(2, 0, IPAddress.Loopback, new RelayServerOptions { ExemptLoopback = true }, stats)
            ?? throw new InvalidOperationException("no ports");
        Assert.True(AllLoopsUp(relay), "the loops did not both start");
        Assert.Equal(2, relay.Attached.OfType<RefereeHost>().Distinct().Count());
        Assert.All(relay.Attached.OfType<RefereeHost>(), h => Assert.Same(stats, h.Stats));

        var game = new RoomOptions
        {
            MaxPlayers = 10,
            CustomRoomProperties = new PropertyTable { ["MapName"] = "Kiln", ["GameMode"] = "TDM", ["SpecMode"] = "CLOSE", ["RoundDuration"] = 600f },
        };
        var onFirst = Join(relay.Ports[0], "a", "first", game);
        Assert.True(Settled(relay, "first"));
        var onSecond = Join(relay.Ports[0], "b", "second", game);
        Assert.NotEqual(LoopOf(relay, "first"), LoopOf(relay, "second"));
        // The referee holds actor 1 and is master on each loop; the player is alone in the count.
        Assert.All(new[] { onFirst, onSecond }, c => Assert.Equal((1, 2, 1), (c.CurrentRoom!.MasterActorNumber, c.LocalPlayer!.ActorNumber, c.CurrentRoom.PlayerCount)));
        Assert.True(PumpUntil(() => relay.Attached.OfType<RefereeHost>().All(h => h.Count == 1)), "a loop's referee did not start");
    }
}
