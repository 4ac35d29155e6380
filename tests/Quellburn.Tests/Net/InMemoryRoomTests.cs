/*
 * Runs several clients and a relay server over an in-memory network and checks what each client
 * sees of a room: properties, remote calls, objects, master changes, the lobby, the shared clock
 * and connection states. Each test builds its own InMemoryRig and gets clients from it through
 * Join, Connect or NewClient. Traffic moves only as the rig is advanced by Run, Step or RunUntil,
 * so an assertion placed before an advance checks a local effect, and one placed after it checks
 * what was delivered. Handlers append to lists, so they must be attached before the traffic they
 * are meant to record.
 */
using System.Numerics;
using Quellburn.Net;

namespace Quellburn.Tests.Net;

public class InMemoryRoomTests
{
    // Call numbers and payloads are the game's; the service carries them untouched.
    const int Chat = 15, Damage = 5;
    /// <summary>
    /// Receivers' payloads are compared with these byte for byte, so a relay that altered a single
    /// byte would fail the call test.
    /// </summary>
    static readonly byte[] ChatPayload = [3, 0x20, 0x62, 0x20, 5, 1], HitPayload = [3, 6, 2, 8, 2];

    /// <summary>
    /// A null value is a legal entry: the tests write one to remove a key from a room's table.
    /// </summary>
    static PropertyTable Props(params (string Key, object? Value)[] kv)
    {
        var t = new PropertyTable();
        foreach (var (k, v) in kv) t[k] = v;
        return t;
    }

    /// <summary>
    /// Latency with jitter lets messages reach the clients at different moments. Equal logs at all
    /// three then show that changes are applied in one common order, the writer's own change
    /// included.
    /// </summary>
    [Fact]
    public void Property_writes_reach_every_peer_and_the_writer_once_each_in_server_order()
    {
        var rig = new InMemoryRig(latency: 0.02, jitter: 0.01);
        var peers = new[] { rig.Join(" a "), rig.Join(" b "), rig.Join(" c ") };
        var seen = peers.Select(_ => new List<string>()).ToArray();
        for (int i = 0; i < peers.Length; i++)
        {
            // A local per iteration gives each handler its own list. Capturing i instead would
            // make every handler index with its final value, 3, which is out of range.
            var log = seen[i];
            // The invariant culture prints 12.5 with a point on any machine, which the comparison
            // with the first log entry below relies on.
            peers[i].RoomPropertiesChanged += t => log.Add($"room {string.Join(",", t.Select(kv => $"{kv.Key}={Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "-"}"))}");
            peers[i].PlayerPropertiesChanged += (p, t) => log.Add($"player{p.ActorNumber} {string.Join(",", t.Keys)}");
        }
        // Lets the notices of the later joins reach the first client before its player count is
        // read.
        rig.Run(0.2);
        Assert.Equal(3, peers[0].CurrentRoom!.PlayerCount);

        peers[0].SetRoomProperties(Props(("GameStatus", 1), ("ReferenceTime", 12.5f)));
        peers[1].SetRoomProperties(Props(("GameStatus", 2)));
        // Not applied locally until the echo arrives.
        Assert.False(peers[0].CurrentRoom!.Properties.ContainsKey("GameStatus"));
        peers[2].SetPlayerProperties(peers[2].LocalPlayer!.ActorNumber, Props(("Team", 1), ("Kills", 0)));
        rig.Run(0.3);
        peers[1].SetRoomProperties(Props(("WinningPlayer", new PlayerRef(3)), ("C4Who", " c ")));
        rig.Run(0.3);
        // Writing null removes the key, yet the write is still announced, so it adds a log entry
        // like any other.
        peers[0].SetRoomProperties(Props(("WinningPlayer", null)));
        rig.Run(0.3);

        // Four room writes and one player write make five entries. A writer that raised the event
        // once locally and again on the echo would log more.
        Assert.Equal(5, seen[0].Count);
        Assert.All(seen, log => Assert.Equal(seen[0], log));
        Assert.StartsWith("room GameStatus=1,ReferenceTime=12.5", seen[0][0], StringComparison.Ordinal);
        foreach (var p in peers)
        {
            // Writes merge into the table: ReferenceTime survives the later writes that do not
            // name it, while GameStatus ends as the second value written.
            var room = p.CurrentRoom!.Properties;
            Assert.Equal(2, room["GameStatus"]);
            Assert.Equal(12.5f, room["ReferenceTime"]);
            Assert.False(room.ContainsKey("WinningPlayer"));
            Assert.Equal(" c ", room["C4Who"]);
            Assert.Equal(1, p.CurrentRoom.GetPlayer(3)!.Properties["Team"]);
        }
    }

