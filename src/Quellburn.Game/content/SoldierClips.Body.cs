/*
 * Builds the standing, crouched, jumping and crouched-death clips from a handful of key poses.
 * StandingSet and CrouchSet gather the clips; the helpers start from Standing or Crouched, change
 * some bones and hand each pose to a ClipBuilder with its time. The stepping cycles use five keys
 * a quarter of the length apart, and the last repeats the first so that the loop closes without a
 * jump. The right leg reads the left leg's table half a cycle on, except in side steps, where each
 * leg has its own.
 */
using Quellburn.Engine;

namespace Quellburn.Game.Content;

// Whole-body clips. A thigh swings forward with negative x, a knee bends with positive shin x; the hips
// carry the body's height (standing 0.98, crouched 0.63) and lean forward with positive x.
public sealed partial class SoldierClips
{
    const float Stand = SoldierModel.HipsHeight;
    /// <summary>
    /// A literal of its own: unlike Stand, it does not follow a change to the model's hip height.
    /// </summary>
    const float Crouch = 0.63f;

    /// <summary>
    /// Returns a new pose on each call, which matters because callers go on to alter it.
    /// </summary>
    static SoldierPose Standing(float bob = 0) => new SoldierPose()
        .HipsAt(Stand + bob).Set("Hips", 0).Set("Spine1", 0)
        .Leg("Left", 0, 2, spread: 3).Leg("Right", 0, 2, spread: 3);

    /// <summary>
    /// Thigh, shin and foot angles add up to zero (-70 + 100 - 30), which keeps the soles level.
    /// </summary>
    static SoldierPose Crouched(float bob = 0) => new SoldierPose()
        .HipsAt(Crouch + bob, 0.04f).Set("Hips", 0).Set("Spine1", 15)
        .Leg("Left", -70, 100, -30, 6).Leg("Right", -70, 100, -30, 6);

    /// <summary>
    /// The numbers given to Stride are length, thigh swing, knee lift, bob and lean: a run swings
    /// the thighs 38 degrees each way and bends the knee to 80 within 0.66 seconds.
    /// </summary>
    static AnimationSet StandingSet() => new()
    {
        idle = new ClipBuilder("stand_idle", 3f, WrapMode.Loop, grounded: true)
            .At(0, Standing()).At(1.5f, Standing(-0.005f).Set("Spine1", 1).Leg("Left", 0, 4, spread: 3).Leg("Right", 0, 4, spread: 3)).At(3f, Standing())
            .Done(),
        walk_front = Stride("stand_walk_front", 1f, 22, 45, 0.03f, 3, forward: true),
        walk_back = Stride("stand_walk_back", 1f, 22, 45, 0.03f, -2, forward: false),
        run = Stride("stand_run", 0.66f, 38, 80, 0.06f, 10, forward: true),
        walk_front_left = SideStep("stand_walk_front_left", crouched: false, 1f, left: true),
        walk_front_right = SideStep("stand_walk_front_right", crouched: false, 1f, left: false),
    };

    /// <summary>
    /// Unlike the standing set, this one assigns no walk_back or run, and it adds crouchDie.
    /// </summary>
    static AnimationSet CrouchSet() => new()
    {
        idle = new ClipBuilder("crouch_idle", 3f, WrapMode.Loop, grounded: true)
            .At(0, Crouched()).At(1.5f, Crouched(-0.004f).Set("Spine1", 17)).At(3f, Crouched())
            .Done(),
        walk_front = CrouchStride("crouch_walk_front", 1.2f),
        walk_front_left = SideStep("crouch_walk_front_left", crouched: true, 1.2f, left: true),
        walk_front_right = SideStep("crouch_walk_front_right", crouched: true, 1.2f, left: false),
        crouchDie = CrouchDeath(),
    };

    /// <summary>A walking or running cycle of two steps; backward is the same cycle in reverse.</summary>
    static AnimationClip Stride(string name, float length, float swing, float kneeLift, float bob, float lean, bool forward)
    {
        var b = new ClipBuilder(name, length, WrapMode.Loop, grounded: true);
        for (int k = 0; k <= 4; k++)
        {
            float phase = k / 4f;
            // Backward clips place the same poses in mirrored time: phase 0.25 lands at 0.75 of
            // the length. Their keys therefore reach the builder latest first.
            float t = (forward ? phase : 1 - phase) * length;
            b.At(t, StridePose(phase, swing, kneeLift, bob, lean));
        }
        return b.Done();
    }

    // phase 0: left heel strikes ahead, right leg behind; the swinging leg lifts its knee mid-swing.
    static SoldierPose StridePose(float phase, float swing, float kneeLift, float bob, float lean)
    {
        // Both tables are indexed by quarter cycle. Their first and last entries must match, or
        // the loop jumps.
        float[] thigh = [-swing, 0, swing, 0, -swing];
        float[] knee = [5, 8, 12, kneeLift, 5];
        // Phase must lie between 0 and 1, as k indexes tables of five.
        int k = (int)MathF.Round(phase * 4);
        // Half a cycle on, wrapped: at k = 3 the right leg reads entry 1. Entry 4 is never needed,
        // since it equals entry 0.
        int other = (k + 2) % 4;
        // At odd quarters the legs pass each other and the body rises by 0.01; at even ones they
        // are spread and it sinks by bob.
        bool high = k % 2 == 1;
        // The hips turn with the stride, and the spine takes the opposite yaw below, so the chest
        // keeps facing ahead.
        float yaw = k switch { 0 or 4 => -5, 2 => 5, _ => 0 };
        return Standing(high ? 0.01f : -bob)
            .Set("Hips", 0, yaw).Set("Spine1", lean, -yaw)
            .Leg("Left", thigh[k], knee[k], spread: 3)
            .Leg("Right", thigh[other], knee[other], spread: 3);
    }

