/*
 * Builds the upper-body clips: holds, idles, shots, the throw, the bomb plant and reloads. A hold
 * is made by Arms on top of UpperRest, and Idle, Kick or a hand-keyed builder turns it into a
 * clip. Each clip begins and ends on its weapon's hold, so a shot or reload meets the idle without
 * a jump. The hold properties build a new pose on every read, so keys can chain Set or Add on them
 * freely; a pose kept in a variable or parameter is copied before a key alters it.
 */
using Quellburn.Engine;

namespace Quellburn.Game.Content;

// Upper-body clips. Angles in degrees: a limb hanging down swings forward with negative x; a left arm
// moves toward the body's centre with positive z, a right arm with negative z.
public sealed partial class SoldierClips
{
    /// <summary>
    /// Names all nine upper-body bones, so whatever starts from it keys the same set in every
    /// frame. The spine and head point up, so for them positive x bends forward, the reverse of a
    /// hanging arm.
    /// </summary>
    static SoldierPose UpperRest() => new SoldierPose()
        .Set("Spine2", 0).Set("Neck", 0).Set("Head", 0)
        .Set("LeftUpperArm", 0, 0, -8).Set("LeftForearm", -8).Set("LeftHand", 0)
        .Set("RightUpperArm", 0, 0, 8).Set("RightForearm", -8).Set("RightHand", 0);

    /// <summary>
    /// The prefixes r and l pick the arm; u is the upper arm's swing, uz its sideways angle and f
    /// the elbow bend. Rifle, for example, swings the right arm 40 forward with the elbow bent 55,
    /// and reaches the left out 72 with the elbow almost straight at 8.
    /// </summary>
    static SoldierPose Arms(float ru, float ruz, float rf, float lu, float luz, float lf, float head = 4) => UpperRest()
        .Set("RightUpperArm", ru, 0, ruz).Set("RightForearm", rf)
        .Set("LeftUpperArm", lu, 0, luz).Set("LeftForearm", lf)
        .Set("Head", head);

    static SoldierPose Rifle => Arms(-40, -12, -55, -72, 30, -8);
    static SoldierPose Shotgun => Arms(-38, -12, -58, -70, 28, -12);
    static SoldierPose Pistol => Arms(-82, -10, -8, -78, 22, -10, 6);
    /// <summary>
    /// Mirrored arms: equal x angles, opposite z.
    /// </summary>
    static SoldierPose Dual => Arms(-84, -3, -6, -84, 3, -6, 6);
    /// <summary>
    /// Leans the chest back 4 degrees; a kick adds to that, so mg_fire peaks at -6.
    /// </summary>
    static SoldierPose MachineGun => Arms(-25, -10, -65, -60, 32, -22, 2).Set("Spine2", -4);
    /// <summary>
    /// The left arm's z is negative here, holding it away from the body, unlike the two-handed
    /// holds.
    /// </summary>
    static SoldierPose Knife => Arms(-25, -8, -55, -12, -12, -25);
    static SoldierPose Grenade => Arms(-30, -6, -70, -40, 18, -35);
    static SoldierPose C4 => Arms(-20, -18, -70, -20, 18, -70, 10);

    /// <summary>A slow breathing loop around a hold pose.</summary>
    static AnimationClip Idle(string name, SoldierPose hold) => new ClipBuilder(name, 2.4f, WrapMode.Loop)
        .At(0, hold)
        .At(1.2f, hold.Copy().Add("Spine2", -1.5f).Add("RightUpperArm", 1.5f).Add("LeftUpperArm", 1.5f).Add("Head", -1))
        .At(2.4f, hold)
        .Done();

    /// <summary>A shot: the kick at <paramref name="peak"/>, back to the hold by the end.</summary>
    static AnimationClip Kick(string name, SoldierPose hold, float length, float peak, float lean, float arm) =>
        new ClipBuilder(name, length, WrapMode.Once)
            .At(0, hold)
            .At(peak, hold.Copy().Add("Spine2", -lean).Add("Head", -lean * 0.5f).Add("RightUpperArm", -arm).Add("LeftUpperArm", -arm * 0.6f).Add("RightForearm", -arm * 0.5f))
            .At(length, hold)
            .Done();