    /// <summary>
    /// A call to All runs at the sender inside Rpc and must not come back to it from the server,
    /// while Others leaves the sender out altogether.
    /// </summary>
    [Fact]
    public void Call_to_all_runs_on_the_sender_at_once_and_once_and_others_skips_the_sender()
    {
        var rig = new InMemoryRig(latency: 0.03);
        var peers = new[] { rig.Join("a"), rig.Join("b"), rig.Join("c") };
        var calls = peers.Select(_ => new List<RemoteCall>()).ToArray();
        for (int i = 0; i < 3; i++)
        {
            var list = calls[i];
            peers[i].RemoteCallReceived += list.Add;
        }

        peers[1].Rpc(NetClient.MatchControllerViewId, Chat, RpcTarget.All, ChatPayload);
        // The rig has not advanced since the call, so this entry can only come from the sender's
        // own immediate run.
        Assert.Single(calls[1]);
        Assert.True(calls[1][0].IsLocal);
        peers[0].Rpc(NetClient.MatchControllerViewId, Damage, RpcTarget.Others, HitPayload);
        rig.Run(0.5);

        // Still exactly one after the network has run, so no second copy was echoed to the sender.
        Assert.Single(calls[1], c => c.Call == Chat);
        foreach (var i in new[] { 0, 2 })
        {
            var chat = Assert.Single(calls[i], c => c.Call == Chat);
            // Actors are numbered from 1 in join order, so peers[1] is actor 2 and peers[0], the
            // sender of the damage call, is actor 1.
            Assert.Equal(2, chat.Sender);
            Assert.Equal(ChatPayload, chat.Payload);
        }
        Assert.DoesNotContain(calls[0], c => c.Call == Damage);
        foreach (var i in new[] { 1, 2 })
        {
            var dmg = Assert.Single(calls[i], c => c.Call == Damage);
            Assert.Equal(HitPayload, dmg.Payload);
            Assert.Equal(1, dmg.Sender);
        }
    }

