/*
 * Checks what a weapon does once it is in hand: rate of fire, spread, reloading, knife reach and
 * bullets passing through walls. Each test builds its own WeaponRig, takes a weapon with Hold and
 * presses buttons by setting GameSettings flags or calling Pull. Frame advances one frame and Run
 * a stretch of time, and the effects appear only then. Results are read from the weapon's counts,
 * from the impact objects left in the scene, and from a body's cameraRelative, which stays zero
 * until it is hit.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Weapons;

public class FirearmTests
{
    /// <summary>
    /// Frames last 0.1 s. At a rate of 0.05 two shots fit in each; at 0.03 the 3.33 shots are
    /// rounded up in each frame, which makes 12 in three frames; at 0.2 every second frame stays
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(0.05f, new[] { 2, 2, 2 })]
    [InlineData(0.03f, new[] { 4, 4, 4 })]
    [InlineData(0.1f, new[] { 1, 1, 1 })]
    [InlineData(0.2f, new[] { 1, 0, 1 })]
    public void Held_fire_leaves_as_many_shots_per_frame_as_the_rate_allows(float fireRate, int[] shotsPerFrame)
    {
        using var rig = new WeaponRig();
        var w = rig.Hold("AK47", r => r.fireRate = fireRate);
        // The flag stays set over all the frames, which is what holding the trigger means here.
        GameSettings.mobileFiring = true;
        foreach (int expected in shotsPerFrame)
        {
            int before = w.Magazine;
            rig.Frame(0.1f);
            Assert.Equal(expected, before - w.Magazine);
        }
        Assert.Equal(w.Magazine, w.wSettings!.bulletsPerClip); // the HUD reads the real count from the record
        Assert.True(rig.Weapons.isFiring);
        GameSettings.mobileFiring = false;
        // Releasing the trigger shows in isFiring only after another frame.
        rig.Frame(0.1f);
        Assert.False(rig.Weapons.isFiring);
    }

    [Fact]
    public void Aimed_shots_fly_straight_while_the_spread_still_grows()
    {
        // Ten shots leave within one frame from one camera pose, so only the random offset can part them.
        float ImpactSpread(bool aimed, out float spread)
        {
            using var rig = new WeaponRig();
            rig.Wall(30);
            // A rate of 0.01 s makes the 0.1 s pull below give the ten shots.
            var w = rig.Hold("M4A1", r => r.fireRate = 0.01f);
            if (aimed)
            {
                GameSettings.mobileAiming = true;
                // Aiming needs a frame of its own before the pull, otherwise the first shots could
                // leave unaimed.
                rig.Frame(0.02f);
                Assert.True(rig.Weapons.isAimed);
                Assert.Equal(45f, GameSettings.currentFOV);
            }
            rig.Pull(0.1f);
            spread = w.bulletSpread;
            var hits = rig.Impacts(WeaponEffects.Concrete).Select(g => g.transform.position).ToList();
            Assert.Equal(10, hits.Count);
            // Measures the greatest distance from the first impact, which is near zero only if all
            // ten hit the same spot.
            return hits.Max(p => Vector3.Distance(p, hits[0]));
        }

        Assert.True(ImpactSpread(aimed: false, out _) > 0.01f);
        Assert.True(ImpactSpread(aimed: true, out float grown) < 1e-4f);
        // Shows that the aimed shots were straight although the spread had grown, not because it
        // had stayed at zero.
        Assert.True(grown > 0.1f);
    }

    /// <summary>
    /// The reload moves the smaller of the free room and the reserve. With 25 of 30 loaded there is
    /// room for 5: a reserve of 3 gives 28 and 0, a reserve of 90 gives 30 and 85.
    /// </summary>
    [Theory]
    [InlineData(25, 3, 28, 0)]
    [InlineData(25, 90, 30, 85)]
    [InlineData(0, 20, 20, 0)]
    [InlineData(0, 40, 30, 10)]
    public void A_magazine_reload_refills_from_the_reserve_after_the_reload_time(int magazine, int reserve, int magazineAfter, int reserveAfter)
    {
        using var rig = new WeaponRig();
        var w = rig.Hold("AK47");
        WeaponRig.SetAmmo(w, magazine, reserve);
        GameSettings.mobileReloading = true;
        // One frame starts the reload and uses up the request, so the button does not start
        // another.
        rig.Frame(0.02f);
        Assert.True(w.isReloading);
        Assert.False(GameSettings.mobileReloading);
        // Stops just short of the reload time to show that nothing moves early; the 0.2 s after it
        // crosses the end.
        rig.Run(w.wSettings!.reloadTime - 0.1f);
        Assert.Equal(magazine, w.Magazine);
        rig.Run(0.2f);
        Assert.False(w.isReloading);
        Assert.Equal((magazineAfter, reserveAfter), (w.Magazine, w.Reserve));
        Assert.Equal((magazineAfter, reserveAfter), (w.wSettings.bulletsPerClip, w.wSettings.reserveBullets));
    }

    /// <summary>
    /// The magazine holds 8. From 6 with 5 spare only two shells go in, leaving 3; from 1 with 2
    /// spare the reserve runs out at 3.
    /// </summary>
    [Theory]
    [InlineData(6, 1, 7, 0)]
    [InlineData(6, 5, 8, 3)]
    [InlineData(1, 2, 3, 0)]
    public void A_shotgun_loads_one_shell_at_a_time_and_never_more_than_it_has(int shells, int spare, int shellsAfter, int spareAfter)
    {
        using var rig = new WeaponRig();
        var w = rig.Hold("M3");
        Assert.Equal(8, w.MagazineSize);
        WeaponRig.SetAmmo(w, shells, spare);
        GameSettings.mobileReloading = true;
        rig.Frame(0.02f);
        Assert.True(w.ShotGunReload);
        Assert.False(w.isReloading); // the gun may still fire between shells
        // 1.2 s falls just short of the first shell at 0.5 + 0.75 = 1.25 s, and the next 0.1 s
        // passes it.
        rig.Run(0.5f + 0.7f);
        Assert.Equal(shells, w.Magazine); // the first shell goes in 0.75 s after the opening
        rig.Run(0.1f);
        Assert.Equal(shells + 1, w.Magazine);
        // Leaves time for three more shells of 0.75 s and the end of the reload. No case needs
        // more than one further shell, so an extra one would show in the counts.
        rig.Run(0.75f * 3 + 0.6f + 0.75f);
        Assert.False(w.ShotGunReload);
        Assert.Equal((shellsAfter, spareAfter), (w.Magazine, w.Reserve));
    }

    [Fact]
    public void Emptying_the_magazine_starts_a_reload_half_a_second_later()
    {
        using var rig = new WeaponRig();
        var w = rig.Hold("AK47");
        float reload = w.wSettings!.reloadTime;
        WeaponRig.SetAmmo(w, 1, 60);
        rig.Pull();
        Assert.Equal(0, w.Magazine);
        Assert.True(w.isReloading);

        GameSettings.mobileFiring = true; // an empty gun refuses the trigger
        // The full wait is the half-second delay plus the reload time, and this stops 0.1 s before
        // its end.
        rig.Run(0.5f + reload - 0.1f);
        Assert.Equal(0, w.Magazine);
        Assert.False(rig.Weapons.isFiring);
        // The trigger is released before the reload ends, otherwise the new magazine would be
        // fired at once and the count would not be 30.
        GameSettings.mobileFiring = false;
        rig.Run(0.2f);
        Assert.Equal((30, 30), (w.Magazine, w.Reserve));
    }

    /// <summary>
    /// The distances lie 0.1 on either side of the limit. Both signs of a hit, the body's reaction
    /// and the blood, have to agree.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.1f, false)]
    public void The_knife_reaches_three_units(float distance, bool reaches)
    {
        using var rig = new WeaponRig();
        var body = rig.Body(distance);
        rig.Hold("KNIFE");
        rig.Pull();
        Assert.Equal(reaches, body.cameraRelative != Vector3.Zero);
        Assert.Equal(reaches ? 1 : 0, rig.Impacts(WeaponEffects.Blood).Count);
        Assert.False(GameSettings.mobileFiring); // one stab per press
    }

    /// <summary>
    /// Wall and body are both within the knife's three units, so only the wall can be what stops
    /// the stab.
    /// </summary>
    [Fact]
    public void The_knife_never_passes_through_a_wall_and_marks_no_surface()
    {
        using var rig = new WeaponRig();
        rig.Wall(1f);
        var body = rig.Body(2f);
        rig.Hold("KNIFE");
        rig.Pull();
        Assert.Equal(Vector3.Zero, body.cameraRelative);
        Assert.Empty(rig.Impacts(WeaponEffects.Blood));
        Assert.Empty(rig.Impacts(WeaponEffects.Concrete));
    }

    /// <summary>
    /// With a range of 40, half of it reaches 20 past the wall: a body 18 behind is hit, one 22
    /// behind is not. Metal stops the bullet even at 2, and a wall tagged Walo lets it through
    /// without a mark.
    /// </summary>
    [Theory]
    [InlineData("Untagged", 18f, true, WeaponEffects.Concrete)]
    [InlineData("Untagged", 22f, false, WeaponEffects.Concrete)]
    [InlineData("Walo", 18f, true, null)]
    [InlineData("Metal", 2f, false, WeaponEffects.Metal)]
    public void A_bullet_goes_through_one_wall_for_half_its_range_unless_metal_stops_it(string wallTag, float behind, bool hits, string? wallEffect)
    {
        using var rig = new WeaponRig();
        const float wallAt = 5f;
        rig.Wall(wallAt, wallTag);
        var body = rig.Body(wallAt + 0.2f + behind);
        // Replaces the weapon's own range, so the distances above do not depend on its tuning.
        rig.Hold("AWP").bulletRange = 40;
        rig.Pull();
        Assert.Equal(hits, body.cameraRelative != Vector3.Zero);
        Assert.Equal(hits ? 1 : 0, rig.Impacts(WeaponEffects.Blood).Count);
        // Both kinds are counted, so a mark of the wrong kind fails too; with a null wallEffect
        // neither may appear.
        foreach (var kind in new[] { WeaponEffects.Concrete, WeaponEffects.Metal })
            Assert.Equal(kind == wallEffect ? 1 : 0, rig.Impacts(kind).Count);
    }

    [Fact]
    public void A_first_draw_without_a_clip_player_logs_once_and_still_works()
    {
        using var rig = new WeaponRig();
        // The count is taken before the rifle is drawn, because drawing the spawn pistol has
        // already logged a line.
        int before = rig.Ctx.Log.Count(FPSWeapon.MissingAnimationLog);
        var w = rig.Hold("AK47");
        rig.Weapons.SwitchWeapon(rig.Record("USP-45").firstPersonWeapon, true);
        rig.Run(1f);
        // This second draw of the rifle must not log again.
        rig.Weapons.SwitchWeapon(w, true);
        rig.Run(1.1f);
        // The pistol was drawn at spawn already; only the rifle's first draw adds a line.
        Assert.Equal(before + 1, rig.Ctx.Log.Count(FPSWeapon.MissingAnimationLog));
        // A shot after all the switching, 30 down to 29, shows that the missing clip player did
        // not block the weapon.
        rig.Pull();
        Assert.Equal(29, w.Magazine);
    }
}