    /// <summary>
    /// At 0.04 s the chest goes to -3, the right upper arm from -40 to -45 and the left, at 0.6 of
    /// the kick, from -72 to -75. The other 0.16 s is recovery.
    /// </summary>
    static AnimationClip RifleFire() => Kick("rifle_fire", Rifle, 0.2f, 0.04f, 3, 5);
    /// <summary>
    /// A light weapon throws the arms more than the chest: the right upper arm goes from -82 to
    /// -94, the chest only to -2.
    /// </summary>
    static AnimationClip PistolFire() => Kick("pistol_fire", Pistol, 0.25f, 0.05f, 2, 12);
    /// <summary>
    /// Both arms start at -84 but Kick favours the right, so they peak at -94 and -90.
    /// </summary>
    static AnimationClip DualFire() => Kick("dual_fire", Dual, 0.25f, 0.05f, 2, 10);
    static AnimationClip MachineGunFire() => Kick("mg_fire", MachineGun, 0.15f, 0.03f, 2, 3);

    /// <summary>
    /// The kick peaks at 0.06 s, then at 0.3 s the left arm draws back and bends for the pump. The
    /// hold is keyed at both 0.45 and 0.7 s, which keeps the arms still between them.
    /// </summary>
    static AnimationClip ShotgunFire() => new ClipBuilder("shotgun_fire", 0.7f, WrapMode.Once)
        .At(0, Shotgun)
        .At(0.06f, Shotgun.Add("Spine2", -8).Add("Head", -4).Add("RightUpperArm", -10).Add("LeftUpperArm", -6))
        .At(0.3f, Shotgun.Set("LeftUpperArm", -55, 0, 24).Set("LeftForearm", -45))
        .At(0.45f, Shotgun)
        .At(0.7f, Shotgun)
        .Done();

    /// <summary>
    /// The arm winds up high and across the body, then cuts down and outward (z from -35 to 25)
    /// while the chest twists the other way, 15 to -12.
    /// </summary>
    static AnimationClip KnifeSwing() => new ClipBuilder("knife_fire", 0.45f, WrapMode.Once)
        .At(0, Knife)
        .At(0.12f, Knife.Set("RightUpperArm", -110, 0, -35).Set("RightForearm", -20).Set("Spine2", 0, 15))
        .At(0.25f, Knife.Set("RightUpperArm", -45, 0, 25).Set("RightForearm", -50).Set("Spine2", 4, -12))
        .At(0.45f, Knife)
        .Done();

    /// <summary>
    /// The wind-up lifts the arm to -160 with the chest leaning back 8; the release at 0.45 s
    /// straightens the elbow to -5 and leans the chest 10 forward.
    /// </summary>
    static AnimationClip GrenadeThrow() => new ClipBuilder("grenade_fire", 0.7f, WrapMode.Once)
        .At(0, Grenade)
        .At(0.25f, Grenade.Set("RightUpperArm", -160, 0, 10).Set("RightForearm", -60).Set("Spine2", -8, -20).Set("LeftUpperArm", -80, 0, 10))
        .At(0.45f, Grenade.Set("RightUpperArm", -80, 0, -20).Set("RightForearm", -5).Set("Spine2", 10, 15))
        .At(0.7f, Grenade)
        .Done();

    /// <summary>Bent over the bomb, tapping the keypad; about 6 s, so played a little fast it spans the plant.</summary>
    static AnimationClip C4Plant()
    {
        var bent = C4.Set("Spine2", 35).Set("Neck", 10).Set("Head", 15)
            .Set("RightUpperArm", -35, 0, -15).Set("RightForearm", -50)
            .Set("LeftUpperArm", -35, 0, 15).Set("LeftForearm", -50);
        var b = new ClipBuilder("c4_fire", 6f, WrapMode.Once).At(0, C4).At(0.5f, bent);
        // Nine keys half a second apart, from 1 s to 5 s. Odd ones are taps, giving five taps at
        // 1, 2, 3, 4 and 5 s, and the last second is left for straightening up.
        for (int i = 1; i <= 9; i++)
        {
            float t = 0.5f + i * 0.5f;
            // A tap opens the right elbow from -50 to -35. The copy keeps that out of bent, which
            // the even keys reuse; At's result is dropped, so the loop relies on b collecting the
            // keys itself.
            b.At(t, i % 2 == 1 ? bent.Copy().Add("RightForearm", 15).Add("RightUpperArm", 5) : bent);
        }
        return b.At(6f, C4).Done();
    }