    static AnimationClip CrouchStride(string name, float length)
    {
        // The thighs swing 15 degrees either way around the crouch's -70. The 122 is the bend of
        // the knee as that leg comes forward.
        float[] thigh = [-85, -70, -55, -70, -85];
        float[] knee = [110, 100, 95, 122, 110];
        var b = new ClipBuilder(name, length, WrapMode.Loop, grounded: true);
        for (int k = 0; k <= 4; k++)
        {
            int other = (k + 2) % 4;
            b.At(k * length / 4, Crouched(k % 2 == 1 ? 0.01f : 0)
                .Leg("Left", thigh[k], knee[k], spread: 6)
                .Leg("Right", thigh[other], knee[other], spread: 6));
        }
        return b.Done();
    }

    /// <summary>Sideways steps: the leading leg reaches out, the other follows; mirrored for the right.</summary>
    static AnimationClip SideStep(string name, bool crouched, float length, bool left)
    {
        string lead = left ? "Left" : "Right", trail = left ? "Right" : "Left";
        // The sign of the roll towards the leading side; it mirrors the whole cycle.
        float outward = left ? -1 : 1;
        float[] leadOut = [16, 6, -4, 6, 16];
        float[] trailOut = [-6, 4, 14, 4, -6];
        // The trailing leg lifts at key 1 and the leading leg at key 3, so there is no key with
        // both feet up.
        float[] leadLift = [0, 0, 0, 1, 0];
        float[] trailLift = [0, 1, 0, 0, 0];
        var b = new ClipBuilder(name, length, WrapMode.Loop, grounded: true);
        for (int k = 0; k <= 4; k++)
        {
            float bob = k % 2 == 1 ? 0.01f : -0.015f;
            var p = (crouched ? Crouched(bob) : Standing(bob)).Add("Hips", 0, 0, -outward * (k % 2 == 0 ? 3 : 0));
            SideLeg(p, crouched, lead, leadOut[k] * outward, leadLift[k]);
            // Negated because the trailing leg's outward side is the opposite one. In a left step,
            // key 2 rolls the right thigh by -14 * -1 = 14.
            SideLeg(p, crouched, trail, -trailOut[k] * outward, trailLift[k]);
            b.At(k * length / 4, p);
        }
        return b.Done();
    }

    // The stance's leg rolled sideways by a signed angle, and lifted a little while it swings.
    static void SideLeg(SoldierPose pose, bool crouched, string side, float roll, float lift)
    {
        // A full lift while standing gives thigh -15, shin 30 and foot -12, so the foot stays
        // within 3 degrees of level.
        float thigh = (crouched ? -70 : 0) - lift * 15;
        float knee = (crouched ? 100 : 2) + lift * 28;
        float foot = (crouched ? -30 : -2) - lift * 10;
        // The foot rolls back by 0.8 of the thigh's roll, for example -12.8 against 16, to stay
        // nearly flat. The result is dropped, so this relies on Set changing the pose in place.
        pose.Set(side + "Thigh", thigh, 0, roll).Set(side + "Shin", knee).Set(side + "Foot", foot, 0, -roll * 0.8f);
    }

    static AnimationClip JumpPose()
    {
        // The same pose at both ends makes a held pose. Unlike the other clips here, it is not
        // marked grounded.
        var tuck = Standing().Set("Spine1", 6).Leg("Left", -45, 70, -20).Leg("Right", -15, 35, -10);
        return new ClipBuilder("jump_pose", 1f, WrapMode.Loop).At(0, tuck).At(1f, tuck).Done();
    }

    /// <summary>
    /// Plays once. The hips drop from 0.63 to 0.5 while rolling 30 degrees, then the body ends on
    /// its side at a roll of 85. Each key merges in an upper-body pose, so the head and arms are
    /// posed along with the legs.
    /// </summary>
    static AnimationClip CrouchDeath() => new ClipBuilder("crouch_die", 1.2f, WrapMode.Once, grounded: true)
        .At(0, Crouched().Merge(UpperRest()))
        .At(0.4f, Crouched().HipsAt(0.5f).Set("Hips", 0, 0, 30).Set("Spine1", 25).Merge(UpperRest().Set("Head", 20)))
        .At(1.2f, Lying(0.2f, 0, 0, 85).Leg("Left", -50, 70, 0).Leg("Right", -35, 60, 0)
            .Merge(UpperRest().Set("LeftUpperArm", -60, 0, 30).Set("RightUpperArm", -30, 0, -20).Set("Head", 0, 0, -20)))
        .Done();
}
