/*
 * Plays bomb rounds over several simulated peers and checks that they agree on the outcome.
 * BombRig starts a three-peer round with Alpha as master and Bravo in team 2; tests then move
 * avatars with Place, put the bomb down with Plant or held keys, and let simulated time pass
 * before reading each peer's own copy of the state. Waiting matters, since a change made on one
 * peer reaches the others only as the simulation runs. LoneCarrierTests uses a MatchRig directly
 * for a room with a single player.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Explosives.BombRig;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Explosives;

public class BombRoundTests
{
    [Fact]
    public void Holding_F_in_the_site_fills_the_bar_releasing_aborts_and_five_seconds_put_the_bomb_down_everywhere()
    {
        var x = new BombRig();
        x.Place((x.B, SiteA with { Y = 0 }));
        // Wait until the bomb is in hand, so that the two seconds timed below are spent on
        // planting alone.
        Assert.True(x.Rig.RunUntil(() => Held(x.B) == FireType.C4, 2));
        var ui = Rc(x.B)!.ru!;

        x.Key(x.B, KeyCode.F, true);
        x.Rig.Run(2);
        // Two of the five seconds fill 2 / 5 = 0.4 of the bar.
        Assert.InRange(ui.C4Create, 0.35f, 0.45f);
        Assert.True(ui.BombI!.gameObject.activeSelf);
        Assert.True(In(x.B, () => GameSettings.AnimOn));
        x.Key(x.B, KeyCode.F, false);
        x.Rig.Run(0.2);
        Assert.Equal(0, ui.C4Create);
        Assert.False(ui.BombI.gameObject.activeSelf);
        Assert.False(In(x.B, () => GameSettings.C4CreateUI || GameSettings.AnimOn));
        Assert.All(x.All, p => Assert.Null(Bomb(p)));

        x.Key(x.B, KeyCode.F, true);
        // Releasing the key emptied the bar, so the earlier two seconds do not count and at 4.8
        // the bomb must still be missing.
        x.Rig.Run(4.8);
        Assert.All(x.All, p => Assert.Null(Bomb(p)));
        Assert.True(x.Rig.RunUntil(() => x.All.All(p => Bomb(p) is not null), 1));
        x.Key(x.B, KeyCode.F, false);
        x.Rig.Run(0.5);

        foreach (var p in x.All)
        {
            var bomb = Bomb(p)!;
            Assert.Equal(FixedViews.Bomb, bomb.GetComponent<NetView>()!.viewID);
            Assert.True(State(p).C4on);
            Assert.Equal("", In(p, () => GameSettings.C4Who));
            Assert.True(Vector3.Distance(bomb.transform.position, Bomb(x.B)!.transform.position) < 0.5f);
            Assert.False(AvatarOf(p, x.B)!.C4Box!.activeSelf); // nobody carries it any more
        }
        Assert.NotEqual(FireType.C4, Held(x.B)); // back to a gun
        string clock = Rc(x.A)!.roundTimeString;
        x.Rig.Run(3);
        Assert.Equal(clock, Rc(x.A)!.roundTimeString); // the round clock stands still
    }

    [Fact]
    public void The_beeps_come_every_2_15_seconds_and_every_1_15_once_the_countdown_passes_0_55()
    {
        var x = new BombRig();
        x.Plant();
        // Watch the light of a peer that neither planted nor decides.
        var bomb = Bomb(x.C)!;
        var lit = new List<(double At, float BombTime)>();
        bool wasLit = false;
        x.Rig.Sim.RunUntil(() =>
        {
            bool on = bomb.c4point!.intensity > 0.5f;
            // Records only the change from dark to lit; a light that stays on over several steps
            // counts as one beep.
            if (on && !wasLit) lit.Add((x.Rig.Sim.Now, bomb.bombTime));
            wasLit = on;
            return bomb.bombTime < 0.4f;
        }, 30);
        // Pairs each beep with the next one and keeps the countdown value at the earlier beep,
        // since that decides which interval should follow.
        var gaps = lit.Zip(lit.Skip(1), (a, b) => (Gap: b.At - a.At, Before: a.BombTime)).ToList();
        // Gaps that begin between 0.53 and 0.58 are left out of both lists, because so close to
        // the switch at 0.55 either interval could apply.
        var slow = gaps.Where(g => g.Before > 0.58f).ToList();
        var fast = gaps.Where(g => g.Before < 0.53f).ToList();
        // Assert.All passes on an empty list, so the counts make sure there are beeps of both
        // kinds to measure.
        Assert.True(slow.Count >= 7 && fast.Count >= 4, $"{slow.Count} slow, {fast.Count} fast");
        Assert.All(slow, g => Assert.InRange(g.Gap, 2.14, 2.24));
        Assert.All(fast, g => Assert.InRange(g.Gap, 1.14, 1.24));
    }

    [Fact]
    public void The_explosion_kills_at_14_units_takes_33_at_20_hurts_both_teams_credits_nobody_and_wins_for_team_b()
    {
        var x = new BombRig();
        x.Plant();
        var at = Bomb(x.A)!.transform.position with { Y = 0 };
        // Alpha stands 14 units away, Charlie and Bravo 20 on different sides. Charlie is in team
        // 1 and Bravo in team 2, so equal damage to both shows that sides make no difference.
        x.Place((x.A, at + new Vector3(14, 0, 0)), (x.C, at + new Vector3(0, 0, -20)), (x.B, at + new Vector3(-20, 0, 0)));
        int winsB = RoomProps(x.A).GetInt(RoomKeys.TeamBNormalScore);

        Assert.True(x.Rig.RunUntil(() => Bomb(x.A) is { exploded: true }, 45));
        x.Rig.Run(0.5);
        foreach (var p in x.All)
        {
            Assert.True(Hp(p, x.A) <= 0);
            Assert.True(AvatarOf(p, x.A)!.playerKilled);
            // Full health of 100 less 33 leaves 67, read from the player properties as each peer
            // sees them.
            Assert.Equal(67, Hp(p, x.C));
            Assert.Equal(67, Hp(p, x.B)); // the bomb spares no side
            Assert.Equal("Terrorist", State(p).WinTeam);
            Assert.False(State(p).C4on);
        }
        Assert.Equal(1, Me(x.A).customProperties.GetInt(PlayerKeys.Deaths));
        Assert.All(x.All, p => Assert.Equal(0, Me(p).customProperties.GetInt(PlayerKeys.Kills)));
        Assert.Equal(0, RoomProps(x.A).GetInt(RoomKeys.TeamAScore) + RoomProps(x.A).GetInt(RoomKeys.TeamBScore));

        // In these tests status 2 follows a win by team 2, status 1 a win by team 1, and 0 means
        // the round is being played.
        Assert.True(x.Rig.RunUntil(() => Status(x.C) == 2, 4));
        Assert.Equal(winsB + 1, RoomProps(x.C).GetInt(RoomKeys.TeamBNormalScore));
        Assert.All(x.All, p => Assert.Null(Bomb(p)));
        Assert.Contains(RoundResults.Of(x.A).Entries, e => e.How == RoundEnd.Bomb && e.Winner == 2);
    }

    [Fact]
    public void A_defuse_held_on_a_peer_that_is_not_the_master_wins_the_round_for_team_a()
    {
        var x = new BombRig();
        x.Plant();
        var at = Bomb(x.C)!.transform.position with { Y = 0 };
        // Charlie is next to the bomb and is not the master; Bravo, who planted it, is moved 40
        // units off.
        x.Place((x.C, at + new Vector3(1, 0, 0)), (x.B, at + new Vector3(0, 0, -40)));
        Assert.True(Rc(x.C)!.DiffuseTag);
        int winsA = RoomProps(x.A).GetInt(RoomKeys.TeamANormalScore);

        x.Key(x.C, KeyCode.F, true);
        x.Rig.Run(4);
        var ui = Rc(x.C)!.ru!;
        // Four seconds fill about half the bar, so a full defuse takes about eight; the wait below
        // allows 4 + 4.5 = 8.5 in total.
        Assert.InRange(ui.DiffuseCreate, 0.45f, 0.55f);
        Assert.True(ui.BombI!.gameObject.activeSelf);
        Assert.All(x.All, p => Assert.NotNull(Bomb(p)));
        Assert.True(x.Rig.RunUntil(() => x.All.All(p => State(p).WinTeam == "Counter"), 4.5));
        x.Key(x.C, KeyCode.F, false);
        foreach (var p in x.All)
        {
            Assert.True(State(p).Diffuse);
            Assert.False(State(p).C4on || State(p).C4Diffuse);
        }
        x.Rig.Run(0.5);
        Assert.All(x.All, p => Assert.Null(Bomb(p)));
        Assert.True(x.Rig.RunUntil(() => Status(x.B) == 1, 4));
        Assert.Equal(winsA + 1, RoomProps(x.B).GetInt(RoomKeys.TeamANormalScore));
        Assert.Contains(RoundResults.Of(x.A).Entries, e => e.How == RoundEnd.Defused && e.Winner == 1);
        // The next round begins with a carrier and no bomb, and the last carrier starts with a gun in hand.
        Assert.True(x.Rig.RunUntil(() => Status(x.B) == 0, 6));
        Assert.True(x.Rig.RunUntil(() => AvatarOf(x.B, x.B) is not null, 1));
        x.Rig.Run(0.2);
        Assert.Equal(FireType.Pistol, Held(x.B));
        x.Rig.Run(0.5);
        // Bravo is the only player in team 2, so the new round has to make Bravo the carrier
        // again.
        Assert.All(x.All, p => Assert.Equal(" Bravo ", In(p, () => GameSettings.C4Who)));
        Assert.All(x.All, p => Assert.False(State(p).Diffuse || State(p).C4on));
    }

    [Fact]
    public void A_defuse_announced_in_the_frame_the_master_sends_the_explosion_loses()
    {
        var x = new BombRig();
        x.Plant();
        var at = Bomb(x.C)!.transform.position with { Y = 0 };
        x.Place((x.C, at + new Vector3(1, 0, 0)), (x.B, at + new Vector3(0, 0, -40)));
        // Only the master's copy is brought to the brink, so the explosion falls due on its next
        // step. Charlie's defuse goes out before the simulation moves on, which puts both into the
        // same frame.
        Bomb(x.A)!.bombTime = 0.0001f;
        In(x.C, () => Own(x.C).DiffuseC4());
        x.Rig.Run(1);
        foreach (var p in x.All)
        {
            // All peers must settle on the explosion, including Charlie's, which announced the
            // defuse itself.
            Assert.Equal("Terrorist", State(p).WinTeam);
            Assert.False(State(p).Diffuse);
            Assert.True(AvatarOf(p, x.C)!.playerKilled);
        }
        Assert.True(x.Rig.RunUntil(() => Status(x.A) == 2, 4));
    }

    [Fact]
    public void A_dead_carrier_drops_one_box_on_every_peer_that_a_team_mate_picks_up_and_plants()
    {
        var x = new BombRig(teamC: 2);
        var carrier = x.Carrier;
        // With two players in team 2 the master may choose either one, so the roles are taken from
        // the rig and not from fixed names.
        var mate = carrier == x.B ? x.C : x.B;
        x.Place((carrier, new Vector3(0, 0, 20)), (mate, new Vector3(10, 0, 20)));
        Shoot(x.A, carrier);
        Assert.True(x.Rig.RunUntil(() => x.All.All(p => AvatarOf(p, carrier)!.playerKilled), 2));
        x.Rig.Run(1.5);
        foreach (var p in x.All) Assert.Single(Boxes(p));
        var box = Boxes(mate).Single().transform.position;

        // Place checks that avatars end up within 0.3 units of the target, so the box's height is
        // swapped for ground level.
        x.Place((mate, box with { Y = 0 }));
        foreach (var p in x.All)
        {
            // The flag is read on each peer's copy of the mate's avatar, which shows that the
            // pickup was seen everywhere and not just by the one who made it.
            Assert.True(AvatarOf(p, mate)!.fpsController!.C4XTG, $"{p.Name} did not see the pickup");
            Assert.Empty(Boxes(p));
        }
        Assert.True(x.Rig.RunUntil(() => Held(mate) == FireType.C4, 2));
        Assert.True(AvatarOf(x.A, mate)!.C4Box!.activeSelf); // the new carrier wears it

        x.Place((mate, SiteA with { Y = 0 }));
        x.Key(mate, KeyCode.F, true);
        Assert.True(x.Rig.RunUntil(() => x.All.All(p => Bomb(p) is not null), 7));
        x.Key(mate, KeyCode.F, false);
        // Killed after the plant, the new carrier drops nothing.
        Shoot(x.A, mate);
        Assert.True(x.Rig.RunUntil(() => x.All.All(p => AvatarOf(p, mate)!.playerKilled), 2));
        // The first death was given the same 1.5 seconds and had its box by then, so an empty list
        // now means that none was dropped.
        x.Rig.Run(1.5);
        Assert.All(x.All, p => Assert.Empty(Boxes(p)));
        // Team 2 is wiped out with the bomb ticking: the round goes on.
        Assert.Equal(0, Status(x.A));
        Assert.All(x.All, p => Assert.NotNull(Bomb(p)));
    }

    [Fact]
    public void A_master_carrying_the_bomb_drops_its_own_box_too()
    {
        var x = new BombRig(teamA: 2); // Alpha, the master, was alone in team 2 and carries
        Assert.Equal(x.A, x.Carrier);
        x.Place((x.A, new Vector3(0, 0, 20)), (x.C, new Vector3(0, 0, 10)));
        Shoot(x.C, x.A);
        Assert.True(x.Rig.RunUntil(() => x.All.All(p => AvatarOf(p, x.A)!.playerKilled), 2));
        x.Rig.Run(1.5);
        // Exactly one box each: none on Alpha's peer would mean the master left itself out, and
        // two would mean it dropped the box twice.
        foreach (var p in x.All) Assert.Single(Boxes(p));
    }

    /// <summary>
    /// Finds boxes through their Rigidbody and skips destroyed ones, so a box that has been picked
    /// up no longer counts.
    /// </summary>
    internal static List<GameObject> Boxes(PeerContext p) =>
        p.Scenes.All<Rigidbody>().Where(r => !r.IsDestroyed && r.gameObject.IsAlive && r.gameObject.name == "C4Box(Clone)").Select(r => r.gameObject).ToList();
}

public class LoneCarrierTests
{
    [Fact]
    public void A_carrier_killed_alone_in_the_room_drops_no_box()
    {
        var rig = new MatchRig(GameModes.Normal);
        var a = rig.Join("Alpha");
        rig.Choose(a, 2);
        // A lone player is spawned by a countdown and becomes carrier afterwards, so the test
        // waits for both before dealing damage.
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null && In(a, () => GameSettings.C4Who) == " Alpha ", 8));
        var me = AvatarOf(a, a)!;
        // There is no second peer to fire a shot, so the damage is applied straight to the
        // player's own avatar.
        In(a, () => me.ApplyDamage(new[] { 2, 0, 0 }));
        Assert.True(rig.RunUntil(() => me.playerKilled, 1));
        rig.Run(1);
        Assert.DoesNotContain(a.Scenes.All<Rigidbody>(), r => r.gameObject.IsAlive && r.gameObject.name == "C4Box(Clone)");
    }
}
