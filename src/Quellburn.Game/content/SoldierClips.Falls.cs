/*
 * Builds the soldier's death falls and the T-pose as timed key poses. Each key joins a lower half
 * (hips, lower spine, legs) from Lying or Standing to an upper half that starts at UpperRest, so
 * these clips drive the whole body. The falls open on StandRest at time 0 and put their last key
 * exactly at the clip's length, so the final lying pose is the one that remains. The SoldierClips
 * constructor runs each builder once and keeps the results, with the head-shot fall held apart
 * from the other four.
 */
using Quellburn.Engine;

namespace Quellburn.Game.Content;

// Death falls: whole-body clips played once; the last frame stays on the body after they stop.
// Lying flat, the hips rest about 0.12 above the floor.
public sealed partial class SoldierClips
{
    /// <summary>
    /// With the hips pitched by 90 degrees, the belt (0.22 deep) reaches 0.11 below their centre,
    /// so 0.12 leaves 0.01 under it.
    /// </summary>
    const float Floor = 0.12f;

    /// <summary>
    /// A key made from Lying alone would leave the upper spine, neck, head and arms unkeyed;
    /// merging in an upper pose fills them.
    /// </summary>
    static SoldierPose Whole(SoldierPose lower, SoldierPose upper) => lower.Merge(upper);

    /// <summary>
    /// Hips carry the whole body's tilt, with the spine and legs straight as a default that callers
    /// override by chaining Set and Leg. The sign of back follows the fall: die_back ends at -0.3,
    /// die_forward at 0.5.
    /// </summary>
    static SoldierPose Lying(float height, float pitch, float yaw, float roll, float back = 0) => new SoldierPose()
        .HipsAt(height, back).Set("Hips", pitch, yaw, roll).Set("Spine1", 0)
        .Leg("Left", 0, 2, 0).Leg("Right", 0, 2, 0);

    static SoldierPose StandRest() => Whole(Standing(), UpperRest());

    /// <summary>
    /// Negative pitch tips the body onto its back while the hips sink from 0.8 to 0.35 to 0.13. The
    /// last 0.2 s only settles it, from 0.13 and -88 degrees to 0.12 and -90.
    /// </summary>
    static AnimationClip FallBack() => new ClipBuilder("die_back", 1.2f, WrapMode.Once, grounded: true)
        .At(0, StandRest())
        .At(0.3f, Whole(Lying(0.8f, -10, 0, 0, -0.05f).Set("Spine1", -10).Leg("Left", -30, 50).Leg("Right", -25, 45),
            UpperRest().Set("LeftUpperArm", -60, 0, -30).Set("RightUpperArm", -60, 0, 30).Set("Head", -10)))
        .At(0.7f, Whole(Lying(0.35f, -60, 0, 0, -0.2f).Leg("Left", -40, 40).Leg("Right", -35, 45),
            UpperRest().Set("LeftUpperArm", -90, 0, -50).Set("RightUpperArm", -90, 0, 50).Set("Head", -20)))
        .At(1f, Whole(Lying(Floor + 0.01f, -88, 0, 0, -0.3f).Leg("Left", -10, 10).Leg("Right", -5, 12, spread: 8),
            UpperRest().Set("LeftUpperArm", -20, 0, -80).Set("RightUpperArm", -30, 0, 75).Set("Head", -10, 0, 15)))
        .At(1.2f, Whole(Lying(Floor, -90, 0, 0, -0.3f).Leg("Left", -10, 10).Leg("Right", -5, 12, spread: 8),
            UpperRest().Set("LeftUpperArm", -20, 0, -80).Set("RightUpperArm", -30, 0, 75).Set("Head", -10, 0, 15)))
        .Done();

    /// <summary>
    /// The knees go first: at 0.3 s the hips are at 0.55, and taking off 0.06 to the hip joint and
    /// 0.44 of thigh leaves the knees about 0.05 above the floor. Only then does the pitch grow,
    /// from 5 to 60 to 88, to lay the body face down.
    /// </summary>
    static AnimationClip FallForward() => new ClipBuilder("die_forward", 1f, WrapMode.Once, grounded: true)
        .At(0, StandRest())
        .At(0.3f, Whole(Lying(0.55f, 5, 0, 0, 0.05f).Set("Spine1", 15).Leg("Left", -5, 85, 0).Leg("Right", -8, 88, 0),
            UpperRest().Set("Head", 10).Set("LeftUpperArm", -20, 0, 10).Set("RightUpperArm", -20, 0, -10)))
        .At(0.7f, Whole(Lying(0.3f, 60, 0, 0, 0.3f).Leg("Left", 20, 40, 0).Leg("Right", 15, 45, 0),
            UpperRest().Set("LeftUpperArm", -100, 0, -10).Set("RightUpperArm", -100, 0, 10)))
        .At(1f, Whole(Lying(Floor, 88, 0, 0, 0.5f).Leg("Left", 0, 10, 20).Leg("Right", 0, 8, 20),
            UpperRest().Set("LeftUpperArm", -150, 0, -10).Set("RightUpperArm", -150, 0, 15).Set("Head", -30, 20)))
        .Done();

