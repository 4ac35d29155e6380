/*
 * Drives the relay's operator calls (Kick, Ban, Unban and Say) and checks what the players see and
 * what the relay counts. Each test builds its own InMemoryRig, so rooms, bans and counters start
 * fresh. An operator call is handed to Server.Post and runs when the rig next steps the relay; its
 * result comes back through a captured local, which means nothing until then. RunUntil steps
 * simulated time until the clients' events have fired, and Step or Run passes a known span where a
 * test needs one.
 */
using Quellburn.Net;
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Server;

namespace Quellburn.Tests.Net;

/// <summary>The operator's kick, ban and notices, end to end over the in-memory transport on the simulated clock.</summary>
public class RelayAdminTests
{
    [Fact]
    public void Kick_disconnects_every_player_of_that_name_in_any_room_and_each_is_told_why()
    {
        var rig = new InMemoryRig();
        var alice = rig.Join("alice", "a");
        // The padding and capital here, against "BOB" in the kick and "bob" in the lobby, show
        // that names match without regard to case or outer spaces.
        var bob = rig.Join(" Bob ", "a");
        var carol = rig.Join("carol", "b");
        var bobInLobby = rig.Connect("bob");
        string? bobWhy = null, lobbyWhy = null;
        bob.Disconnected += r => bobWhy = r;
        bobInLobby.Disconnected += r => lobbyWhy = r;

        IReadOnlyList<ConnectedPlayer>? kicked = null;
        rig.Server.Post(() => kicked = rig.Server.Kick("BOB", "spamming"));
        Assert.True(rig.RunUntil(() => bobWhy is not null && lobbyWhy is not null));

        Assert.Equal(2, kicked!.Count);
        Assert.Equal("Kicked by the server: spamming", bobWhy);
        Assert.Equal("Kicked by the server: spamming", bob.ClosedByServer);
        Assert.Equal("Kicked by the server: spamming", lobbyWhy);
        // Two joined room a and one was kicked, which leaves alice.
        Assert.Equal(1, rig.Server.PlayersInRoom("v2.7.7", "a"));
        Assert.Single(alice.CurrentRoom!.Players);
        Assert.True(alice.IsConnected && carol.IsConnected && carol.InRoom);
        // The connection count is read only once CloseGrace has passed: four connected, two were
        // kicked, two remain.
        rig.Run(RelayServer.CloseGrace + 0.1);
        Assert.Equal(2, rig.Server.ConnectionCount);
        Assert.Contains(rig.ServerLog, l => l.Contains("kicked 'BOB' (2 connections): spamming"));

        // Nobody of that name: nothing happens.
        rig.Server.Post(() => kicked = rig.Server.Kick("nobody"));
        // One step is enough for a posted action to run. kicked still holds the two players of the
        // first kick, so an empty list also proves that this call ran.
        rig.Step();
        Assert.Empty(kicked);
        // A kicked player may come straight back.
        Assert.True(rig.Connect("bob").IsConnected);
    }

    [Fact]
    public void A_name_ban_refuses_the_name_until_it_expires_on_the_server_clock()
    {
        var rig = new InMemoryRig();
        var bob = rig.Join("bob", "a", address: "10.1.0.1");
        var other = rig.Join("alice", "a");
        string? why = null;
        bob.Disconnected += r => why = r;
        IReadOnlyList<ConnectedPlayer>? hit = null;
        rig.Server.Post(() => hit = rig.Server.Ban("Bob", 10));
        Assert.True(rig.RunUntil(() => why is not null));
        Assert.Equal("Banned from this server for 10 more minutes", why);
        Assert.Equal("10.1.0.1", Assert.Single(hit!).Address);

        string? refused = null;
        var again = rig.NewClient(0, out _, "10.1.0.1");
        again.ConnectionFailed += r => refused = r;
        again.Connect("v2.7.7", " bob ");
        Assert.True(rig.RunUntil(() => refused is not null));
        Assert.StartsWith("Banned from this server for 10 more minutes", refused);
        Assert.False(again.IsConnected);
        // The same address under another name is let in: only an address ban stops that.
        Assert.True(rig.Connect("robert", address: "10.1.0.1").IsConnected);

        // 1,080 steps of half a second make nine minutes. A little under one minute of the ban is
        // left, and the message rounds that up to 1.
        for (int i = 0; i < 9 * 60 * 2; i++) rig.Step(0.5);
        refused = null;
        again.Connect("v2.7.7", "bob");
        Assert.True(rig.RunUntil(() => refused is not null));
        Assert.Equal("Banned from this server for 1 more minute", refused);

        // Another 61 seconds bring the total to 601 since the ban, just past its 600.
        for (int i = 0; i < 61 * 2; i++) rig.Step(0.5);
        again.Connect("v2.7.7", "bob");
        Assert.True(rig.RunUntil(() => again.IsConnected));
        Assert.True(other.InRoom);
        // Counts the two refused connects of this client, not the disconnect that the ban itself
        // caused.
        Assert.Equal(2, rig.Server.Stats.RefusedBanned);
    }

