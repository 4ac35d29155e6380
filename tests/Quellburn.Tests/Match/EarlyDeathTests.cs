using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

/// <summary>A death that reaches a peer together with the avatar's creation, before the avatar has started.</summary>
public class EarlyDeathTests
{
    static void AssertLiesDead(PlayerNetwork p, string who)
    {
        Assert.True(p.playerKilled, $"{who}: shown alive");
        Assert.True(p.soldierAnimation!.isKilled, $"{who}: body never fell");
        Assert.True(p.soldierAnimation.gameObject.activeSelf, $"{who}: no body shown");
        Assert.False(p.firstPersonView!.activeSelf, $"{who}: first-person view shown");
        Assert.False(p.playerWeapons!.enabled, $"{who}: weapons usable");
        var body = p.playerTeam == 1 ? p.Counter : p.Teror;
        Assert.Equal("Null", body!.tag);
    }

    [Fact]
    public void A_peer_that_joins_while_a_player_lies_dead_sees_the_body_dead_then_its_respawn()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null && AvatarOf(b, a) is not null, 10));
        rig.Run(6);
        rig.ShootDead(a, b);
        var body = AvatarOf(a, b)!;
        Assert.True(body.playerKilled);

        var c = rig.Join("Charlie");
        var seen = AvatarOf(c, b);
        Assert.NotNull(seen);
        rig.Run(0.3);
        AssertLiesDead(seen, "Charlie's copy");
        Assert.True(rig.RunUntil(() => AvatarOf(c, b) is { playerKilled: false } next && next != seen, 10), "no respawn seen");
        // The next life is not marked dead by the last one's kill.
        rig.Run(1);
        Assert.False(AvatarOf(c, b)!.playerKilled);
        Assert.Equal(1, NetSession.Of(c).Player(Me(b).ID)!.customProperties.GetInt(PlayerKeys.Deaths));
    }

    [Fact]
    public void A_peer_that_stalls_through_a_spawn_and_a_death_sees_the_player_dead()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        rig.Choose(c, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(b, c) is not null, 10));

        // Bravo's frames stop (a lag spike) while Alpha spawns and falls to its death at once.
        rig.Sim.Remove(b);
        rig.Choose(a, 1);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null, 10));
        var mine = AvatarOf(a, a)!;
        In(a, () => mine.ApplyDamage(new[] { -150, PlayerNetwork.FallBodyPart, 0 }));
        Assert.True(rig.RunUntil(() => mine.playerKilled, 2));
        rig.Run(0.5);
        Assert.Null(AvatarOf(b, a));

        // Its first frame back takes the creation and the death in one go.
        rig.Sim.Add(b);
        rig.Run(1);
        var seen = AvatarOf(b, a);
        Assert.NotNull(seen);
        AssertLiesDead(seen, "Bravo's copy");
        Assert.Equal(Me(a).ID, seen.playerID);
        Assert.Equal("Alpha", seen.MeName.Trim());
        Assert.True(NetSession.Of(b).Player(seen.playerID)!.customProperties.GetInt(PlayerKeys.PlayerHP) <= 0);
        // Not among the living others Bravo's bots aim at and its spectator view follows.
        Assert.DoesNotContain(In(b, () => Rc(b)!.otherPlayers.Where(p => !p.playerKilled).Select(p => p.playerID).ToList()), id => id == Me(a).ID);

        // The death is still owed its respawn here, and it comes as usual.
        Assert.True(rig.RunUntil(() => AvatarOf(b, a) is { playerKilled: false } next && next != seen, 10), "no respawn seen");
    }

    [Fact]
    public void An_own_avatar_killed_before_it_starts_stays_dead_in_first_person()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null && AvatarOf(a, b) is not null, 10));
        rig.Run(1);

        // The master makes its own next avatar and is told of its death in the same frame.
        int me = Me(a).ID, killer = Me(b).ID;
        var fresh = In(a, () =>
        {
            var rc = Rc(a)!;
            rc.SpawnPlayer(1);
            var p = rc.ourPlayer!;
            p.View!.RPC(RemoteCalls.KillPlayer, RpcTarget.All, new KillerArgs(killer));
            return p;
        });
        rig.Run(1);
        Assert.Same(fresh, AvatarOf(a, a));
        AssertLiesDead(fresh, "own avatar");
        Assert.False(fresh.localMouseLook!.enabled);
        Assert.Equal(me, fresh.playerID);
        var copy = AvatarOf(b, a);
        Assert.NotNull(copy);
        Assert.True(copy.playerKilled);
    }

    [Fact]
    public void A_master_that_stalls_through_a_spawn_and_a_fatal_fall_counts_the_player_dead()
    {
        var rig = new MatchRig(GameModes.Normal);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null, 10));
        rig.Choose(b, 2);
        rig.Run(2);

        // The master's frames stop while Bravo's avatar is made and falls to its death.
        rig.Sim.Remove(a);
        Assert.True(rig.RunUntil(() => AvatarOf(b, b) is not null, 10));
        var mine = AvatarOf(b, b)!;
        In(b, () => mine.ApplyDamage(new[] { -150, PlayerNetwork.FallBodyPart, 0 }));
        rig.Run(0.5);
        Assert.False(mine.playerKilled);

        // Back, the master takes the creation and the fall in one go: the fall kills, and the body is
        // given no health, so the round sees its side eliminated.
        rig.Sim.Add(a);
        Assert.True(rig.RunUntil(() => mine.playerKilled, 2), "the fall was lost");
        rig.Run(0.5);
        AssertLiesDead(AvatarOf(a, b)!, "master's copy");
        Assert.True(Me(b).customProperties.GetInt(PlayerKeys.PlayerHP) <= 0, "a dead body was healed");
        Assert.Equal(1, Me(b).customProperties.GetInt(PlayerKeys.Deaths));
        Assert.True(rig.RunUntil(() => RoomProps(a).GetInt(RoomKeys.GameStatus) == 1, 5), "the round never ended");
        Assert.Equal(1, RoomProps(a).GetInt(RoomKeys.TeamANormalScore));
    }
}
