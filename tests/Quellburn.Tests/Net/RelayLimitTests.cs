/*
 * Checks the relay's limits on table sizes, list pages, rooms, joins, connections, floods,
 * buffered calls and silent players, and the rate limit of the library log. Most tests build an
 * InMemoryRig, push one limit just past its edge and compare client outcomes with the relay's
 * Stats. Raw and SendRaw put encoded messages straight on a client's transport, past the methods
 * of NetClient, while JoinOutcome turns a join into null or the reason for its refusal. Time is
 * simulated, so waits of a minute that let an allowance recover cost little. Expected counts
 * depend on how many attempts share a connection, an address or a time window, so changing a loop
 * changes the sums.
 */
using Quellburn.Net;
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;

namespace Quellburn.Tests.Net;

/// <summary>Each attack as a client would send it, over the in-memory transport on the simulated clock; the relay refuses it and the room plays on.</summary>
public class RelayLimitTests
{
    /// <summary>
    /// Builds a table of about keys times bytes in size. Keys are the prefix plus an index, so
    /// writes meant to add up need different prefixes; with the same one they would replace each
    /// other.
    /// </summary>
    static PropertyTable Junk(int keys, int bytes, string prefix = "junk")
    {
        var t = new PropertyTable();
        for (int i = 0; i < keys; i++) t[$"{prefix}{i}"] = new string('x', bytes);
        return t;
    }

    /// <summary>
    /// Returns the transport beside the connected client, so a test can send messages that
    /// NetClient would not send by itself.
    /// </summary>
    static (NetClient Client, InMemoryClientTransport Transport) Raw(InMemoryRig rig, string name, string? address = null)
    {
        var c = rig.NewClient(0, out var t, address);
        c.Connect("v2.7.7", name);
        Assert.True(rig.RunUntil(() => c.IsConnected), $"{name} did not connect");
        return (c, t);
    }

    /// <summary>
    /// Uses the channel the message itself names, so it travels as an ordinary one of its kind
    /// would.
    /// </summary>
    static void SendRaw(InMemoryClientTransport t, INetMessage m) => t.SendRaw(MessageCodec.Encode(m), m.Channel);

    /// <summary>
    /// Gives null when the client got in, otherwise the reason for the refusal. The client must be
    /// out of any room beforehand: one still seated would satisfy the wait and look like a success.
    /// That is why callers wait for CurrentRoom to be null after leaving.
    /// </summary>
    static string? JoinOutcome(InMemoryRig rig, NetClient c, string room, RoomOptions? options = null)
    {
        string? failed = null;
        void OnFailed(string r) => failed = r;
        c.JoinFailed += OnFailed;
        c.JoinOrCreateRoom(room, options ?? new RoomOptions { MaxPlayers = 16 });
        Assert.True(rig.RunUntil(() => c.InRoom || failed is not null), "no answer to the join");
        // Taken off again so that repeated calls on one client do not pile up handlers.
        c.JoinFailed -= OnFailed;
        return failed;
    }