    /// <summary>
    /// Roll does the falling here, 20, 65, then 90 degrees, and its positive sign tips the body
    /// toward the left-arm side. The yaw of 40 turns it partly as it drops.
    /// </summary>
    static AnimationClip FallSide() => new ClipBuilder("die_side", 1.1f, WrapMode.Once, grounded: true)
        .At(0, StandRest())
        .At(0.4f, Whole(Lying(0.7f, 0, 25, 20).Set("Spine1", 10).Leg("Left", -20, 40).Leg("Right", -35, 50),
            UpperRest().Set("LeftUpperArm", -30, 0, -40).Set("Head", 0, 0, 15)))
        .At(0.8f, Whole(Lying(0.3f, 0, 40, 65).Leg("Left", -30, 40).Leg("Right", -40, 55),
            UpperRest().Set("LeftUpperArm", -60, 0, -60).Set("RightUpperArm", -20, 0, 20)))
        .At(1.1f, Whole(Lying(Floor, 0, 40, 90).Leg("Left", -35, 45).Leg("Right", -50, 70),
            UpperRest().Set("LeftUpperArm", -85, 0, 15).Set("RightUpperArm", -30, 0, -50).Set("Head", 0, 0, -25)))
        .Done();

    /// <summary>
    /// The turn leads the drop: yaw is already 60 at 0.35 s while pitch is only -5. It ends at yaw
    /// 130 and pitch -88, so the body lies on its back, facing away from its starting direction.
    /// </summary>
    static AnimationClip FallTwist() => new ClipBuilder("die_twist", 1.3f, WrapMode.Once, grounded: true)
        .At(0, StandRest())
        .At(0.35f, Whole(Lying(0.85f, -5, 60, 0).Set("Spine1", 0, 20).Leg("Left", -20, 30).Leg("Right", 10, 20),
            UpperRest().Set("RightUpperArm", -70, 0, 60).Set("Head", 0, 20)))
        .At(0.8f, Whole(Lying(0.4f, -50, 110, 0, -0.1f).Leg("Left", -40, 60).Leg("Right", -20, 40),
            UpperRest().Set("RightUpperArm", -90, 0, 70).Set("LeftUpperArm", -40, 0, -40)))
        .At(1.3f, Whole(Lying(Floor, -88, 130, 0, -0.2f).Leg("Left", -25, 50).Leg("Right", -5, 10),
            UpperRest().Set("RightUpperArm", -30, 0, 85).Set("LeftUpperArm", -10, 0, -60).Set("Head", 0, -30)))
        .Done();

    /// <summary>A hit to the head: the head snaps back first, then the body drops straight backward.</summary>
    static AnimationClip FallHeadShot() => new ClipBuilder("die_head", 0.8f, WrapMode.Once, grounded: true)
        .At(0, StandRest())
        .At(0.1f, Whole(Standing(), UpperRest().Set("Head", -45).Set("Neck", -15).Set("Spine2", -10)
            .Set("LeftUpperArm", -40, 0, -25).Set("RightUpperArm", -40, 0, 25)))
        .At(0.5f, Whole(Lying(0.45f, -50, 0, 0, -0.15f).Leg("Left", -35, 60).Leg("Right", -30, 55),
            UpperRest().Set("Head", -30).Set("LeftUpperArm", -70, 0, -50).Set("RightUpperArm", -70, 0, 50)))
        .At(0.8f, Whole(Lying(Floor, -90, 0, 0, -0.4f).Leg("Left", -5, 5).Leg("Right", -8, 10, spread: 6),
            UpperRest().Set("Head", -20, 0, 10).Set("LeftUpperArm", -10, 0, -70).Set("RightUpperArm", -15, 0, 80)))
        .Done();

    /// <summary>Arms straight out to the sides: the reference pose.</summary>
    static AnimationClip TPoseClip()
    {
        // The zeros matter: they remove the leg angles of Standing and the -8 degree elbow bend of
        // UpperRest, leaving the limbs straight.
        var t = Whole(Standing().Leg("Left", 0, 0, 0).Leg("Right", 0, 0, 0),
            UpperRest().Set("LeftUpperArm", 0, 0, -90).Set("LeftForearm", 0).Set("RightUpperArm", 0, 0, 90).Set("RightForearm", 0));
        // The same pose at both ends makes the loop a still image at any time.
        return new ClipBuilder("tpose", 1f, WrapMode.Loop).At(0, t).At(1f, t).Done();
    }
}
