/*
 * Plays out listing, joining, placement and relay failure on small fleets. The tests sit in an
 * abstract class and get their fleet from Rig, which a subclass supplies, so the same rules can be
 * run against another directory by adding a subclass. Join puts a client into a room and Connect
 * leaves it in the lobby, both by relay index counted from 0. News spreads between relays with a
 * delay, so the tests wait for a condition, or run the rig for 1.5 s, before they rely on what one
 * relay knows of another.
 */
using Quellburn.Net;
using Quellburn.Net.Server;

namespace Quellburn.Tests.Fleet;

/// <summary>
/// Relays sharing one directory: one lobby, redirects to the hosting relay, unique names, placement, failure.
/// Run against each kind of directory.
/// </summary>
public abstract class FleetLobbyTests
{
    /// <summary>
    /// Regions are given by relay index, one name for each relay; null leaves the choice to the
    /// rig.
    /// </summary>
    protected abstract FleetRig Rig(int relays, string[]? regions = null);

    [Fact]
    public void Every_relay_lists_the_rooms_and_players_of_the_whole_fleet_and_finds_them_by_name()
    {
        var rig = Rig(2);
        rig.Join(0, " Ann ", "Alpha");
        rig.Join(1, " Bob ", "Bravo");
        var onFirst = rig.Connect(0, " Cid ");
        var onSecond = rig.Connect(1, " Dee ");
        // The names are sorted before they are compared, so the order of the list does not matter,
        // but a missing, extra or doubled room does.
        bool BothListed(NetClient c) => c.RoomList.Select(r => r.Name).Order().SequenceEqual(["Alpha", "Bravo"]);
        Assert.True(rig.RunUntil(() => BothListed(onFirst) && BothListed(onSecond), 3));
        // Two players are in rooms and two only in the lobby, half of them on each relay; both
        // relays must count all four.
        Assert.Equal(4, onFirst.PlayersOnline);
        Assert.Equal(4, onSecond.PlayersOnline);
        Assert.Equal(2, onFirst.RoomsOnServer);
        var bravo = onFirst.RoomList.Single(r => r.Name == "Bravo");
        Assert.Equal((1, 16, "Dust"), (bravo.PlayerCount, (int)bravo.MaxPlayers, bravo.CustomProperties["MapName"]));

        // A search by name runs over the fleet too.
        onFirst.SetRoomListQuery(new RoomListQuery { Name = "Bravo" });
        Assert.True(rig.RunUntil(() => onFirst.RoomList.Count == 1 && onFirst.RoomList[0].Name == "Bravo", 3));
    }

    [Fact]
    public void A_join_of_a_room_on_another_relay_follows_the_redirect_and_ends_in_that_room()
    {
        var rig = Rig(3);
        var host = rig.Join(2, " Ann ", "Charlie");
        // Gives the first relay time to hear of the room on the third. Otherwise the guest's
        // request could arrive while the name still looks new.
        rig.Run(1.5);
        var guest = rig.Connect(0, " Bob ");
        var seen = new List<string>();
        // The guest is already connected when these handlers are attached, so a connect or
        // disconnect in the list could only come from the move between relays.
        guest.Redirecting += room => seen.Add("redirect " + room);
        guest.Connected += () => seen.Add("connected");
        guest.Disconnected += r => seen.Add("disconnected " + r);
        guest.JoinedRoom += () => seen.Add("joined");
        Assert.True(guest.JoinOrCreateRoom("Charlie", FleetRig.Options()));
        Assert.True(rig.RunUntil(() => guest.InRoom, 3));

        // The player sees a join, nothing of the relay change but the loading notice.
        Assert.Equal(["redirect Charlie", "joined"], seen);
        Assert.Equal(1, guest.Redirects);
        Assert.Equal(2, rig.Relays[2].Server.PlayersInRoom(rig.Version, "Charlie"));
        Assert.Equal([" Ann ", " Bob "], guest.CurrentRoom!.Players.Values.Select(p => p.NickName).Order());
        Assert.True(rig.RunUntil(() => host.CurrentRoom!.Players.Count == 2, 1));
        // The redirect is counted on the relay that sent the guest away, not on the one that took
        // him in.
        Assert.Equal(1, rig.Relays[0].Server.Stats.Redirects);

        // The room works across the move: a call from the newcomer reaches the host.
        int calls = 0;
        host.RemoteCallReceived += _ => calls++;
        guest.Rpc(NetClient.MatchControllerViewId, 1, RpcTarget.Others, [1, 2, 3]);
        Assert.True(rig.RunUntil(() => calls == 1, 1));
        // The guest's old connection must be closed after the move, or he would be held on two
        // relays at once.
        Assert.Equal(0, rig.Relays[0].Server.ConnectionCount);
    }