    [Fact]
    public void Oversized_tables_are_refused_so_newcomers_still_join_and_no_seat_is_left_behind()
    {
        var rig = new InMemoryRig();
        var host = rig.Join("host", "room", new RoomOptions { MaxPlayers = 4 });
        var (evil, t) = Raw(rig, "evil");
        Assert.Null(JoinOutcome(rig, evil, "room"));

        // Sixty keys of a kilobyte at once, then a kilobyte at a time: past 8 KiB every write is refused whole.
        SendRaw(t, new SetPropertiesMessage { TargetActor = 0, Properties = Junk(60, 1000) });
        for (int i = 0; i < 12; i++) SendRaw(t, new SetPropertiesMessage { TargetActor = 0, Properties = Junk(1, 1000, $"k{i}_") });
        // The limit holds for a player's own table too: two values of 1,000 characters are
        // refused, and the table stays empty.
        SendRaw(t, new SetPropertiesMessage { TargetActor = evil.LocalPlayer!.ActorNumber, Properties = Junk(2, 1000) });
        rig.Run(0.5);
        var room = host.CurrentRoom!.Properties;
        // Eight writes of a little over 1,000 bytes fit in 8,192; a ninth would not.
        Assert.Equal(8, room.Count);
        Assert.InRange(ValueCodec.TableBytes(room), 7000, NetLimits.MaxRoomTableBytes);
        Assert.Empty(evil.LocalPlayer!.Properties);
        // One for the sixty keys at once, four for the last of the twelve single writes, one for
        // the player's table.
        Assert.Equal(6, rig.Server.Stats.Dropped(DropReason.TooLarge));

        // A room created with oversized tables never exists.
        var creator = rig.Connect("creator");
        Assert.Equal("room properties too large", JoinOutcome(rig, creator, "big", new RoomOptions { CustomRoomProperties = Junk(10, 1000) }));
        // About 800 bytes would fit the room table, but both keys are also marked for the lobby,
        // where the limit is tighter. The page test below gets 480 bytes of such values through.
        Assert.Equal("room properties too large", JoinOutcome(rig, creator, "wide",
            new RoomOptions { CustomRoomProperties = Junk(2, 400), CustomRoomPropertiesForLobby = ["junk0", "junk1"] }));
        // PlayersInRoom answers -1 for a room that does not exist, which tells it apart from an
        // empty one.
        Assert.Equal(-1, rig.Server.PlayersInRoom("v2.7.7", "big"));

        // The attacker leaves; a newcomer reads the room whole and the seats add up.
        evil.LeaveRoom();
        rig.Run(0.2);
        var late = rig.Connect("late");
        Assert.Null(JoinOutcome(rig, late, "room"));
        Assert.Equal(0, late.BadMessages);
        // Equal sizes show that the newcomer received the whole table and not a shortened one.
        Assert.Equal(ValueCodec.TableBytes(room), ValueCodec.TableBytes(late.CurrentRoom!.Properties));
        Assert.Equal(2, rig.Server.PlayersInRoom("v2.7.7", "room"));
    }

    [Fact]
    public void A_joined_message_the_client_cannot_read_gives_the_seat_back()
    {
        var rig = new InMemoryRig();
        rig.Join("host", "room", new RoomOptions { MaxPlayers = 2 });
        var c = rig.Connect("c");
        string? failed = null;
        c.JoinFailed += r => failed = r;
        c.JoinOrCreateRoom("room", new RoomOptions());
        // The relay's answer is cut short on the way: the client sees an unreadable joined message.
        var link = rig.Network.Links.Last();
        // Only the server is updated, not the rig, so the answer waits in the link and can be
        // altered before the client reads it.
        rig.Server.Update(rig.Now + 0.001);
        var joined = Assert.Single(link.ToClient, p => p.Length > 0 && p.Data[0] == (byte)MessageType.Joined);
        joined.Length -= 3;
        Assert.True(rig.RunUntil(() => failed is not null));
        Assert.Equal("room data unreadable", failed);
        Assert.False(c.InRoom);
        // Gives the relay time to learn that the client did not take its seat; after that only the
        // host is counted.
        rig.Run(0.2);
        Assert.Equal(1, rig.Server.PlayersInRoom("v2.7.7", "room"));
    }