    [Fact]
    public void Late_joiner_gets_cached_objects_buffered_calls_and_properties_and_a_leaver_takes_them_away()
    {
        var rig = new InMemoryRig(latency: 0.01);
        var a = rig.Join("a");
        int avatar = a.Instantiate("PlayerCT", new Vector3(1, 2, 3), Quaternion.Identity);
        int gone = a.Instantiate("Grenade", Vector3.Zero, Quaternion.Identity);
        // Of these three calls only the first is kept for later joiners: the second is not
        // buffered, and the third is dropped when its object is destroyed.
        a.Rpc(avatar, 2, RpcTarget.AllBuffered);
        a.Rpc(avatar, 1, RpcTarget.Others);
        a.Rpc(gone, 11, RpcTarget.AllBuffered);
        a.Destroy(gone);
        a.SetRoomProperties(Props(("GameMode", "TDM")));
        a.SetPlayerProperties(a.LocalPlayer!.ActorNumber, Props(("Team", 2)));
        rig.Run(0.2);

        // Connects without joining, so that the handlers are in place before the room's cached
        // contents arrive.
        var b = rig.Connect("b");
        var created = new List<NetObject>();
        var calls = new List<string>();
        var destroyed = new List<int>();
        b.ObjectCreated += created.Add;
        b.ObjectDestroyed += o => destroyed.Add(o.ViewId);
        b.RemoteCallReceived += c => calls.Add($"{c.ViewId}:{c.Call}:{c.Sender}");
        b.JoinOrCreateRoom("room", new RoomOptions());
        Assert.True(rig.RunUntil(() => b.InRoom));
        rig.Run(0.2);

        var obj = Assert.Single(created);
        Assert.Equal((avatar, 1, "PlayerCT", new Vector3(1, 2, 3)), (obj.ViewId, obj.OwnerActor, obj.Template, obj.Position));
        Assert.False(obj.IsMine);
        // The text is view, call and sender, so the one replayed call is number 2 on the avatar,
        // still credited to actor 1 who made it.
        Assert.Equal([$"{avatar}:2:1"], calls);
        Assert.Equal("TDM", b.CurrentRoom!.Properties["GameMode"]);
        Assert.Equal(2, b.CurrentRoom.GetPlayer(1)!.Properties["Team"]);

        // Under the default options a leaver's objects go with it: b is told of the avatar's
        // destruction and holds nothing afterwards.
        a.LeaveRoom();
        rig.Run(0.2);
        Assert.Equal([avatar], destroyed);
        Assert.Empty(b.Objects);

        // A third client shows that the server's cache was emptied too, and not just b's view of
        // it: neither the avatar nor its buffered call is handed out any more.
        var c = rig.Connect("c");
        var lateCalls = new List<int>();
        c.RemoteCallReceived += call => lateCalls.Add(call.Call);
        c.JoinOrCreateRoom("room", new RoomOptions());
        Assert.True(rig.RunUntil(() => c.InRoom));
        rig.Run(0.2);
        Assert.Empty(c.Objects);
        Assert.Empty(lateCalls);
    }

    /// <summary>
    /// With CleanupCacheOnLeave off, an object outlives its owner's connection. The first client to
    /// join is master and may destroy what others own.
    /// </summary>
    [Fact]
    public void Without_clean_up_a_leavers_objects_stay_and_only_the_owner_or_master_may_destroy()
    {
        var rig = new InMemoryRig();
        var options = new RoomOptions { CleanupCacheOnLeave = false };
        var a = rig.Join("a", "keep", options);
        var b = rig.Join("b", "keep", options);
        var c = rig.Join("c", "keep", options);
        int bomb = b.Instantiate("C4Box", Vector3.One, Quaternion.Identity);
        int grenade = c.Instantiate("Grenade", Vector3.One, Quaternion.Identity);
        rig.Run(0.2);

        // Destroy answers at once, before any traffic: c neither owns the bomb nor is master, so
        // it gets false, while a as master gets true for c's grenade.
        Assert.False(c.Destroy(bomb));
        Assert.True(a.Destroy(grenade));
        b.Disconnect();
        rig.Run(0.2);

        Assert.True(a.Objects.ContainsKey(bomb));
        Assert.False(c.Objects.ContainsKey(grenade));
        var late = rig.Join("d", "keep", options);
        rig.Run(0.2);
        // The newcomer is given the bomb although its owner has gone, and not the destroyed
        // grenade.
        Assert.Equal([bomb], late.Objects.Keys);
    }

