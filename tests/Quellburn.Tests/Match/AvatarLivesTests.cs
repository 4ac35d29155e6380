using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

public class AvatarLivesTests
{
    static List<FPSWeapon> Built(PlayerWeapons w, bool firstPerson) =>
        w.totalWeapons.Select(r => firstPerson ? r.BuiltFirstPerson : r.BuiltThirdPerson).OfType<FPSWeapon>().ToList();

    [Fact]
    public void An_avatar_builds_only_the_weapons_it_draws_and_the_next_life_starts_clean()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null && AvatarOf(b, a) is not null && AvatarOf(a, b) is not null, 10));
        rig.Run(1.5);

        var first = AvatarOf(a, a)!;
        var w = first.playerWeapons!;
        var pistol = w.secondaryWeapons[w.selectedSecondary];
        // The owner holds its spawn pistol: that one model is built, no copy's model at all.
        Assert.Equal([pistol.BuiltFirstPerson!], Built(w, firstPerson: true));
        Assert.Same(pistol.BuiltFirstPerson, w.currentSelectedWeapon);
        Assert.Empty(Built(w, firstPerson: false));
        Assert.Equal(WeaponCatalogue.Secondary[0].Name, pistol.name);

        In(a, () => w.GetWeaponToSelect(2));
        rig.Run(1);
        var knife = w.specialWeapons[w.selectedSpecial];
        var drawn = knife.BuiltFirstPerson!;
        Assert.Same(drawn, w.currentSelectedWeapon);
        // Built late, wired as if it had been there from the start.
        Assert.Equal(w.totalWeapons.IndexOf(knife), drawn.weaponIndex);
        Assert.Same(knife, drawn.wSettings);
        Assert.Same(w, drawn.playerWeapons);
        Assert.Same(first, drawn.playerNetwork);
        Assert.False(drawn.isThirdPerson);
        Assert.True(drawn.doneTaking);

        // The copy on the other peer shows the knife in its hand: built there as a third-person model.
        var copy = AvatarOf(b, a)!.playerWeapons!;
        Assert.True(rig.RunUntil(() => copy.currentSelectedWeapon?.wSettings == copy.specialWeapons[0], 3));
        Assert.True(copy.currentSelectedWeapon!.isThirdPerson);
        Assert.Empty(Built(copy, firstPerson: true));

        rig.ShootDead(b, a);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is { playerKilled: false } next && next != first, 10));
        rig.Run(1.5);
        var again = AvatarOf(a, a)!;
        var w2 = again.playerWeapons!;
        Assert.True(first.gameObject.IsDestroyed && drawn.gameObject.IsDestroyed);
        // A model never drawn in the last life is not built for it afterwards.
        Assert.Null(w.Grenade[PlayerWeapons.OwnedGrenade].firstPersonWeapon);
        Assert.Equal(100, Me(a).customProperties.GetInt(PlayerKeys.PlayerHP));
        Assert.False(again.soldierAnimation!.isKilled);
        // Back to the spawn pistol with a full magazine; the knife of the last life is not carried over.
        var pistol2 = w2.secondaryWeapons[w2.selectedSecondary].BuiltFirstPerson!;
        Assert.Same(pistol2, w2.currentSelectedWeapon);
        Assert.NotSame(pistol.BuiltFirstPerson, pistol2);
        Assert.Equal(In(a, () => pistol2.MagazineSize), In(a, () => pistol2.Magazine));
        Assert.Equal([pistol2], Built(w2, firstPerson: true));
    }
}