    [Fact]
    public void Room_list_comes_in_pages_that_fit_a_datagram_sorted_and_filtered_and_closed_rooms_are_forgotten()
    {
        var rig = new InMemoryRig();
        var owners = new List<NetClient>();
        for (int i = 0; i < 300; i++)
        {
            var c = rig.Connect($"p{i}");
            c.JoinOrCreateRoom($"room{i:D3}", new RoomOptions
            {
                MaxPlayers = (byte)(i % 3 == 0 ? 1 : 8),
                CustomRoomProperties = new PropertyTable { ["MapName"] = "Kiln", ["GameMode"] = "TDM" },
                CustomRoomPropertiesForLobby = ["MapName", "GameMode"],
            });
            owners.Add(c);
        }
        Assert.True(rig.RunUntil(() => owners.All(o => o.InRoom)));

        // The owners were sent pages as well while in the lobby, so only the growth from here on
        // is measured.
        long pagesBefore = rig.Server.Stats.RoomListPagesOut;
        var newcomer = rig.NewClient(0, out _);
        newcomer.Connect("v2.7.7", "newcomer");
        Assert.True(rig.RunUntil(() => newcomer.IsConnected && newcomer.RoomList.Count > 0));
        var list = newcomer.RoomList;
        // A list stops at 200 rooms while RoomsOnServer still tells the full 300. The 301 players
        // are the owners and the newcomer.
        Assert.Equal(200, list.Count);
        Assert.Equal(300, newcomer.RoomsOnServer);
        Assert.Equal(301, newcomer.PlayersOnline);
        Assert.Equal(0, newcomer.BadMessages);
        // Rooms with space first, then by name; the full ones (every third, of one seat) come last.
        Assert.All(list, r => Assert.True(r.PlayerCount < r.MaxPlayers));
        // The three-digit padding makes ordinal order agree with numeric order.
        Assert.Equal(list.Select(r => r.Name).Order(StringComparer.Ordinal), list.Select(r => r.Name));
        Assert.Equal("Kiln", list[0].CustomProperties["MapName"]);
        // About 50 bytes a room: 200 rooms in a dozen pages.
        Assert.InRange(rig.Server.Stats.RoomListPagesOut - pagesBefore, 8, 16);

        // What the browser asks for: by name, without full rooms; or one room by its exact name.
        newcomer.SetRoomListQuery(new RoomListQuery { Order = RoomListOrder.Name });
        // room000 is full and was missing from the first list, so seeing it at the head proves
        // that the new query was answered.
        Assert.True(rig.RunUntil(() => newcomer.RoomList[0].Name == "room000"));
        Assert.Equal("room199", newcomer.RoomList[^1].Name);
        newcomer.SetRoomListQuery(new RoomListQuery { Order = RoomListOrder.Name, HideFull = true });
        Assert.True(rig.RunUntil(() => newcomer.RoomList[0].Name == "room001"));
        // Without the 100 full rooms, exactly 200 are left, and the list reaches the last of them.
        Assert.Equal("room299", newcomer.RoomList[^1].Name);
        Assert.Equal(300, newcomer.RoomsOnServer);
        // 297 is a multiple of three, so this room is full: a lookup by exact name finds full
        // rooms too.
        newcomer.SetRoomListQuery(new RoomListQuery { Name = "room297" });
        Assert.True(rig.RunUntil(() => newcomer.RoomList.Count == 1));
        Assert.Equal("room297", newcomer.RoomList[0].Name);
        Assert.Equal(300, newcomer.RoomsOnServer);

        foreach (var o in owners) o.Disconnect();
        newcomer.SetRoomListQuery(new RoomListQuery());
        rig.Run(2);
        Assert.Equal(0, rig.Server.RoomCount);
        Assert.Empty(newcomer.RoomList);
        Assert.Equal(1, newcomer.PlayersOnline);
        newcomer.Disconnect();
        // The relay remembers an address for a while after its last connection closes, for the
        // limits per minute. After 61 seconds that record must be gone as well, or the table would
        // grow with each visitor.
        rig.Run(61);
        Assert.Equal(0, rig.Server.ConnectionCount);
        Assert.Equal(0, rig.Server.TrackedAddresses);
    }

