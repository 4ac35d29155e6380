/*
 * Runs a refereed match with two players and applies the operator's three actions in turn,
 * checking each from the side of the player it concerns. The steps build on each other: the kick
 * empties the name's place, and the ban then has to stop a new peer that comes back under it.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

/// <summary>The operator's notice, kick and ban as players in a refereed match see them.</summary>
public class ServerAdminMatchTests
{
    /// <summary>
    /// Needs a peer that still has its room controller; for a kicked player Rc is null and this
    /// would throw.
    /// </summary>
    static MultiplayerChat Chat(PeerContext ctx) => Rc(ctx)!.mc!;

    [Fact]
    public void Players_see_the_notice_the_kicked_player_is_told_why_in_the_lobby_and_a_banned_name_stays_out()
    {
        var rig = new MatchRig(GameModes.Tdm, roundDuration: 120, referees: true);
        var alice = rig.Join("Alice");
        var bob = rig.Join("Bob");
        rig.Choose(alice, 1);
        rig.Choose(bob, 2);
        rig.Run(1);

        // Post hands the action to the server to carry out, so its effect is looked for after the
        // rig has run on.
        rig.Relay.Server.Post(() => rig.Relay.Server.Say("Map change after this match: the server restarts at 18:00 for an update"));
        rig.Run(0.5);
        foreach (var p in new[] { alice, bob })
        {
            var rows = Chat(p).Chat.Messages.Where(m => m.fromServer).Select(m => m.text).ToList();
            // The long notice arrives as two rows, split between words.
            Assert.Equal(["Map change after this match: the server restarts at", "18:00 for an update"], rows);
        }

        // The player joined as "Bob"; the lower-case name shows that matching ignores case.
        rig.Relay.Server.Post(() => rig.Relay.Server.Kick("bob", "camping"));
        Assert.True(rig.RunUntil(() => Rc(bob) is null, 5));
        Assert.Equal("Kicked by the server: camping", In(bob, () => GameSettings.errorText));
        // No rejoin for a player the server put out.
        Assert.Equal("", RejoinState.Of(bob).Room);
        Assert.True(rig.RunUntil(() => Rc(alice)!.teamBPlayers.Count == 0, 3));

        // Bob is already out, so the ban has to work on the name and not on a connected player.
        rig.Relay.Server.Post(() => rig.Relay.Server.Ban("bob", 5));
        rig.Run(0.2);
        var again = rig.Relay.AddPeer("Bob", seed: 99, RegisterScenes);
        using (again.Enter())
        {
            var lobby = new GameObject("Lobby");
            lobby.AddComponent(new QuickJoin { playerName = "Bob", roomName = "Room1", mapName = MapName, gameMode = GameModes.Tdm });
        }
        rig.Run(3);
        // Less than five minutes remain by now, yet the text says 5: the rest is not cut down to
        // whole minutes.
        Assert.Equal("Banned from this server for 5 more minutes", NetSession.Of(again).ClosedByServer);
        Assert.Null(Rc(again));
        Assert.Single(rig.Relay.Server.ListPlayers(), p => p.Name == "Alice");
        Assert.NotNull(Rc(alice));
    }
}