    [Fact]
    public void Room_names_stay_unique_when_two_relays_are_asked_for_the_same_new_name_at_once()
    {
        var rig = Rig(3);
        rig.Run(1.5);
        var a = rig.Connect(0, " Ann ");
        var b = rig.Connect(1, " Bob ");
        var c = rig.Connect(2, " Cid ");
        // All three requests are made before the rig runs again, so no client has heard of the
        // room when the others ask for it.
        foreach (var x in new[] { a, b, c }) Assert.True(x.JoinOrCreateRoom("Delta", FleetRig.Options()));
        Assert.True(rig.RunUntil(() => a.InRoom && b.InRoom && c.InRoom, 5));
        // A negative count is taken to mean that the relay has no such room, so this finds the
        // hosts and demands exactly one of them.
        var host = Assert.Single(rig.Relays, r => r.Server.PlayersInRoom(rig.Version, "Delta") >= 0);
        Assert.Equal(3, host.Server.PlayersInRoom(rig.Version, "Delta"));
        Assert.All(new[] { a, b, c }, x => Assert.Equal(3, x.CurrentRoom!.Players.Count));
    }

    [Fact]
    public void A_new_room_goes_to_the_least_loaded_relay_of_the_players_region()
    {
        var rig = Rig(4, ["eu", "eu", "eu", "us"]);
        // Relay 1 carries three players, relay 2 one, relay 3 none; relay 4 serves another region.
        for (int i = 0; i < 3; i++) rig.Join(0, $" a{i} ", "Busy");
        rig.Join(1, " b ", "Quiet");
        rig.Run(1.5);
        var newcomer = rig.Join(0, " n ", "Echo");
        // The newcomer asked relay 1, the busiest, yet the room must land on the empty relay 3 of
        // the same region and not on relay 4, which is just as empty but serves another region.
        Assert.Same(rig.Relays[2], rig.HostOf("Echo"));

        // Now relay 3 has a player too, and a room just placed counts before its players arrive.
        rig.Run(1.5);
        var first = rig.Connect(0, " f ");
        var second = rig.Connect(0, " s ");
        first.JoinOrCreateRoom("Foxtrot", FleetRig.Options());
        second.JoinOrCreateRoom("Golf", FleetRig.Options());
        Assert.True(rig.RunUntil(() => first.InRoom && second.InRoom, 3));
        // Relays 2 and 3 hold one player each, so either may get the first room; that room then
        // counts as load and sends the second to the other relay. Sorting by index leaves open
        // which room went where.
        Assert.Equal(new[] { rig.Relays[1], rig.Relays[2] }, new[] { rig.HostOf("Foxtrot"), rig.HostOf("Golf") }.OrderBy(r => r!.Index));
        Assert.NotSame(rig.Relays[3], rig.HostOf("Echo"));
        Assert.NotNull(newcomer.CurrentRoom);
    }

    [Fact]
    public void A_relay_that_dies_leaves_every_list_within_ten_seconds_and_its_players_are_told()
    {
        var rig = Rig(3);
        var doomed = rig.Join(2, " Ann ", "Hotel");
        rig.Join(1, " Bob ", "India");
        var watcher = rig.Connect(0, " Cid ");
        // Both rooms must be listed first, or a count of 1 later could mean only that one had not
        // arrived yet.
        Assert.True(rig.RunUntil(() => watcher.RoomList.Count == 2, 3));
        string? told = null;
        doomed.Disconnected += reason => told = reason;

        rig.Kill(rig.Relays[2]);
        double killedAt = rig.Now;
        Assert.True(rig.RunUntil(() => watcher.RoomList.Count == 1, 10));
        Assert.True(rig.Now - killedAt <= 10, $"gone after {rig.Now - killedAt:F1} s");
        Assert.Equal("India", watcher.RoomList[0].Name);
        // Bob and the watcher are left; the player of the dead relay must no longer be counted.
        Assert.Equal(2, watcher.PlayersOnline);
        Assert.NotNull(told);
        Assert.False(doomed.IsConnected);

        // Its name is free again: a player can host it elsewhere at once.
        var again = rig.Join(0, " Dee ", "Hotel");
        Assert.NotSame(rig.Relays[2], rig.HostOf("Hotel"));
        Assert.True(again.InRoom);
    }

    [Fact]
    public void A_relay_that_restarts_under_the_same_address_rejoins_the_fleet_by_itself()
    {
        var rig = Rig(2);
        rig.Join(1, " Ann ", "Juliet");
        var watcher = rig.Connect(0, " Bob ");
        Assert.True(rig.RunUntil(() => watcher.RoomList.Count == 1, 3));
        rig.Kill(rig.Relays[1]);
        Assert.True(rig.RunUntil(() => watcher.RoomList.Count == 0, 10));
        var fresh = rig.AddRelay();
        // The index is taken from the new relay itself, so the test does not depend on which one
        // the rig gives it.
        var host = rig.Join(fresh.Index, " Cid ", "Kilo");
        // Only the new room may be listed: the old one ended with the killed relay and must not
        // return with the restart.
        Assert.True(rig.RunUntil(() => watcher.RoomList.Count == 1 && watcher.RoomList[0].Name == "Kilo", 3));
        Assert.True(host.InRoom);
    }
}

/// <summary>
/// xUnit runs the inherited tests for this concrete class, not for the abstract base by itself.
/// </summary>
public class InProcessFleetTests : FleetLobbyTests
{
    protected override FleetRig Rig(int relays, string[]? regions = null) => new(relays, regions: regions);
}
