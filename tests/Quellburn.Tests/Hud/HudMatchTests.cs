/*
 * Reads the HUD inside a running two-player match, where health, cash and weapon come from the
 * game and not from values set by a test. It also checks that a defuse call takes effect on
 * neither peer when there is no bomb.
 */
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Hud;

public class HudMatchTests
{
    /// <summary>
    /// Inactive texts are searched too, and Single throws unless exactly one has the name.
    /// </summary>
    static string HudText(PeerContext ctx, string name) => In(ctx, () =>
        Rc(ctx)!.ru!.mainCanvas!.GetComponentsInChildren<UiText>(true).Single(t => t.gameObject.name == name).text);

    [Fact]
    public void A_spawned_player_sees_its_own_health_cash_and_weapon()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        // No avatar exists yet, so the health line is empty.
        Assert.Equal("", HudText(a, "HPText"));
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null && AvatarOf(a, b) is not null, 8));
        rig.Run(1);
        Assert.Equal("100 HP", HudText(a, "HPText"));
        Assert.Equal("1600 $", HudText(a, "CashText"));
        Assert.Matches(@"^\d+ / \d+ \S+", HudText(a, "WeaponAndAmmo"));

        rig.Run(5); // past the spawn protection
        var target = AvatarOf(b, a)!;
        In(b, () => target.ApplyDamage(new[] { 2, 2, 0 })); // a limb hit
        rig.Run(0.5);
        int hp = int.Parse(HudText(a, "HPText").Replace(" HP", ""));
        // The limb hit must cost some health without killing. A dead player's empty line would
        // already fail in the parse above.
        Assert.InRange(hp, 1, 99);
    }

    [Fact]
    public void A_defuse_is_announced_only_by_the_owner_and_never_without_a_bomb_to_defuse()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null && AvatarOf(b, b) is not null, 8));

        var copy = AvatarOf(a, b)!;
        // Peer a calls this on its copy of b's avatar, which it does not own, so neither peer's
        // flag may change.
        In(a, copy.DiffuseC4);
        rig.Run(0.3);
        Assert.False(In(a, () => GameSettings.C4Diffuse) || In(b, () => GameSettings.C4Diffuse));

        // Its owner announces it, but no peer believes a defuse with no bomb ticking.
        var own = AvatarOf(b, b)!;
        In(b, own.DiffuseC4);
        rig.Run(0.3);
        Assert.False(In(a, () => GameSettings.C4Diffuse) || In(b, () => GameSettings.C4Diffuse));
    }
}