    [Fact]
    public void When_the_master_leaves_the_next_lowest_actor_becomes_master_with_a_notice()
    {
        var rig = new InMemoryRig(latency: 0.01);
        var a = rig.Join("a");
        var b = rig.Join("b");
        var c = rig.Join("c");
        Assert.True(a.IsMasterClient);
        // No client instantiates this view here. Its owner is the master, so it passes from actor
        // 1 to actor 2 when the first client leaves.
        Assert.Equal(1, c.GetOwner(NetClient.BombViewId));
        var notices = new List<string>();
        b.MasterChanged += p => notices.Add($"b master {p.ActorNumber}");
        c.MasterChanged += p => notices.Add($"c master {p.ActorNumber}");
        c.PlayerLeft += p => notices.Add($"c left {p.ActorNumber}");

        a.Disconnect();
        rig.Run(0.3);

        // Sorting removes the order in which the two clients were told, so the test fixes which
        // notices appear but not how they interleave.
        Assert.Equal(["b master 2", "c left 1", "c master 2"], notices.Order().ToList());
        Assert.True(b.IsMasterClient);
        Assert.False(c.IsMasterClient);
        Assert.Equal(2, c.GetOwner(NetClient.BombViewId));
        Assert.True(b.IsMine(NetClient.BombViewId));
    }

    [Fact]
    public void A_paused_dispatch_holds_messages_and_releases_them_in_order()
    {
        var rig = new InMemoryRig(latency: 0.01);
        var a = rig.Join("a");
        var b = rig.Join("b");
        var order = new List<string>();
        b.RemoteCallReceived += c => order.Add($"call {c.Payload[0]}");
        b.RoomPropertiesChanged += t => order.Add($"prop {t["HowPlayer"]}");
        // While this is false, arriving messages are queued and not applied: handlers stay silent
        // and the property table stays unchanged.
        b.IsMessageQueueRunning = false;

        for (int i = 0; i < 3; i++)
        {
            a.Rpc(100, 13, RpcTarget.All, [(byte)i]);
            a.SetRoomProperties(Props(("HowPlayer", i)));
        }
        rig.Run(0.5);
        Assert.Empty(order);
        // Three calls and three property writes make six held messages.
        Assert.Equal(6, b.QueuedMessages);
        Assert.False(b.CurrentRoom!.Properties.ContainsKey("HowPlayer"));

        b.IsMessageQueueRunning = true;
        // One step releases the whole queue, with calls and property changes in the order they
        // were sent, not grouped by kind.
        rig.Step();
        Assert.Equal(["call 0", "prop 0", "call 1", "prop 1", "call 2", "prop 2"], order);
    }

    [Fact]
    public void The_shared_clock_agrees_within_5_ms_under_latency_and_jitter()
    {
        var rig = new InMemoryRig(latency: 0.06, jitter: 0.03, loss: 0.1);
        // The skews shift each client's own clock by up to 1000 seconds, so agreement can only
        // come from estimating the offset to the server.
        var peers = new[] { rig.Connect("a", clockSkew: 1000), rig.Connect("b", clockSkew: -3.25), rig.Connect("c", clockSkew: 0.5) };
        rig.Run(4);
        foreach (var p in peers)
        {
            Assert.InRange(p.ServerTime - rig.Now, -0.005, 0.005);
            // Two legs of 60 ms with up to 30 ms extra each give 120 to 180 ms, and the range
            // allows 10 ms more on either side.
            Assert.InRange(p.RoundTripMs, 110, 190);
            Assert.InRange(p.ServerTimestampMs - (int)(rig.Now * 1000), -5, 5);
        }
    }

