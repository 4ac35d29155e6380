/*
 * Checks how a fleet member's view changes as directory snapshots arrive, first while the
 * directory is still settling and then once it has settled. A nested member exposes the two
 * inherited view setters, and the test calls them in sequence on one instance, so each step builds
 * on the view left by the one before. Results are read back through View.
 */
using Quellburn.Net;
using Quellburn.Net.Server;

namespace Quellburn.Tests.Fleet;

public class FleetViewTests
{
    /// <summary>A relay's side of the directory, fed snapshots by hand.</summary>
    sealed class Member() : FleetMember(RelayEndpoint.Of("10.0.0.1", 27015, "eu"))
    {
        public void Settled(params ListedRoom[] rooms) => SetView(rooms, Online(rooms));
        public void Settling(params ListedRoom[] rooms) => SetSettlingView(rooms, Online(rooms));
        /// <summary>
        /// Sums only the rooms passed in, so a partial snapshot reports a partial total.
        /// </summary>
        static Dictionary<string, int> Online(ListedRoom[] rooms) => new() { ["v1"] = rooms.Sum(r => r.Players) };
        public override Task<bool> ReserveNameAsync(string version, string name, string relayId) => Task.FromResult(true);
        public override Task<RelayEndpoint?> FindHostAsync(string version, string name) => Task.FromResult<RelayEndpoint?>(null);
        public override Task<RelayEndpoint?> LeastLoadedAsync(string region) => Task.FromResult<RelayEndpoint?>(null);
        public override Task<RoomPlacement> PlaceAsync(string version, string name) => Task.FromResult(RoomPlacement.HereNow);
    }

    static ListedRoom Room(string name, string relay, int players) => new("v1", name, relay, players, 16, true, true, new PropertyTable());

    [Fact]
    public void A_directory_rebuilding_itself_keeps_the_rooms_of_relays_it_has_not_heard_yet_until_it_has_settled()
    {
        var m = new Member();
        m.Settled(Room("dust", "relay-2", 4), Room("kiln", "relay-3", 6));

        // Moved to another silo: so far only relay 2 has beaten, with a player more.
        m.Settling(Room("dust", "relay-2", 5));
        // Dust takes its new count while kiln is carried over; sorting keeps the check independent
        // of room order.
        Assert.Equal(["dust:5", "kiln:6"], m.View.OtherRooms.Select(r => $"{r.Name}:{r.Players}").Order());
        // Still the earlier settled total, 4 + 6; the settling snapshot alone sums to 5, and the
        // merged rooms would give 11.
        Assert.Equal(10, m.View.PlayersOnline["v1"]);

        // Settled, and relay 3 never beat again: it died with its room.
        m.Settled(Room("dust", "relay-2", 5));
        Assert.Equal(["dust"], m.View.OtherRooms.Select(r => r.Name));
        Assert.Equal(5, m.View.PlayersOnline["v1"]);
    }
}
