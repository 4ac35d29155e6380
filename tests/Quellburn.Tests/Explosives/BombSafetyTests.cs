using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Explosives.BombRig;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Explosives;

/// <summary>Calls a cheater's client could send about the bomb, and what every peer makes of them.</summary>
public class BombSafetyTests
{
    static void Unharmed(BombRig x)
    {
        foreach (var p in x.All)
        {
            Assert.NotNull(Bomb(p));
            Assert.False(Bomb(p)!.exploded || Bomb(p)!.diffuse);
            Assert.True(State(p).C4on);
            Assert.False(State(p).C4Diffuse);
            Assert.Equal("", State(p).WinTeam);
            Assert.Equal(100, Hp(p, x.A));
        }
        Assert.Equal(0, Status(x.A));
    }

    [Fact]
    public void Explode_and_Difuse2_from_a_peer_that_is_not_the_master_change_nothing()
    {
        var x = new BombRig();
        x.Plant();
        var at = Bomb(x.A)!.transform.position with { Y = 0 };
        x.Place((x.A, at + new Vector3(3, 0, 0)));
        foreach (var call in new[] { RemoteCalls.Explode, RemoteCalls.Difuse2 })
            foreach (var cheat in new[] { x.B, x.C })
                In(cheat, () => Bomb(cheat)!.GetComponent<NetView>()!.RPC(call, RpcTarget.All));
        x.Rig.Run(1);
        Unharmed(x);
    }

    [Fact]
    public void A_defuse_from_a_team_2_avatar_a_distant_one_or_sent_for_someone_else_changes_nothing()
    {
        var x = new BombRig();
        x.Plant();
        var at = Bomb(x.A)!.transform.position with { Y = 0 };
        x.Place((x.C, at + new Vector3(12, 0, 0)), (x.B, at + new Vector3(1, 0, 0)));

        In(x.B, () => Own(x.B).DiffuseC4()); // the carrier's side, standing at the bomb
        In(x.C, () => Own(x.C).DiffuseC4()); // a counter-terrorist, but 12 units away
        x.Rig.Run(1);
        Unharmed(x);

        // Now at the bomb: a call that another peer sends in Charlie's name is still refused.
        x.Place((x.C, at + new Vector3(-1, 0, 0)));
        var copy = AvatarOf(x.B, x.C)!;
        In(x.B, () => copy.View!.RPC(RemoteCalls.DiffuseC4Now, RpcTarget.All));
        x.Rig.Run(1);
        Unharmed(x);

        // And a dead one cannot defuse either.
        Shoot(x.B, x.C);
        Assert.True(x.Rig.RunUntil(() => AvatarOf(x.A, x.C)!.playerKilled, 2));
        In(x.C, () => Own(x.C).View!.RPC(RemoteCalls.DiffuseC4Now, RpcTarget.All));
        x.Rig.Run(1);
        Assert.False(State(x.A).C4Diffuse);
        Assert.NotNull(Bomb(x.A));
    }

    [Fact]
    public void A_forged_box_drop_from_a_bystander_or_for_a_living_carrier_drops_nothing()
    {
        var x = new BombRig();
        // Charlie (a bystander, not the master) claims the living carrier dropped the bomb.
        var copy = AvatarOf(x.C, x.B)!;
        In(x.C, () => copy.View!.RPC(RemoteCalls.BoxC4Fire, RpcTarget.Others));
        // The carrier's own peer claims it too, while alive.
        In(x.B, () => Own(x.B).View!.RPC(RemoteCalls.BoxC4Fire, RpcTarget.Others));
        x.Rig.Run(1);
        foreach (var p in x.All)
            Assert.DoesNotContain(p.Scenes.All<Rigidbody>(), r => r.gameObject.IsAlive && r.gameObject.name == "C4Box(Clone)");
    }
}
