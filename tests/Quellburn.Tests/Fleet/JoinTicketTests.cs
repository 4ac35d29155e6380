/*
 * Checks join tickets directly and through a relay, and what a relay does when its directory gives
 * no answer. The first test issues and takes tickets on a clock it moves by hand. The others run a
 * simulated rig, where time passes and messages travel only while the rig is stepped, so each
 * action is followed by a run before its result is checked.
 */
using Quellburn.Net;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Server;

namespace Quellburn.Tests.Fleet;

public class JoinTicketTests
{
    static readonly DateTimeOffset T0 = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void A_ticket_is_good_once_for_its_player_room_and_relay_before_it_expires()
    {
        var now = T0;
        // The clock is read through the captured variable, so moving it later ages tickets without
        // building a new issuer.
        var tickets = new JoinTickets(FleetRig.Key, () => now);
        string t = tickets.Issue("v1", "Alpha", " Ann ", "10.0.0.3:27017");
        // Changed in the first character of the signature: every bit of it counts, unlike the last one's padding bits.
        int mac = t.IndexOf('.') + 1;
        // The replacement always differs from what was there: A becomes B, and anything else
        // becomes A.
        string forged = t[..mac] + (t[mac] == 'A' ? 'B' : 'A') + t[(mac + 1)..];
        string otherKey = new JoinTickets("another key, just as long as the first one"u8.ToArray(), () => now).Issue("v1", "Alpha", " Ann ", "10.0.0.3:27017");
        // Order matters here. The refused rows that show t come before the row that accepts it,
        // which proves that a refusal does not use the ticket up; the last row repeats the
        // accepted one and must fail. A null refusal means the ticket was taken.
        var cases = new (string Ticket, string Version, string Room, string Player, string Relay, string? Refusal)[]
        {
            (t, "v1", "Alpha", " Bob ", "10.0.0.3:27017", "ticket for another player"),
            (t, "v1", "Bravo", " Ann ", "10.0.0.3:27017", "ticket for another room"),
            (t, "v2", "Alpha", " Ann ", "10.0.0.3:27017", "ticket for another room"),
            (t, "v1", "Alpha", " Ann ", "10.0.0.4:27018", "ticket for another server"),
            (forged, "v1", "Alpha", " Ann ", "10.0.0.3:27017", "ticket signature wrong"),
            (otherKey, "v1", "Alpha", " Ann ", "10.0.0.3:27017", "ticket signature wrong"),
            ("nonsense", "v1", "Alpha", " Ann ", "10.0.0.3:27017", "ticket malformed"),
            ("!!.??", "v1", "Alpha", " Ann ", "10.0.0.3:27017", "ticket malformed"),
            (new string('a', 600), "v1", "Alpha", " Ann ", "10.0.0.3:27017", "ticket too long"),
            (t, "v1", "Alpha", " Ann ", "10.0.0.3:27017", null),
            (t, "v1", "Alpha", " Ann ", "10.0.0.3:27017", "ticket already used"),
        };
        foreach (var c in cases) Assert.Equal(c.Refusal, tickets.Take(c.Ticket, c.Version, c.Room, c.Player, c.Relay));

        // A fresh ticket is needed because t is already spent. The clock then moves one
        // millisecond past the lifetime, just beyond the limit.
        string late = tickets.Issue("v1", "Alpha", " Ann ", "10.0.0.3:27017");
        now += JoinTickets.Lifetime + TimeSpan.FromMilliseconds(1);
        Assert.Equal("ticket expired", tickets.Take(late, "v1", "Alpha", " Ann ", "10.0.0.3:27017"));
        // A 16-byte key is refused when the issuer is built, before any ticket exists.
        Assert.Throws<ArgumentException>(() => new JoinTickets(new byte[16]));
    }

