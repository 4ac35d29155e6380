/*
 * Plays a free-for-all match to its kill limit, joins a peer during the end screen, and takes the
 * master out of a running match. Each test builds its own MatchRig, joins peers, chooses teams and
 * then advances simulated time with Run or RunUntil, so the order of those calls is the scenario.
 * Results are read from replicated room and player properties, often on another peer than the one
 * that caused them, which also proves that the write travelled.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

public class FfaAndMembershipTests
{
    [Fact]
    public void Ffa_kill_limit_ends_the_match_only_after_fifteen_seconds_and_pays_the_winner()
    {
        var rig = new MatchRig(GameModes.Ffa, killLimit: 2);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 1); // everyone plays in team 1
        for (int k = 0; k < 2; k++)
        {
            // The second pass has to wait for Bravo's respawn as Alpha sees it, or the shot would
            // meet a dead body and the limit of 2 would not be reached.
            Assert.True(rig.RunUntil(() => AvatarOf(a, b) is { playerKilled: false } && AvatarOf(a, a) is not null, 8));
            Shoot(a, b);
            rig.Run(0.3);
        }
        double sinceStart = rig.Sim.Now;
        // Both kills must fall inside the first fifteen seconds, or the status check below would
        // say nothing about the delay.
        Assert.True(sinceStart < 15);
        Assert.Equal(2, Me(a).customProperties.GetInt(PlayerKeys.Kills));
        Assert.Equal(0, RoomProps(a).GetInt(RoomKeys.GameStatus)); // too early to end

        Assert.True(rig.RunUntil(() => RoomProps(b).GetInt(RoomKeys.GameStatus) == 3, 25));
        Assert.Equal(Me(a).ID, RoomProps(b).GetPlayer(RoomKeys.WinningPlayer)!.ID);
        Assert.Equal(0, RoomProps(a).GetInt(RoomKeys.TeamAScore)); // FFA keeps no team score
        rig.Run(0.5);
        // Two head shots in one life (250 each) and the winner's 500.
        Assert.Equal(1600 + 250 + 250 + 500, Cash(a));
        Assert.Equal(1600, Cash(b));
    }

    [Fact]
    public void A_peer_joining_during_the_end_screen_is_spawned_when_the_next_match_starts()
    {
        var rig = new MatchRig(GameModes.Tdm, roundDuration: 15);
        var a = rig.Join("Alpha");
        rig.Choose(a, 1);
        Assert.True(rig.RunUntil(() => RoomProps(a).GetInt(RoomKeys.GameStatus) == 3, 20));

        var c = rig.Join("Charlie");
        Assert.Equal(3, Rc(c)!.previousGameStatus);
        rig.Choose(c, 2);
        rig.Run(0.3);
        Assert.Equal(2, Me(c).customProperties.GetInt(PlayerKeys.Team));
        Assert.Equal(-1, Rc(c)!.currentRespawnTime); // no countdown during an end screen
        Assert.Null(AvatarOf(c, c));

        // The end screen's change from 3 back to 0 brings the spawn, since no countdown was
        // running.
        Assert.True(rig.RunUntil(() => AvatarOf(c, c) is not null, 6));
        Assert.Equal(0, RoomProps(c).GetInt(RoomKeys.GameStatus));
    }

    [Fact]
    public void When_the_master_leaves_the_next_lowest_actor_keeps_the_clock()
    {
        var rig = new MatchRig(GameModes.Tdm, roundDuration: 30);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        rig.Choose(b, 1);
        rig.Choose(c, 2);
        rig.Run(8);
        In(a, () => Network.LeaveRoom());
        Assert.True(rig.RunUntil(() => In(b, () => Network.isMasterClient), 3));
        Assert.False(In(c, () => Network.isMasterClient));
        Assert.Equal(1, Rc(a) is null ? 1 : 0); // the leaver went back to the lobby
        Assert.Equal(2, NetSession.Of(c).PlayerCount);

        Assert.True(rig.RunUntil(() => RoomProps(c).GetInt(RoomKeys.GameStatus) != 0, 30));
        Assert.Equal(3, RoomProps(c).GetInt(RoomKeys.GameStatus)); // no kills: a tie
        // Alpha leaves after at least 8 s, so a 30 s clock started afresh by Bravo would end at 38
        // or later. Ending by 34 shows that the old clock went on.
        Assert.InRange(rig.Sim.Now, 29, 34);
    }
}
