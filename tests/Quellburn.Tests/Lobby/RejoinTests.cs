/*
 * Checks that a player whose link is cut gets back into the room with his state, and that the
 * lobby gives up when the room is gone. Fight builds the shared starting point: two peers in one
 * room, Bob's score and cash set, and the number of his network link. Each test then severs that
 * link and waits for the rejoining flag on Bob's menu. From there one follows him back into the
 * room, and the other waits until the attempt runs out. The waits are in simulated seconds.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Lobby.LobbyRig;

namespace Quellburn.Tests.Lobby;

public class RejoinTests
{
    /// <summary>Alice hosts a TDM room; Bob is in it on team 2 with kills, deaths and cash of his own.</summary>
    static (LobbyRig Rig, PeerContext Alice, PeerContext Bob, int BobLink) Fight()
    {
        var rig = new LobbyRig();
        var alice = rig.Start("alice", seed: 5, prepare: c => StoredProfile(c, "Alice"));
        In(alice, () => Menu(alice)!.JoinCreateRoom("Yard", "Kiln", 10, GameModes.Tdm, "CLOSE", 600f, -1));
        Assert.True(rig.Sim.RunUntil(() => alice.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10));
        // Links open before Bob starts are noted, so the one that is new afterwards must be his.
        // Single fails if he opened none or more than one.
        var before = rig.Relay.Network.OpenLinks.ToHashSet();
        var bob = rig.Start("bob", seed: 9, prepare: c => StoredProfile(c, "Bob"));
        In(bob, () => Menu(bob)!.JoinCreateRoom("Yard", "Kiln", 10, GameModes.Tdm, "CLOSE", 600f, -1));
        Assert.True(rig.Sim.RunUntil(() => bob.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10));
        int link = rig.Relay.Network.OpenLinks.Except(before).Single();
        var rc = bob.Scenes.FindObjectOfType<RoomController>()!;
        In(bob, () => rc.PrepareRespawn(2, true, false));
        rig.Sim.Run(7);
        // Cash is held as the distance below GameSettings.cnst: cnst - (cnst - 2450) gives the
        // 2450 that GetCash must return after the rejoin.
        In(bob, () => rc.totalCash = GameSettings.cnst - 2450);
        var master = alice.Scenes.FindObjectOfType<RoomController>()!;
        In(alice, () =>
        {
            var b = Network.playerList.Single(p => p.name == " Bob ");
            // Kills and deaths go into both the master's tally and Bob's player properties, so
            // that the two agree when the link is cut.
            master.tally.Set(b.ID, PlayerKeys.Kills, 4);
            master.tally.Set(b.ID, PlayerKeys.Deaths, 2);
            b.SetCustomProperties(new PropertyTable { [PlayerKeys.Kills] = 4, [PlayerKeys.Deaths] = 2 });
        });
        rig.Sim.Run(0.5);
        return (rig, alice, bob, link);
    }

    /// <summary>
    /// Gives null while Bob is missing from Alice's list, which lets a wait poll it with ?. until
    /// he is back.
    /// </summary>
    static NetPlayer? BobAsAliceSees(PeerContext alice) => NetSession.Of(alice).Players.FirstOrDefault(p => p.name == " Bob ");

    [Fact]
    public void A_player_whose_connection_drops_comes_back_within_thirty_seconds_with_team_kills_deaths_and_cash()
    {
        var (rig, alice, bob, link) = Fight();
        rig.Relay.Network.Sever(link);
        Assert.True(rig.Sim.RunUntil(() => Menu(bob) is { rejoining: true }, 5), "no reconnecting view");
        rig.Sim.Step();
        Assert.Contains(Texts(bob), t => t.StartsWith("Reconnecting…", StringComparison.Ordinal));

        Assert.True(rig.Sim.RunUntil(() => bob.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 30), "never back in the room");
        // Being set up again does not yet mean the score has arrived, so the kills get up to 5
        // more seconds. Team and deaths are read only after that, from Alice's side; cash is read
        // from Bob's own controller.
        Assert.True(rig.Sim.RunUntil(() => BobAsAliceSees(alice)?.customProperties.GetInt(PlayerKeys.Kills) == 4, 5), "kills not given back");
        var back = BobAsAliceSees(alice)!.customProperties;
        Assert.Equal((2, 2), (back.GetInt(PlayerKeys.Team), back.GetInt(PlayerKeys.Deaths)));
        Assert.Equal(2450, In(bob, () => bob.Scenes.FindObjectOfType<RoomController>()!.GetCash()));
        Assert.True(rig.Sim.RunUntil(() => bob.Scenes.FindObjectOfType<RoomController>()!.HasAvatar, 10), "no avatar after coming back");
    }

    [Fact]
    public void After_thirty_seconds_without_the_room_the_lobby_says_the_connection_was_lost()
    {
        var (rig, alice, bob, link) = Fight();
        In(alice, Network.LeaveRoom); // the room closes with Bob's drop: there is nothing to come back to
        rig.Sim.Run(1);
        rig.Relay.Network.Sever(link);
        Assert.True(rig.Sim.RunUntil(() => Menu(bob) is { rejoining: true }, 5));
        // RunUntil returns false when its time runs out, so this passes only if Bob is still
        // trying after 28 seconds. The next wait allows 4 more, which places the end of the
        // attempt between 28 and 32 seconds after the view appeared.
        Assert.False(rig.Sim.RunUntil(() => Menu(bob) is { rejoining: false }, 28), "gave up before the window closed");
        Assert.True(rig.Sim.RunUntil(() => Menu(bob) is { rejoining: false }, 4));
        rig.Sim.Step();
        Assert.Contains("The connection to the server was lost.", Texts(bob));
        Assert.Null(NetSession.Of(bob).Room);
    }
}