    [Fact]
    public void Every_list_page_the_relay_sends_fits_the_datagram_budget()
    {
        // Kept in a local because the page limit is read back from it at the end.
        var options = new RelayServerOptions { PropertyWrites = null };
        var network = new InMemoryNetwork();
        var sent = new List<byte[]>();
        var server = new RelayServer(new Recording(network.CreateServer(), sent), options);
        var clients = new List<NetClient>();
        double now = 0;
        void Step()
        {
            // The clock moves first, since the clients read network.Now; then the server runs,
            // then the clients, so an answer can arrive within the same step.
            now += 0.01;
            network.Now = now;
            server.Update(now);
            foreach (var c in clients) c.Update();
        }
        for (int i = 0; i < 120; i++)
        {
            var c = new NetClient(network.CreateClient(), new NetClientOptions { Clock = () => network.Now });
            clients.Add(c);
            c.Connect("v", $"p{i}");
            while (!c.IsConnected) Step();
            // Long names and the largest lobby entries a room may have.
            c.JoinOrCreateRoom(new string((char)('A' + i % 26), 20) + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), new RoomOptions
            {
                CustomRoomProperties = new PropertyTable { ["MapName"] = new string('m', 240), ["GameMode"] = new string('g', 240) },
                CustomRoomPropertiesForLobby = ["MapName", "GameMode"],
            });
            Step();
        }
        var watcher = new NetClient(network.CreateClient(), new NetClientOptions { Clock = () => network.Now });
        clients.Add(watcher);
        watcher.Connect("v", "watcher");
        // At most 100 steps, one simulated second. The loop ends at the first list that is not
        // empty, and that list must already hold all 120 rooms.
        for (int i = 0; i < 100 && watcher.RoomList.Count == 0; i++) Step();
        Assert.Equal(120, watcher.RoomList.Count);
        // The first byte of a message is its type, which picks the list pages out of everything
        // recorded.
        var pages = sent.Where(d => d[0] == (byte)MessageType.RoomList).ToList();
        Assert.NotEmpty(pages);
        Assert.All(pages, p => Assert.InRange(p.Length, 1, options.RoomListPageBytes));
    }

    /// <summary>A server transport that keeps a copy of everything sent.</summary>
    sealed class Recording(IServerTransport inner, List<byte[]> sent) : IServerTransport
    {
        public void Poll(IServerTransportListener listener) => inner.Poll(listener);
        public void Send(int connection, ReadOnlySpan<byte> data, DeliveryChannel channel)
        {
            // A span cannot be stored in a list, so the bytes are copied before they are passed
            // on.
            sent.Add(data.ToArray());
            inner.Send(connection, data, channel);
        }
        public void Flush() => inner.Flush();
        public void Disconnect(int connection) => inner.Disconnect(connection);
        public string AddressOf(int connection) => inner.AddressOf(connection);
        public int OverheadBytes(DeliveryChannel channel) => inner.OverheadBytes(channel);
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void Room_creation_and_connections_are_limited_per_connection_and_per_address()
    {
        var rig = new InMemoryRig();
        var c = rig.Connect("c", address: "203.0.113.5");
        // Six rooms use up what one connection may create in a burst; the seventh is refused.
        for (int i = 0; i < 6; i++)
        {
            Assert.Null(JoinOutcome(rig, c, $"r{i}"));
            c.LeaveRoom();
            Assert.True(rig.RunUntil(() => c.CurrentRoom is null));
        }
        Assert.Equal("creating rooms too fast", JoinOutcome(rig, c, "r6"));
        // Joining rooms that exist is not creating.
        rig.Join("other", "open");
        Assert.Null(JoinOutcome(rig, c, "open"));
        c.LeaveRoom();
        rig.Run(60);
        Assert.Null(JoinOutcome(rig, c, "r6"));
        c.LeaveRoom();
        // Passes another minute so that the rooms made so far no longer count against the address
        // in the next part.
        rig.Run(61);
        Assert.Null(c.CurrentRoom);

        // Twenty per address, however many connections share it.
        var created = 0;
        var refusals = new List<string?>();
        // Four connections try six rooms each. None exceeds its own six, so of the 24 attempts the
        // four beyond twenty can be refused only for the address.
        for (int n = 0; n < 4; n++)
        {
            var s = n == 0 ? c : rig.Connect($"s{n}", address: "203.0.113.5");
            for (int i = 0; i < 6; i++)
            {
                var outcome = JoinOutcome(rig, s, $"a{n}_{i}");
                if (outcome is null)
                {
                    created++;
                    s.LeaveRoom();
                    Assert.True(rig.RunUntil(() => s.CurrentRoom is null));
                }
                else refusals.Add(outcome);
            }
        }
        Assert.Equal(20, created);
        Assert.All(refusals, r => Assert.Equal("creating rooms too fast", r));

        // Connections: eight per address; the ninth is let in and sent away at once.
        for (int n = 4; n < 8; n++) rig.Connect($"s{n}", address: "203.0.113.5");
        var ninth = rig.NewClient(0, out _, "203.0.113.5");
        ninth.Connect("v2.7.7", "ninth");
        rig.Run(0.5);
        Assert.False(ninth.IsConnected);
        Assert.Equal(1, rig.Server.Stats.RefusedConnections);
        Assert.True(rig.Connect("elsewhere", address: "198.51.100.7").IsConnected);
    }

    [Fact]
    public void Joining_and_leaving_in_a_loop_and_reconnecting_in_a_loop_are_cut_off()
    {
        var rig = new InMemoryRig();
        var host = rig.Join("host", "room");
        int entered = 0;
        host.PlayerEntered += _ => entered++;
        // Every join sends the joiner the whole room and tells everyone in it.
        var c = rig.Connect("c");
        var outcomes = new List<string?>();
        // Ten of the 14 joins succeed and the last four are refused. The host sees ten arrivals,
        // so a refused join is not announced to the room.
        for (int i = 0; i < 14; i++)
        {
            outcomes.Add(JoinOutcome(rig, c, "room"));
            if (!c.InRoom) continue;
            c.LeaveRoom();
            Assert.True(rig.RunUntil(() => c.CurrentRoom is null));
        }
        Assert.Equal(10, outcomes.Count(o => o is null));
        Assert.All(outcomes.Skip(10), o => Assert.Equal("joining too fast", o));
        Assert.Equal(10, entered);
        // Two seconds win back enough of the allowance for one more join.
        rig.Run(2.1);
        Assert.Null(JoinOutcome(rig, c, "room"));

        // Sixty connections a minute from one address, however short-lived.
        int connected = 0;
        for (int i = 0; i < 70; i++)
        {
            var x = rig.NewClient(0, out _, "203.0.113.77");
            x.Connect("v2.7.7", $"x{i}");
            // The short limit keeps refused attempts cheap: 70 rounds of at most about a quarter
            // second take under 18 seconds, well inside one minute.
            if (rig.RunUntil(() => x.IsConnected, 0.2)) connected++;
            // Closing each connection before the next keeps the limit on simultaneous connections
            // out of play, so only the rate can refuse.
            x.Disconnect();
            rig.Run(0.05);
        }
        Assert.Equal(60, connected);
        rig.Run(61);
        Assert.True(rig.Connect("again", address: "203.0.113.77").IsConnected);
    }

    [Fact]
    public void Loopback_is_exempt_from_the_per_address_limits_only_when_configured()
    {
        // A fresh rig for each case, so the connections and seats of the first do not count in the
        // second.
        foreach (bool exempt in new[] { false, true })
        {
            var rig = new InMemoryRig(options: new RelayServerOptions { PropertyWrites = null, ExemptLoopback = exempt });
            int joined = 0;
            for (int i = 0; i < 10; i++)
            {
                var c = rig.NewClient(0, out _, "127.0.0.1");
                c.Connect("v2.7.7", $"bot{i}");
                if (!rig.RunUntil(() => c.IsConnected, 0.5)) continue;
                if (JoinOutcome(rig, c, "practice") is null) joined++;
            }
            // Without the exemption the address may hold eight connections but only four seats in
            // one room. With it all ten bots get in, as the room has 16 seats.
            Assert.Equal(exempt ? 10 : 4, joined);
        }
    }

    [Fact]
    public void Property_write_and_ping_floods_are_cut_and_the_flooder_disconnected()
    {
        var rig = new InMemoryRig();
        var a = rig.Join("a");
        var (evil, t) = Raw(rig, "evil");
        Assert.Null(JoinOutcome(rig, evil, "room"));
        int echoes = 0;
        // Counts what the other player in the room is made to receive, which is the cost the limit
        // is there to bound.
        a.PlayerPropertiesChanged += (_, _) => echoes++;
        int actor = evil.LocalPlayer!.ActorNumber;
        // 40,000 own "Ping" writes in ten seconds: 20 per 5 ms step.
        for (int step = 0; step < 2000 && evil.IsConnected; step++)
        {
            for (int i = 0; i < 20; i++) SendRaw(t, new SetPropertiesMessage { TargetActor = actor, Properties = new PropertyTable { ["Ping"] = i } });
            rig.Step();
        }
        Assert.False(evil.IsConnected);
        // The room hears the burst allowance plus the few writes regained before the disconnect,
        // far fewer than were sent.
        Assert.InRange(echoes, 1, new RelayServerOptions().PropertyWriteBurst + 30);

        var (pinger, pt) = Raw(rig, "pinger");
        int pongs = 0;
        for (int step = 0; step < 2000 && pinger.IsConnected; step++)
        {
            for (int i = 0; i < 10; i++) SendRaw(pt, new PingMessage { ClientTime = rig.Now });
            rig.Step();
            // Counts the steps the client stayed connected, not the answers it got: fewer than 200
            // steps means it was cut off within a second.
            pongs++;
        }
        Assert.False(pinger.IsConnected);
        Assert.True(pongs < 200, $"the pinger lasted {pongs} steps");
        Assert.Equal(2, rig.Server.Stats.Kicked);
        Assert.True(a.InRoom);
    }

    [Fact]
    public void Buffered_calls_are_capped_per_player_oldest_first_and_a_late_joiner_gets_only_the_newest()
    {
        var rig = new InMemoryRig();
        var a = rig.Join("a");
        var payload = new byte[4000];
        // 360 buffered calls of 4 KB at the call rate a client may send.
        for (int i = 0; i < 360; i++)
        {
            // Each call carries its index in its first four bytes, so the receiver can tell which
            // calls were kept and in what order.
            BitConverter.TryWriteBytes(payload, i);
            a.Rpc(NetClient.MatchControllerViewId, 7, RpcTarget.AllBuffered, payload);
            rig.Run(1.0 / 50);
        }
        var late = rig.Connect("late");
        var got = new List<int>();
        // Subscribed before the join, because the buffered calls are replayed to the player on
        // entering.
        late.RemoteCallReceived += c => got.Add(BitConverter.ToInt32(c.Payload));
        Assert.Null(JoinOutcome(rig, late, "room"));
        rig.Run(0.2);
        var options = new RelayServerOptions();
        Assert.InRange(got.Count, 1, options.MaxCachedCallBytesPerPlayer / 4000);
        // The calls must be the newest in unbroken order: if 60 arrived, they would be 300 to 359,
        // and the other 300 would be counted as evicted.
        Assert.Equal(Enumerable.Range(360 - got.Count, got.Count), got);
        Assert.Equal(360 - got.Count, rig.Server.Stats.CachedCallsEvicted);
        Assert.True(a.IsConnected);
    }

    [Fact]
    public void Silent_seat_holders_are_dropped_and_one_address_holds_a_few_seats_per_room()
    {
        var rig = new InMemoryRig();
        var host = rig.Join("host", "room", new RoomOptions { MaxPlayers = 4 });
        var silent = new List<NetClient>();
        for (int i = 0; i < 3; i++)
        {
            var (c, _) = Raw(rig, $"ghost{i}");
            Assert.Null(JoinOutcome(rig, c, "room"));
            silent.Add(c);
        }
        // They stop sending anything at all (not even pings), as a client that never plays.
        foreach (var c in silent) rig.Clients.Remove(c);
        var newcomer = rig.Connect("newcomer");
        Assert.Equal("room full", JoinOutcome(rig, newcomer, "room"));
        // After 14 seconds the silent players still hold their seats; by 16.5 they have lost them,
        // so the timeout lies in between.
        rig.Run(14);
        Assert.Equal(4, rig.Server.PlayersInRoom("v2.7.7", "room"));
        rig.Run(2.5);
        Assert.Equal(1, rig.Server.PlayersInRoom("v2.7.7", "room"));
        Assert.Equal(3, rig.Server.Stats.TimedOut);
        Assert.Null(JoinOutcome(rig, newcomer, "room"));
        Assert.True(host.InRoom);
        // Players who only ping while they wait keep their seats.
        rig.Run(20);
        Assert.Equal(2, rig.Server.PlayersInRoom("v2.7.7", "room"));

        // One address: four seats in one room, and more elsewhere.
        var shared = Enumerable.Range(0, 5).Select(i => rig.Connect($"lan{i}", address: "192.0.2.9")).ToList();
        var outcomes = shared.Select(c => JoinOutcome(rig, c, "lan", new RoomOptions { MaxPlayers = 16 })).ToList();
        Assert.Equal([null, null, null, null, "too many players from one address"], outcomes);
        // The fifth player is refused only in that room; the same connection may take a seat in
        // another.
        Assert.Null(JoinOutcome(rig, shared[4], "lan2"));
    }

    [Fact]
    public void The_network_library_log_is_passed_on_at_a_bounded_rate_with_a_count_of_what_was_held_back()
    {
        // Not installed: the library's logger is one per process, and other tests run relays meanwhile.
        var log = new LibraryLog(keep: true, linesPerMinute: 30);
        // All 10,000 lines come at once, so the allowance of 30 a minute does not recover in
        // between: 30 are kept and the other 9,970 are only counted.
        for (int i = 0; i < 10_000; i++) ((LiteNetLib.INetLogger)log).WriteNet(LiteNetLib.NetLogLevel.Error, "[NM] DataReceived: bad!");
        var lines = new List<string>();
        log.Drain(lines.Add);
        Assert.Equal(30, lines.Count);
        Assert.Equal(9_970, log.Suppressed);
        Assert.All(lines, l => Assert.StartsWith("network library Error: [NM] DataReceived: bad!", l, StringComparison.Ordinal));
    }
}
