/*
 * Checks which weapons a player has and how they change hands: the order of the weapon lists, slot
 * requests, grenades, aiming, menus and the bomb. The tests set the selected entries on
 * PlayerWeapons or flags in GameSettings and then run time on a WeaponRig, because requests are
 * handled in frames. Several tests look just before and just after a delay, so the lengths of
 * their Run calls belong together and add up from step to step.
 */
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Weapons;

public class LoadoutTests
{
    [Fact]
    public void The_lists_keep_the_layout_the_shop_and_the_wire_rely_on()
    {
        using var rig = new WeaponRig();
        var w = rig.Weapons;
        // Joins the names at the given positions, so one string compares both the content and the
        // order.
        string Names(List<PlayerWeapons.WeaponSet> list, params int[] at) => string.Join(" ", at.Select(i => list[i].name));
        Assert.Equal(16, w.primaryWeapons.Count);
        Assert.Equal("MAC-10 MP5 P-90 M249", Names(w.primaryWeapons, 2, 3, 4, 15));
        Assert.Equal("AK47 M4A1 SG-552 STEYR-AUG FAMAS", Names(w.primaryWeapons, 5, 6, 7, 8, 14));
        Assert.All(new[] { 9, 10 }, i => Assert.Equal(FireType.Shotgun, w.primaryWeapons[i].fireType));
        Assert.All(new[] { 11, 12, 13 }, i => Assert.Contains(w.primaryWeapons[i].fireType, new[] { FireType.SniperRifle, FireType.SniperRifleAuto }));
        Assert.Equal("USP-45 P-228 FIVESEVEN D-EAGLE ELITE", Names(w.secondaryWeapons, 0, 1, 2, 3, 4));
        Assert.Equal(("KNIFE", "GRENADE", "FLASHBANG", "C4"), (w.specialWeapons[0].name, w.Grenade[1].name, w.Flash[2].name, w.C4[0].name));

        // Every entry has its own model pair; the wire index of a record is its place in the whole list.
        Assert.Equal(16 + 5 + 1 + 2 + 3 + 1, w.totalWeapons.Count);
        for (int i = 0; i < w.totalWeapons.Count; i++)
        {
            var r = w.totalWeapons[i];
            // An entry inserted or moved in any list shifts the index of those after it, which is
            // the number the wire carries.
            Assert.Equal(i, r.firstPersonWeapon!.weaponIndex);
            Assert.False(r.firstPersonWeapon.isThirdPerson);
            // Entries with showThis off still have to keep their index, but are not held to the
            // third-person checks.
            if (!r.showThis) continue;
            Assert.True(r.thirdPersonWeapon!.isThirdPerson);
            Assert.Equal(r.name, r.thirdPersonWeapon.name);
        }
    }

    /// <summary>
    /// With a primary the slots are primary, pistol, knife; without one they are pistol, knife. A
    /// number past the last slot counts as 1, so 4 gives the AK47 again when entry 5 is owned.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "USP-45")]
    [InlineData(0, 2, "KNIFE")]
    [InlineData(0, 3, "USP-45")] // no primary: 3 is out of range and wraps to 1
    [InlineData(5, 1, "AK47")]
    [InlineData(5, 2, "USP-45")]
    [InlineData(5, 3, "KNIFE")]
    [InlineData(5, 4, "AK47")]
    [InlineData(1, 1, "USP-45")] // entries 0 and 1 of the primary list are no primary
    public void Slot_requests_pick_by_the_owned_primary_and_wrap_back_to_one(int primary, int slot, string inHand)
    {
        using var rig = new WeaponRig();
        rig.Weapons.selectedPrimary = primary;
        // Moves to slot 2 first, because a request for the slot already selected is ignored and a
        // later request for 1 might then change nothing.
        GameSettings.switchWeaponIndex = 2;
        rig.Frame(0.02f);
        GameSettings.switchWeaponIndex = slot;
        rig.Frame(0.02f);
        Assert.Equal(inHand, rig.Weapons.CurrentWeaponName);
        Assert.Equal(rig.Weapons.totalWeapons.IndexOf(rig.Record(inHand)), rig.Weapons.globalWeaponIndex);
    }

    [Fact]
    public void A_thrown_grenade_is_gone_and_the_hand_returns_to_the_primary()
    {
        using var rig = new WeaponRig();
        var w = rig.Weapons;
        // Entry 6 is the M4A1, the weapon expected back in hand at the end.
        w.selectedPrimary = 6;
        w.selectedGrenade = 1;
        w.SwitchWeaponGrenade();
        GameSettings.grenadeShoot = true; // released during the draw: kept until the grenade is out
        // After 0.3 s the draw is still running and the grenade is still owned; by 0.7 s it has
        // been thrown, its count is 0 and the request is cleared.
        rig.Run(0.3f);
        Assert.Equal(1, w.selectedGrenade);
        rig.Run(0.4f);
        Assert.Equal(0, w.selectedGrenade);
        Assert.False(GameSettings.grenadeShoot);
        Assert.Equal(0, w.Grenade[1].bulletsPerClip);
        rig.Run(0.3f);
        Assert.Single(rig.Impacts("Grenade0")); // named by the thrower's team (none offline)
        GameSettings.switchWeaponIndex = 1; // the same slot as before: ignored though the grenade was in hand
        // The hand changes back between 1.3 and 1.55 s after the start, so the grenade is still
        // the current weapon at this point although it is no longer owned.
        rig.Run(0.3f);
        Assert.Equal("GRENADE", w.CurrentWeaponName);
        rig.Run(0.25f);
        Assert.Equal("M4A1", w.CurrentWeaponName);

        w.SwitchWeaponGrenade(); // not owned any more
        Assert.Equal("M4A1", w.CurrentWeaponName);
    }