    [Fact]
    public void A_relay_refuses_and_counts_a_join_with_a_ticket_it_did_not_sign_for_itself()
    {
        // Both relays sign with the same key, so the ticket's signature is valid on either one and
        // only the relay id inside it, that of relay 0, does not fit.
        var rig = new FleetRig(2);
        // A ticket the other relay would accept, shown to this one.
        string elsewhere = new JoinTickets(FleetRig.Key, () => rig.Wall).Issue("v2.7.7", "Lima", " Ann ", rig.Relays[0].Endpoint.Id);
        // The join message is encoded by hand so that a ticket of the test's choosing reaches
        // relay 1 without going through the client's own join call.
        var raw = new Quellburn.Net.Protocol.NetWriter();
        Quellburn.Net.Protocol.MessageCodec.Encode(new JoinOrCreateMessage { RoomName = "Lima", Options = FleetRig.Options(), Ticket = elsewhere }, raw);
        var transport = rig.Relays[1].Network.CreateClient();
        var sneaky = new NetClient(transport, new NetClientOptions { Clock = () => rig.Now });
        // The rig updates only clients in this list; without it this one would never finish
        // connecting.
        rig.Clients.Add(sneaky);
        string? failed = null;
        sneaky.JoinFailed += r => failed = r;
        sneaky.Connect("v2.7.7", " Ann ");
        Assert.True(rig.RunUntil(() => sneaky.IsConnected, 2));
        // Sent over the connected client's own transport, so the relay takes it as coming from the
        // player Ann, whom the ticket names.
        transport.SendRaw(raw.Span, Quellburn.Net.Protocol.DeliveryChannel.ReliableOrdered);
        rig.Run(0.2);
        // A count of -1 means the relay does not host the room at all, as opposed to hosting it
        // empty.
        Assert.Equal(-1, rig.Relays[1].Server.PlayersInRoom("v2.7.7", "Lima"));
        Assert.Equal(1, rig.Relays[1].Server.Stats.TicketsRefused);
        Assert.Equal("join ticket refused", failed);
    }

    /// <summary>A directory that never answers: the relay waits a little, then serves the room itself.</summary>
    sealed class SilentDirectory(RelayEndpoint self) : FleetMember(self)
    {
        /// <summary>
        /// The source is never completed, so the task stays pending for good instead of returning
        /// null or failing.
        /// </summary>
        public override Task<bool> ReserveNameAsync(string version, string name, string relayId) => new TaskCompletionSource<bool>().Task;
        public override Task<RelayEndpoint?> FindHostAsync(string version, string name) => new TaskCompletionSource<RelayEndpoint?>().Task;
        public override Task<RelayEndpoint?> LeastLoadedAsync(string region) => new TaskCompletionSource<RelayEndpoint?>().Task;
        public override Task<RoomPlacement> PlaceAsync(string version, string name) => new TaskCompletionSource<RoomPlacement>().Task;
    }

    [Fact]
    public void Without_an_answer_from_the_directory_a_relay_serves_its_own_rooms()
    {
        var rig = new FleetRig(1, e => new SilentDirectory(e));
        var c = rig.Connect(0, " Ann ");
        c.JoinOrCreateRoom("Mike", FleetRig.Options());
        // The limit is in simulated seconds: the whole placement timeout has to run out first, and
        // the extra 1.5 leaves time to enter the room.
        Assert.True(rig.RunUntil(() => c.InRoom, RelayServer.PlacementTimeout + 1.5));
        Assert.Equal(1, rig.Relays[0].Server.Stats.PlacementsUnavailable);
        // A second join while the first waits is refused, not queued behind it.
        var d = rig.Connect(0, " Bob ");
        var reasons = new List<string>();
        d.JoinFailed += reasons.Add;
        d.JoinOrCreateRoom("November", FleetRig.Options());
        d.JoinOrCreateRoom("Oscar", FleetRig.Options());
        rig.Run(0.2);
        // Only the join for Oscar is refused; the one for November is still waiting and reports no
        // failure.
        Assert.Equal(["already joining"], reasons);
    }
}
