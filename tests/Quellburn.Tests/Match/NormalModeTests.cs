/*
 * Plays rounds of the Normal mode between Alpha on team 1 and Bravo on team 2, and checks when a
 * round ends, who scores, what is paid and when the next one starts. Most tests go through
 * TwoSides, then StartPlayingRound, then let 8 seconds pass before a shot, because an early kill
 * does not end the round. Results are read from room and player properties, often on the peer that
 * did not cause them, so the relay's delivery is tested too. Room status 0 is a running round, 1 a
 * win for team A and 3 a draw.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

public class NormalModeTests
{
    /// <summary>
    /// Alpha joins first and so becomes the master. The final half second lets both team choices
    /// reach the other peer.
    /// </summary>
    static (MatchRig, PeerContext, PeerContext) TwoSides(float roundDuration = 0)
    {
        var rig = new MatchRig(GameModes.Normal, roundDuration);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        rig.Run(0.5);
        return (rig, a, b);
    }

    /// <summary>The first two players in the teams each get a countdown and spawn in the running round.</summary>
    static void StartPlayingRound(MatchRig rig, PeerContext a, PeerContext b)
    {
        // Alpha's view of Bravo is awaited as well, because Shoot looks the target up on the
        // shooter's peer and throws when it is absent.
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null && AvatarOf(b, b) is not null && AvatarOf(a, b) is not null, 40));
    }

    [Fact]
    public void Round_won_by_time_goes_to_team_a_one_second_later_and_restarts_after_4_75_seconds()
    {
        var (rig, a, b) = TwoSides();
        // A team choice with two players in the teams waits for the next round: the first round runs out.
        Assert.Equal(0, RoomProps(a).GetInt(RoomKeys.GameStatus));
        // The limit of 245 leaves slack over a full 240-second round. The wait stops at the first
        // frame with under one second left, so the delay below is counted from there and not from
        // zero.
        Assert.True(rig.RunUntil(() => Rc(a)!.currentRoundTime < 1, 245));
        double timeUp = rig.Sim.Now;
        Assert.True(rig.RunUntil(() => RoomProps(b).GetInt(RoomKeys.GameStatus) == 1, 3));
        Assert.InRange(rig.Sim.Now - timeUp, 0.9, 1.2);
        // Nobody was killed, so the point comes from the clock alone.
        Assert.Equal(1, RoomProps(b).GetInt(RoomKeys.TeamANormalScore));
        double won = rig.Sim.Now;

        Assert.True(rig.RunUntil(() => RoomProps(b).GetInt(RoomKeys.GameStatus) == 0, 6));
        Assert.InRange(rig.Sim.Now - won, 4.7, 4.9);
        // Bravo is the sole player on team 2, so the choice is certain; the spaces around the name
        // belong to the stored value.
        Assert.Equal(" Bravo ", RoomProps(a).GetString(RoomKeys.C4Who));
        rig.Run(0.5);
        Assert.NotNull(AvatarOf(a, a));
        Assert.NotNull(AvatarOf(b, b));
        // Game settings are held per peer, so the value has to be read inside Bravo's context.
        Assert.Equal(" Bravo ", In(b, () => GameSettings.C4Who));
    }

    [Fact]
    public void Eliminating_team_b_wins_the_round_three_seconds_later_and_pays_the_winners()
    {
        var (rig, a, b) = TwoSides();
        StartPlayingRound(rig, a, b);
        // Cash and wins are noted before the shot, so the checks below measure just what this
        // round adds.
        int cashA = Cash(a);
        int wins = RoomProps(a).GetInt(RoomKeys.TeamANormalScore);
        rig.Run(8);
        Shoot(a, b);
        // The three seconds are counted from when Bravo's own peer sees his health at zero.
        Assert.True(rig.RunUntil(() => Me(b).customProperties.GetInt(PlayerKeys.PlayerHP) <= 0, 2));
        double killed = rig.Sim.Now;
        Assert.True(rig.RunUntil(() => RoomProps(a).GetInt(RoomKeys.GameStatus) == 1, 5));
        Assert.InRange(rig.Sim.Now - killed, 2.9, 3.3);
        Assert.Equal(wins + 1, RoomProps(a).GetInt(RoomKeys.TeamANormalScore));
        rig.Run(0.5);
        // Two payments of 250 each: starting from 1600, Alpha would hold 2100.
        Assert.Equal(cashA + 250 + 250, Cash(a)); // head shot and the round bonus
        Assert.Equal("Counter", In(b, () => GameSettings.WinTeam));
    }

    [Fact]
    public void The_twelfth_round_ends_the_match_resets_scores_and_cash()
    {
        var (rig, a, b) = TwoSides();
        StartPlayingRound(rig, a, b);
        // Puts team A one win short of twelve, so a single elimination ends the match.
        In(a, () => Network.room!.SetCustomProperties(new PropertyTable { [RoomKeys.TeamANormalScore] = 11 }));
        rig.Run(8);
        Shoot(a, b);
        Assert.True(rig.RunUntil(() => RoomProps(a).GetInt(RoomKeys.TeamANormalScore) == 12, 5));
        // Long enough for the cash reset, yet before the restart, so the flag and the cash are
        // checked while the match-over state still holds.
        rig.Run(2.5);
        Assert.True(Rc(a)!.SwitchTeam);
        // The head shot money is gone too, which shows that the reset replaces the cash and does
        // not merely skip the bonus.
        foreach (var p in new[] { a, b }) Assert.Equal(rig.StartMoney, Cash(p)); // no round bonus, back to the start

        Assert.True(rig.RunUntil(() => RoomProps(a).GetInt(RoomKeys.GameStatus) == 0, 6));
        rig.Run(0.5);
        Assert.Equal(0, RoomProps(b).GetInt(RoomKeys.TeamANormalScore));
        Assert.Equal(0, RoomProps(b).GetInt(RoomKeys.TeamAScore));
        Assert.Equal(0, Me(a).customProperties.GetInt(PlayerKeys.Kills));
    }

    [Fact]
    public void A_second_match_end_in_the_same_room_resets_the_cash_again()
    {
        var (rig, a, b) = TwoSides();
        StartPlayingRound(rig, a, b);
        // The second pass matters: a guard flag left set by the first match end would block the
        // next reset.
        for (int match = 0; match < 2; match++)
        {
            Assert.True(rig.RunUntil(() => AvatarOf(a, b) is { playerKilled: false } && AvatarOf(a, a) is { playerKilled: false }, 15));
            In(a, () => Network.room!.SetCustomProperties(new PropertyTable { [RoomKeys.TeamANormalScore] = 11 }));
            rig.Run(8);
            In(a, () => Rc(a)!.AddKillCash(1)); // some cash earned in this match
            // Makes sure the cash differs from the start value, or the equality check after the
            // match end would pass without a reset.
            Assert.NotEqual(rig.StartMoney, Cash(a));
            Shoot(a, b);
            Assert.True(rig.RunUntil(() => RoomProps(a).GetInt(RoomKeys.TeamANormalScore) == 12, 5));
            rig.Run(2.5);
            Assert.Equal(rig.StartMoney, Cash(a));
            // The match-over notice ends after 11.5 s and with it the flag that guards the reset.
            Assert.True(Rc(a)!.SwitchTeam);
            // The list is built inside Alpha's context, then searched outside it for the
            // match-over text.
            Assert.Contains(In(a, () => Rc(a)!.mc!.ActiveNotices().ToList()), n => n == Rc(a)!.xml!.button107);
            // With the 2.5 seconds above this makes 12.5, one second past the end of the notice,
            // so the flag must be down on both peers.
            rig.Run(10);
            Assert.False(Rc(a)!.SwitchTeam);
            Assert.False(Rc(b)!.SwitchTeam);
        }
    }

    [Fact]
    public void Alone_in_the_teams_a_dead_player_respawns_after_five_seconds()
    {
        var rig = new MatchRig(GameModes.Normal);
        var a = rig.Join("Alpha");
        rig.Choose(a, 1);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null, 7));
        // Keeps the first avatar, so the respawn below is recognised by a different object and not
        // by a living one alone.
        var first = AvatarOf(a, a)!;
        In(a, () => first.ApplyDamage(new[] { 2, 0, 0 })); // own goal
        Assert.True(rig.RunUntil(() => first.playerKilled, 1));
        double died = rig.Sim.Now;
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is { } n && n != first, 7));
        Assert.InRange(rig.Sim.Now - died, 4.9, 5.3);
    }

    [Fact]
    public void With_two_players_a_dead_one_spectates_until_the_next_round()
    {
        var (rig, a, b) = TwoSides();
        StartPlayingRound(rig, a, b);
        rig.Run(0.5);
        Shoot(b, a); // within the first 7 s of the 240 s round: no elimination yet
        // Longer than the five seconds after which a lone player would respawn, so a wrongly
        // started countdown would show by now.
        rig.Run(7);
        // A value of -1 means that no respawn countdown is running.
        Assert.Equal(-1, Rc(a)!.currentRespawnTime);
        Assert.True(AvatarOf(a, a)!.playerKilled);
        Assert.True(Rc(a)!.welcomeCamera!.gameObject.activeSelf);
    }

    [Fact]
    public void Both_teams_dead_ends_the_round_without_a_winner_and_everyone_comes_back()
    {
        var rig = new MatchRig(GameModes.Normal);
        rig.Join("Master"); // stays a spectator, so both hits reach it in one dispatch
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        StartPlayingRound(rig, a, b);
        // Both scores are kept to prove later that a draw gives neither side a point.
        int scoreA = RoomProps(a).GetInt(RoomKeys.TeamANormalScore), scoreB = RoomProps(a).GetInt(RoomKeys.TeamBNormalScore);
        rig.Run(8);
        var avatarA = AvatarOf(a, a)!;
        var avatarB = AvatarOf(b, b)!;
        // One blast takes both: the master writes both healths, then the room changes.
        var master = rig.Peers[0];
        // All the writes are made in one step, so the master never judges a state where just one
        // team is dead. The loop also covers the spectating master.
        In(master, () =>
        {
            foreach (var p in Network.playerList) p.SetCustomProperties(new PropertyTable { [PlayerKeys.PlayerHP] = 0 });
            Network.room!.SetCustomProperties(new PropertyTable { [RoomKeys.HowPlayer] = 3 });
        });
        // Waits for whatever ends the round and checks the value afterwards, so a win given by
        // mistake fails as a wrong status and not as a time-out.
        Assert.True(rig.RunUntil(() => RoomProps(a).GetInt(RoomKeys.GameStatus) != 0, 5));
        Assert.Equal(3, RoomProps(a).GetInt(RoomKeys.GameStatus));
        Assert.True(rig.RunUntil(() => RoomProps(a).GetInt(RoomKeys.GameStatus) == 0, 6));
        rig.Run(0.5);
        Assert.Equal((scoreA, scoreB), (RoomProps(b).GetInt(RoomKeys.TeamANormalScore), RoomProps(b).GetInt(RoomKeys.TeamBNormalScore)));
        // A new object is required, since the old avatar may still be found after the round.
        Assert.True(AvatarOf(a, a) is { } na && na != avatarA);
        Assert.True(AvatarOf(b, b) is { } nb && nb != avatarB);
        Assert.Equal(100, Me(a).customProperties.GetInt(PlayerKeys.PlayerHP));
        Assert.False(In(master, () => GameSettings.TimeOff)); // the spectating master can end the next round
    }

    [Fact]
    public void When_the_last_one_standing_leaves_the_round_is_drawn_at_once()
    {
        var rig = new MatchRig(GameModes.Normal);
        rig.Join("Master"); // a spectator, so the leaver is not the master
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        StartPlayingRound(rig, a, b);
        rig.Run(0.5);
        Shoot(a, b); // early in the round: no elimination yet
        rig.Run(8);
        // The early kill has not ended the round even after 8 seconds, which leaves Alpha as the
        // last one alive when he leaves.
        Assert.Equal(0, RoomProps(b).GetInt(RoomKeys.GameStatus));
        In(a, () => Network.LeaveRoom());
        // Five seconds is far below what is left of the 240-second round, so passing means the
        // departure itself caused the draw.
        Assert.True(rig.RunUntil(() => RoomProps(b).GetInt(RoomKeys.GameStatus) == 3, 5), "the round waited for its time-out");
    }
}
