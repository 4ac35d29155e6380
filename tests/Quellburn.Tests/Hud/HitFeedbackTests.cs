/*
 * Checks hit feedback in two settings: a two-player match, where a limb hit and then a kill must
 * show on the right peers, and a bare peer context, where just the bearing arithmetic is measured.
 * The match test depends on its order, since damage is applied only once all avatars exist and the
 * spawn protection has run out.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Hud;

public class HitFeedbackTests
{
    [Fact]
    public void The_shooter_sees_a_marker_for_a_confirmed_hit_and_a_kill_and_the_victim_an_arc_toward_the_shooter()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null && AvatarOf(b, a) is not null && AvatarOf(a, a) is not null && AvatarOf(b, b) is not null, 8));
        rig.Run(5.5); // past the spawn protection
        var shooter = AvatarOf(a, a)!;
        var victim = AvatarOf(b, b)!;
        HitFeedback? Of(PeerContext p, PlayerNetwork me) => In(p, () => me.GetComponent<HitFeedback>());
        // Nothing is attached before the first hit, so a marker seen later comes from the damage
        // below.
        Assert.Null(Of(a, shooter));

        var target = AvatarOf(a, b)!;
        In(a, () => target.ApplyDamage(new[] { 2, 2, 0 })); // a limb hit: far from a kill
        Assert.True(rig.RunUntil(() => Of(a, shooter) is { ShowingMarker: true } && Of(b, victim) is not null, 1));
        Assert.False(Of(a, shooter)!.ShowingKill);
        // The victim's arc points at the shooter: the teams spawn on opposite sides (x -20 and +20).
        var arcs = In(b, () => Of(b, victim)!.Arcs().ToList());
        var view = In(b, () => victim.playerWeapons!.playerCamera!);
        float expected = In(b, () => HitFeedback.BearingOf(view, AvatarOf(b, a)!.transform.position));
        Assert.Single(arcs);
        Assert.Equal(expected, arcs[0].Bearing, 1);
        rig.Run(HitFeedback.DirectionSeconds + 0.1);
        Assert.Empty(In(b, () => Of(b, victim)!.Arcs().ToList()));
        Assert.False(Of(a, shooter)!.ShowingMarker);

        // Stops as soon as the shooter's own copy of the victim is dead, or after 20 shots.
        for (int i = 0; i < 20 && AvatarOf(a, b) is { playerKilled: false }; i++) { Shoot(a, b); rig.Run(0.2); }
        // The kill marker may already be up when the loop ends, or may need up to another second
        // to arrive.
        Assert.True(Of(a, shooter)!.ShowingKill || rig.RunUntil(() => Of(a, shooter) is { ShowingKill: true }, 1));
    }

    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(10, 0, 90)]
    [InlineData(-10, 0, -90)]
    [InlineData(0, -10, 180)]
    public void Bearings_are_clockwise_from_the_view(float x, float z, float bearing)
    {
        var ctx = new PeerContext("p", 1);
        using var _ = ctx.Enter();
        var view = new GameObject("view").transform;
        // Magnitudes are compared because straight behind may come out as 180 or -180. The height
        // of 3 must not change the bearing.
        Assert.Equal(MathF.Abs(bearing), MathF.Abs(HitFeedback.BearingOf(view, new Vector3(x, 3, z))), 2);
        if (bearing is > 0 and < 180) Assert.True(HitFeedback.BearingOf(view, new Vector3(x, 0, z)) > 0);
        view.rotation = MathX.Euler(0, 90, 0); // turned to face +x: what was to the right is now ahead
        Assert.Equal(0, HitFeedback.BearingOf(view, new Vector3(10, 0, 0)), 2);
    }
}