    /// <summary>
    /// Rooms and the lobby are kept apart by client version, and the lobby carries only the
    /// properties named in CustomRoomPropertiesForLobby.
    /// </summary>
    [Fact]
    public void Clients_of_another_version_never_see_the_room_and_the_lobby_shows_only_lobby_keys()
    {
        var rig = new InMemoryRig();
        var options = new RoomOptions
        {
            MaxPlayers = 10,
            CustomRoomProperties = Props(("MapName", "Dust"), ("GameMode", "FFA"), ("Secret", 1)),
            CustomRoomPropertiesForLobby = ["MapName", "GameMode"],
        };
        var host = rig.Join("host", "Alpha", options);
        var same = rig.Connect("same");
        var other = rig.Connect("other", version: "v9.9.9");
        rig.Run(0.5);

        var info = Assert.Single(same.RoomList);
        Assert.Equal(("Alpha", 1, (byte)10), (info.Name, info.PlayerCount, info.MaxPlayers));
        // Secret is missing because it is not listed for the lobby. Sorting makes the check
        // independent of the table's order.
        Assert.Equal(["GameMode", "MapName"], info.CustomProperties.Keys.Order());
        // Three clients are connected but only host and same share a version, so the count is 2.
        Assert.Equal(2, same.PlayersOnline);
        Assert.Empty(other.RoomList);

        // The same name under another version creates a second room, so each of the two holds one
        // player.
        other.JoinOrCreateRoom("Alpha", new RoomOptions());
        Assert.True(rig.RunUntil(() => other.InRoom));
        Assert.Equal(1, other.CurrentRoom!.PlayerCount);
        Assert.Equal(1, host.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Joining_a_full_or_closed_room_fails_with_a_reason()
    {
        var rig = new InMemoryRig();
        rig.Join("a", "small", new RoomOptions { MaxPlayers = 1 });
        // The creator gets into its own closed room. IsOpen turns away only those who come after.
        rig.Join("b", "shut", new RoomOptions { IsOpen = false });
        // A blank name is refused by the same route as a full or closed room, through JoinFailed
        // with a reason.
        foreach (var (room, reason) in new[] { ("small", "room full"), ("shut", "room closed"), (" ", "invalid room name") })
        {
            var c = rig.Connect("c" + room);
            string? failed = null;
            c.JoinFailed += r => failed = r;
            c.JoinOrCreateRoom(room, new RoomOptions());
            Assert.True(rig.RunUntil(() => failed is not null));
            Assert.Equal(reason, failed);
            Assert.False(c.InRoom);
        }
    }

    [Fact]
    public void Connection_states_and_failure_notices()
    {
        var rig = new InMemoryRig();
        // NewClient does not connect, which leaves the initial state visible to the check below.
        var c = rig.NewClient(0, out _);
        Assert.Equal(ConnectionState.Initialising, c.State);
        var events = new List<string>();
        c.Connected += () => events.Add("connected");
        c.Disconnected += r => events.Add("disconnected: " + r);
        c.Connect("v1", "me");
        Assert.Equal(ConnectionState.Connecting, c.State);
        Assert.True(rig.RunUntil(() => c.IsConnected));
        c.Disconnect();
        // Disconnect only begins the closing. The final state and the Disconnected notice come
        // with the next step.
        Assert.Equal(ConnectionState.Disconnecting, c.State);
        rig.Step();
        Assert.Equal(ConnectionState.Disconnected, c.State);
        Assert.Equal(["connected", "disconnected: disconnected by client"], events);
        rig.Run(0.1);
        Assert.Equal(0, rig.Server.ConnectionCount);

        // Nobody answers: the attempt times out with a failure notice.
        var lonely = new NetClient(new Quellburn.Net.Transport.InMemoryNetwork().CreateClient(),
            new NetClientOptions { Clock = () => rig.Now, ConnectTimeout = 1 });
        string? failure = null;
        lonely.ConnectionFailed += r => failure = r;
        lonely.Connect("v1", "me");
        // This client was not made by the rig, so it is added by hand for the rig's steps to drive
        // it. Without that its timeout would not be noticed.
        rig.Clients.Add(lonely);
        // The limit of 3 leaves time beyond the ConnectTimeout of 1, so a missing notice fails the
        // test and does not hang it.
        Assert.True(rig.RunUntil(() => failure is not null, 3));
        Assert.Equal(ConnectionState.Disconnected, lonely.State);

        string? refused = null;
        var bad = rig.NewClient(0, out _);
        bad.ConnectionFailed += r => refused = r;
        bad.Connect("v1", new string('x', 33));
        // No step runs after Connect, so the 33-character name must be refused inside that call.
        Assert.NotNull(refused);
    }
}