    [Fact]
    public void An_address_ban_refuses_every_name_from_it_until_the_relay_stops_or_it_is_lifted()
    {
        var rig = new InMemoryRig();
        var a = rig.Join("a", "r", address: "10.2.0.1");
        var b = rig.Connect("b", address: "10.2.0.1");
        var c = rig.Join("c", "r", address: "10.2.0.2");
        IReadOnlyList<ConnectedPlayer>? hit = null;
        // A null duration makes a ban without an expiry, so the message carries no minutes.
        rig.Server.Post(() => hit = rig.Server.Ban("10.2.0.1", null));
        Assert.True(rig.RunUntil(() => !a.IsConnected && !b.IsConnected));
        Assert.Equal(2, hit!.Count);
        Assert.Equal("Banned from this server", a.ClosedByServer);

        for (int i = 0; i < 3; i++)
        {
            string? refused = null;
            var back = rig.NewClient(0, out _, "10.2.0.1");
            back.ConnectionFailed += r => refused = r;
            // A new name each round leaves the address as the one thing the ban can match.
            back.Connect("v2.7.7", $"new{i}");
            Assert.True(rig.RunUntil(() => refused is not null));
            Assert.Equal("Banned from this server", refused);
            // 7,200 steps of half a second pass an hour per round, three hours in all, with the
            // ban still in force.
            for (int k = 0; k < 2 * 60 * 60; k++) rig.Step(0.5);
        }
        Assert.True(c.InRoom);
        Assert.Single(rig.Server.ListBans());

        bool lifted = false;
        rig.Server.Post(() => lifted = rig.Server.Unban("10.2.0.1"));
        rig.Step();
        Assert.True(lifted);
        Assert.True(rig.Connect("a", address: "10.2.0.1").IsConnected);
    }

    [Fact]
    public void Say_reaches_every_player_in_rooms_and_lobby_and_no_client_can_send_one()
    {
        var rig = new InMemoryRig();
        var inRoom = rig.Join("a", "r");
        var alsoInRoom = rig.Join("b", "r");
        var lobby = rig.Connect("c");
        var heard = new List<(NetClient, string)>();
        // Each handler captures its own c, so heard records who got the notice as well as its
        // text.
        foreach (var c in new[] { inRoom, alsoInRoom, lobby }) c.ServerNotice += t => heard.Add((c, t));

        int told = 0;
        rig.Server.Post(() => told = rig.Server.Say("  restart in 5 minutes\n  "));
        Assert.True(rig.RunUntil(() => heard.Count == 3));
        Assert.Equal(3, told);
        Assert.All(heard, h => Assert.Equal("restart in 5 minutes", h.Item2));

        // A forged notice from a player is dropped at the relay and reaches nobody.
        var forger = rig.NewClient(0, out var t, null);
        forger.Connect("v2.7.7", "forger");
        Assert.True(rig.RunUntil(() => forger.IsConnected));
        // The forger becomes a full member of the room first, so the drops below are due to the
        // kind of message and not to a missing handshake or join.
        forger.JoinOrCreateRoom("r", new RoomOptions { MaxPlayers = 16 });
        Assert.True(rig.RunUntil(() => forger.InRoom));
        t.SendRaw(MessageCodec.Encode(new ServerNoticeMessage { Closing = true, Text = "Kicked by the server" }), DeliveryChannel.ReliableOrdered);
        t.SendRaw(MessageCodec.Encode(new ServerNoticeMessage { Text = "free cash" }), DeliveryChannel.ReliableOrdered);
        rig.Run(0.5);
        // The count is still three from the real notice. The closing form must not disconnect
        // anybody either, which the next check covers.
        Assert.Equal(3, heard.Count);
        Assert.True(inRoom.IsConnected && alsoInRoom.IsConnected && lobby.IsConnected);
        Assert.Equal(2, rig.Server.Stats.Dropped(DropReason.NotAllowed));

        // Over-long text is cut, control characters go.
        rig.Server.Post(() => rig.Server.Say(new string('x', 500) + "\u0007"));
        // Three more notices make six. The forger is connected too but has no handler, so it adds
        // nothing to heard.
        Assert.True(rig.RunUntil(() => heard.Count == 6));
        Assert.Equal(ServerNoticeMessage.MaxTextLength, heard[^1].Item2.Length);
    }
}