    [Fact]
    public void A_scope_without_an_overlay_zooms_and_a_reload_ends_the_aim()
    {
        using var rig = new WeaponRig();
        var w = rig.Hold("SG-552");
        var camera = rig.Camera.gameObject.GetComponent<Camera>()!;
        GameSettings.mobileAiming = true;
        rig.Run(0.5f);
        Assert.True(rig.Weapons.isAimed);
        // This weapon has no scope texture, so aiming changes only the field of view.
        Assert.Null(GameSettings.currentScopeTexture);
        Assert.Equal(35f, camera.fieldOfView, 1);

        // A partly empty magazine and some reserve give the reload something to do.
        WeaponRig.SetAmmo(w, 10, 20);
        GameSettings.mobileReloading = true;
        rig.Run(0.5f);
        Assert.False(rig.Weapons.isAimed);
        Assert.Equal(60f, GameSettings.currentFOV);
        // The setting and the camera are checked separately; the camera has had half a second to
        // follow and is compared to one decimal.
        Assert.Equal(60f, camera.fieldOfView, 1);

        var scope = new Sprite("scope");
        // The texture is put on the record before the weapon is taken in hand and aimed.
        rig.Record("AWP").scopeTexture = scope;
        rig.Hold("AWP");
        GameSettings.mobileAiming = true;
        rig.Frame(0.02f);
        Assert.Same(scope, GameSettings.currentScopeTexture);
    }

    [Fact]
    public void Opening_a_menu_stops_held_fire_at_once()
    {
        using var rig = new WeaponRig();
        var w = rig.Hold("P-90");
        GameSettings.mobileFiring = true;
        rig.Run(0.2f);
        Assert.True(rig.Weapons.isFiring);
        // The trigger flag is left set on purpose: the menu alone has to stop the fire.
        GameSettings.menuOpened = true;
        rig.Frame(0.02f);
        // Counted after the frame that notices the menu, so the comparison below covers only the
        // time after it.
        int left = w.Magazine;
        Assert.False(rig.Weapons.isFiring);
        rig.Run(0.5f);
        Assert.Equal(left, w.Magazine);
    }

    [Fact]
    public void The_bomb_carrier_gets_the_bomb_plants_it_and_goes_back_to_the_pistol()
    {
        using var rig = new WeaponRig();
        var w = rig.Weapons;
        var pn = w.playerNetwork!;
        // The bomb goes to this player because team, game mode and the name in C4Who all fit.
        pn.playerTeam = 2;
        GameSettings.currentGameMode = GameModes.Normal;
        GameSettings.C4Who = pn.MeName;
        // The pistol is still in hand after 0.4 s and the bomb is there by 0.6 s, so the handover
        // is delayed and not immediate.
        rig.Run(0.4f);
        Assert.Equal("USP-45", w.CurrentWeaponName);
        rig.Run(0.2f);
        Assert.Equal("C4", w.CurrentWeaponName);
        Assert.True(GameSettings.ShowMessageBombMe);
        rig.Run(1f);

        // The plant button held inside a site starts the animation; leaving the site aborts it once.
        w.fpsController!.C4tg = true;
        GameSettings.C4CreateUI = true;
        rig.Frame(0.02f);
        Assert.True(GameSettings.AnimOn);
        w.fpsController.C4tg = false;
        rig.Frame(0.02f);
        Assert.False(GameSettings.AnimOn);

        // The plant button is still held, so coming back into the site lets the planting begin
        // again after the abort.
        w.fpsController.C4tg = true;
        rig.Frame(0.02f);
        // From here the test sets the flags for a finished plant itself. Within 0.1 s one bomb has
        // to be placed and the flags cleared, so that the same press cannot plant a second one.
        GameSettings.C4CreateUI = false;
        GameSettings.C4Fire = true;
        GameSettings.mobileFiring = true;
        rig.Run(0.1f);
        Assert.Single(rig.Impacts(WeaponEffects.PlantedBomb));
        Assert.False(GameSettings.C4Fire || GameSettings.mobileFiring || GameSettings.C4idle);
        rig.Run(0.3f);
        // No primary was selected in this test, so the hand goes back to the pistol.
        Assert.Equal("USP-45", w.CurrentWeaponName);
        Assert.True(w.MeC4); // handed over once per life
    }
}