    static AnimationClip RifleReload()
    {
        // Keyed twice, at 0.4 and 1.5 s, as the left hand leaves for a lower point and comes back.
        // The right arm keeps the rifle hold throughout.
        var magazine = Rifle.Set("LeftUpperArm", -20, 0, 10).Set("LeftForearm", -70).Set("Head", 15).Set("Spine2", 5);
        return new ClipBuilder("reload", 2.4f, WrapMode.Once)
            .At(0, Rifle)
            .At(0.4f, magazine)
            .At(0.9f, magazine.Copy().Set("LeftUpperArm", -10, 0, -5).Set("LeftForearm", -40))
            .At(1.5f, magazine)
            .At(1.9f, Rifle.Set("LeftUpperArm", -55, 0, 5).Set("LeftForearm", -60).Set("Head", 8))
            .At(2.4f, Rifle)
            .Done();
    }

    static AnimationClip ShotgunReload() => new ClipBuilder("shotgun_reload", 1f, WrapMode.Once)
        .At(0, Shotgun)
        .At(0.3f, Shotgun.Set("LeftUpperArm", -30, 0, 5).Set("LeftForearm", -80).Set("Head", 10))
        .At(0.6f, Shotgun.Set("LeftUpperArm", -62, 0, 26).Set("LeftForearm", -30).Set("Head", 10))
        .At(1f, Shotgun)
        .Done();

    /// <summary>
    /// Both arms come down, and the left dips to -15 before rising to meet the right. The 1.2 s key
    /// sets no head angle, so the head is already back at the hold's 6 there.
    /// </summary>
    static AnimationClip PistolReload() => new ClipBuilder("pistol_reload", 1.6f, WrapMode.Once)
        .At(0, Pistol)
        .At(0.3f, Pistol.Set("RightUpperArm", -50, 0, -10).Set("RightForearm", -40).Set("LeftUpperArm", -15, 0, -5).Set("LeftForearm", -20).Set("Head", 15))
        .At(0.8f, Pistol.Set("RightUpperArm", -50, 0, -10).Set("RightForearm", -40).Set("LeftUpperArm", -60, 0, 25).Set("LeftForearm", -50).Set("Head", 15))
        .At(1.2f, Pistol.Set("RightUpperArm", -60, 0, -10).Set("RightForearm", -30).Set("LeftUpperArm", -75, 0, 30).Set("LeftForearm", -20))
        .At(1.6f, Pistol)
        .Done();

    /// <summary>
    /// Both arms drop and then come together in front, mirrored, as neither hand is free to serve
    /// the other.
    /// </summary>
    static AnimationClip DualReload() => new ClipBuilder("dual_reload", 2f, WrapMode.Once)
        .At(0, Dual)
        .At(0.4f, Dual.Set("RightUpperArm", -20, 0, 5).Set("RightForearm", -40).Set("LeftUpperArm", -20, 0, -5).Set("LeftForearm", -40).Set("Head", 18))
        .At(1.4f, Dual.Set("RightUpperArm", -45, 0, -15).Set("RightForearm", -50).Set("LeftUpperArm", -45, 0, 15).Set("LeftForearm", -50).Set("Head", 15))
        .At(2f, Dual)
        .Done();

    /// <summary>
    /// Only the left arm and head move; the right arm and the chest's -4 lean come through from the
    /// hold in each key.
    /// </summary>
    static AnimationClip MachineGunReload() => new ClipBuilder("mg_reload", 3f, WrapMode.Once)
        .At(0, MachineGun)
        .At(0.5f, MachineGun.Set("LeftUpperArm", -30, 0, 30).Set("LeftForearm", -90).Set("Head", 18))
        .At(1.5f, MachineGun.Set("LeftUpperArm", -80, 0, 40).Set("LeftForearm", -60).Set("Head", 12))
        .At(2.2f, MachineGun.Set("LeftUpperArm", -20, 0, 10).Set("LeftForearm", -70).Set("Head", 18))
        .At(3f, MachineGun)
        .Done();
}
