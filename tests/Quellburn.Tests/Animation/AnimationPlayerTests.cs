/*
 * Checks the clip player by stepping a small body through fixed frames and reading back bone
 * angles, clip weights and play states. A test builds its own AnimationRig, adds clips that hold
 * or sweep a bone about x, starts them, advances the peer and compares the angles with values that
 * can be worked out by hand. Time moves only through rig.Run, in steps of 0.05 s, so poses are
 * read after a Run or an explicit Sample. Clips share one layer unless a test sets layer.
 */
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Tests.Animation;

public class AnimationPlayerTests
{
    [Fact]
    public void CrossFadeMovesWeightFromOldClipToNewOverTheFadeAndStopsTheOld()
    {
        var rig = new AnimationRig();
        rig.Player.AddClip(AnimationRig.Pose("idle", 0, AnimationRig.Spine));
        rig.Player.AddClip(AnimationRig.Pose("walk", 60, AnimationRig.Spine));
        rig.Player.Play("idle");
        rig.Run(0.2f);

        // The fade lasts 0.4 s, so after 0.2 s both weights are 0.5 and the spine sits at 0.5 * 0
        // + 0.5 * 60 = 30 degrees.
        rig.Player.CrossFade("walk", 0.4f);
        rig.Run(0.2f);
        Assert.Equal(0.5f, rig.Player["idle"]!.weight, 3);
        Assert.Equal(0.5f, rig.Player["walk"]!.weight, 3);
        Assert.Equal(30f, rig.Pitch(AnimationRig.Spine), 1);

        // Three quarters through the fade, idle keeps 0.25 and walk has 0.75, which gives 0.75 *
        // 60 = 45 degrees.
        rig.Run(0.1f);
        Assert.Equal(0.25f, rig.Player["idle"]!.weight, 3);
        Assert.Equal(45f, rig.Pitch(AnimationRig.Spine), 0.5f); // weighted blends are normalised sums, near but not exactly slerp

        // With the fade complete, the old clip has to be stopped, not left playing at weight zero.
        rig.Run(0.1f);
        Assert.False(rig.Player.IsPlaying("idle"));
        Assert.True(rig.Player.IsPlaying("walk"));
        Assert.Equal(1f, rig.Player["walk"]!.weight, 3);
        Assert.Equal(60f, rig.Pitch(AnimationRig.Spine), 1);
    }

    [Fact]
    public void CrossFadeLeavesOtherLayersPlaying()
    {
        var rig = new AnimationRig();
        rig.Player.AddClip(AnimationRig.Pose("idle", 0, AnimationRig.Leg));
        rig.Player.AddClip(AnimationRig.Pose("walk", 60, AnimationRig.Leg));
        var aim = rig.Player.AddClip(AnimationRig.Pose("aim", 20, AnimationRig.Chest))!;
        // On a layer of its own, aim must survive the fade between idle and walk. It also turns a
        // bone they don't touch, so its 20 degrees are read unblended.
        aim.layer = 3;
        rig.Player.Play("idle");
        rig.Player.Play("aim");
        rig.Player.CrossFade("walk");
        rig.Run(1f);
        Assert.True(rig.Player.IsPlaying("aim"));
        Assert.False(rig.Player.IsPlaying("idle"));
        Assert.Equal(20f, rig.Pitch(AnimationRig.Chest), 1);
    }

    [Theory]
    [InlineData(1.0f, 50f)]
    [InlineData(0.5f, 30f)]
    [InlineData(0.25f, 20f)]
    [InlineData(0.0f, 10f)]
    public void HigherLayerOverridesLowerByItsWeight(float upperWeight, float expected)
    {
        // The upper layer pulls the lower pose towards its own by its weight: 10 + (50 - 10) *
        // weight. So 0.25 gives 20, and 0 leaves the base pose at 10.
        var rig = new AnimationRig();
        rig.Player.AddClip(AnimationRig.Pose("base", 10, AnimationRig.Spine));
        rig.Player.AddClip(AnimationRig.Pose("upper", 50, AnimationRig.Spine))!.layer = 5;
        rig.Player.Play("base");
        // A fade time of 0 puts the weight in force at once, so the short Run already sees the
        // final blend.
        rig.Player.Blend("upper", upperWeight, 0f);
        rig.Run(0.1f);
        Assert.Equal(expected, rig.Pitch(AnimationRig.Spine), 0.5f);
    }

    [Fact]
    public void ClipsOnOneLayerShareTheirWeightsNormalised()
    {
        var rig = new AnimationRig();
        rig.Player.AddClip(AnimationRig.Pose("a", 10, AnimationRig.Spine));
        rig.Player.AddClip(AnimationRig.Pose("b", 50, AnimationRig.Spine));
        rig.Player.Play("a");
        // Blend starts b without stopping a, where Play would stop it on the same layer. The two
        // weights of 1 are divided by their sum, so the spine gets (10 + 50) / 2 = 30.
        rig.Player.Blend("b", 1f, 0f);
        rig.Run(0.1f);
        Assert.Equal(30f, rig.Pitch(AnimationRig.Spine), 1);
    }

    [Theory]
    [InlineData(true, new[] { 0f, 0f, 40f, 40f, 0f })]
    [InlineData(false, new[] { 0f, 0f, 40f, 0f, 0f })]
    public void MixingTransformLimitsAClipToTheMixingBone(bool recursive, float[] expected)
    {
        // Expected values follow the order of AllBones: hips, spine, chest, head, leg. With
        // recursion the clip reaches the chest and the head below it; without, the chest alone.
        // The remaining bones keep the 0 degrees of the body clip.
        var rig = new AnimationRig();
        rig.Player.AddClip(AnimationRig.Pose("body", 0, AnimationRig.AllBones));
        var upper = rig.Player.AddClip(AnimationRig.Pose("fire", 40, AnimationRig.AllBones))!;
        upper.layer = 5;
        upper.AddMixingTransform(rig.Bone(AnimationRig.Chest), recursive);
        rig.Player.Play("body");
        rig.Player.Play("fire");
        rig.Run(0.1f);
        Assert.Equal(expected, AnimationRig.AllBones.Select(b => MathF.Round(rig.Pitch(b))).ToArray());
    }

    [Fact]
    public void OneSecondClipSpreadOverTwoSecondsPlaysAtHalfSpeed()
    {
        var rig = new AnimationRig();
        var reload = rig.Player.AddClip(AnimationRig.Sweep("reload", 1f, 90f, WrapMode.Once))!;
        // Speed is the clip's length over the wanted duration, 1 / 2 = 0.5, so one second of
        // frames brings the clip to its middle.
        reload.speed = reload.length / 2f;
        rig.Player.Play("reload");

        rig.Run(1f);
        Assert.Equal(0.5f, reload.normalizedTime, 3);
        Assert.Equal(45f, rig.Pitch(AnimationRig.Spine), 1);
        // At 1.9 s the clip stands at 0.95 and still plays. At 2.1 s it would be at 1.05, past its
        // end, so it has stopped.
        rig.Run(0.9f);
        Assert.True(rig.Player.IsPlaying("reload"));
        rig.Run(0.2f);
        Assert.False(rig.Player.IsPlaying("reload"));
        // The last frame stays on the bones after a clip played once has stopped.
        Assert.Equal(90f, rig.Pitch(AnimationRig.Spine), 1);
        // Stopping puts the time back to 0 although the bones keep the last pose.
        Assert.Equal(0f, reload.time);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 25f, true)]
    [InlineData(WrapMode.PingPong, 75f, true)]
    [InlineData(WrapMode.ClampForever, 100f, true)]
    [InlineData(WrapMode.Once, 100f, false)]
    [InlineData(WrapMode.Default, 100f, false)]
    public void WrapModesPastTheEnd(WrapMode mode, float expectedDegrees, bool stillPlaying)
    {
        var rig = new AnimationRig();
        rig.Player.AddClip(AnimationRig.Sweep("sweep", 1f, 100f))!.wrapMode = mode;
        rig.Player.Play("sweep");
        // This is 0.25 s past the end of a 1 s sweep: Loop wraps to 0.25, PingPong turns back to
        // 0.75, and ClampForever holds the last frame while still playing. Default ends just as
        // Once does.
        rig.Run(1.25f);
        Assert.Equal(expectedDegrees, rig.Pitch(AnimationRig.Spine), 1);
        Assert.Equal(stillPlaying, rig.Player.IsPlaying("sweep"));
    }

    [Fact]
    public void BackwardSpeedLoopsFromTheEnd()
    {
        var rig = new AnimationRig();
        rig.Player.AddClip(AnimationRig.Sweep("walk", 1f, 100f, WrapMode.Loop))!.speed = -1f;
        rig.Player.Play("walk");
        // Starting at 0 and running backward gives a time of -0.25, which wraps to 0.75 of the
        // loop and so to 75 degrees.
        rig.Run(0.25f);
        Assert.Equal(75f, rig.Pitch(AnimationRig.Spine), 1);
    }

    [Fact]
    public void RewindAndSampleWriteThePoseWithoutAdvancing()
    {
        var rig = new AnimationRig();
        var state = rig.Player.AddClip(AnimationRig.Sweep("sweep", 1f, 100f, WrapMode.Loop))!;
        rig.Player.Play("sweep");
        rig.Run(0.5f);
        Assert.Equal(50f, rig.Pitch(AnimationRig.Spine), 1);

        // Rewind sets the time back, and Sample then writes the pose for that time without a frame
        // having to pass.
        rig.Player.Rewind("sweep");
        Assert.Equal(0f, state.time);
        rig.Player.Sample();
        Assert.Equal(0f, rig.Pitch(AnimationRig.Spine), 1);

        state.normalizedTime = 0.8f;
        // A second Sample in a row must change nothing: were it to advance the clip, the time
        // would leave 0.8.
        rig.Player.Sample();
        rig.Player.Sample();
        Assert.Equal(80f, rig.Pitch(AnimationRig.Spine), 1);
        Assert.Equal(0.8f, state.time, 4);
    }

    [Fact]
    public void PlayStopsTheSameLayerAndKeepsTheTimeOfAClipAlreadyPlaying()
    {
        var rig = new AnimationRig();
        var walk = rig.Player.AddClip(AnimationRig.Sweep("walk", 1f, 100f, WrapMode.Loop))!;
        rig.Player.AddClip(AnimationRig.Pose("idle", 0, AnimationRig.Leg));
        rig.Player.AddClip(AnimationRig.Pose("fire", 0, AnimationRig.Chest))!.layer = 5;
        // Started first and on layer 5, fire shows that the later Play calls stop idle on their
        // own layer but don't reach across layers.
        rig.Player.Play("fire");
        rig.Player.Play("idle");
        rig.Player.Play("walk");
        rig.Run(0.4f);
        // Playing a running clip again doesn't restart it, so a caller may repeat Play without a
        // jump in the pose.
        rig.Player.Play("walk");
        Assert.Equal(0.4f, walk.time, 3);
        Assert.False(rig.Player.IsPlaying("idle"));
        Assert.True(rig.Player.IsPlaying("fire"));

        rig.Player.Play("idle", PlayMode.StopAll);
        Assert.False(rig.Player.IsPlaying("fire"));
        Assert.False(rig.Player.IsPlaying("walk"));
    }

    [Fact]
    public void PoseIsWrittenBeforeTheAfterAllStepsSoTheyCanAdjustBones()
    {
        var rig = new AnimationRig();
        rig.Player.AddClip(AnimationRig.Pose("idle", 30, AnimationRig.Spine));
        rig.Player.Play("idle");
        var aim = rig.Root.AddComponent<AddPitchAfterAll>();
        rig.Run(0.2f);
        Assert.Equal(30f, aim.SeenPitch, 1);
        // The result is 40 and not 70 after four frames, because the player writes 30 afresh
        // before the component adds its 10, so the additions don't pile up.
        Assert.Equal(40f, rig.Pitch(AnimationRig.Spine), 1);
    }

    [Fact]
    public void BadInputIsIgnored()
    {
        var rig = new AnimationRig();
        var s = rig.Player.AddClip(AnimationRig.Sweep("sweep", 1f, 100f, WrapMode.Loop))!;
        // Unknown names give false or null, or do nothing, and leave a log line that names the
        // clip and the object.
        Assert.False(rig.Player.Play("missing"));
        rig.Player.CrossFade("missing");
        rig.Player.Blend("missing");
        rig.Player.Stop("missing");
        rig.Player.Rewind("missing");
        Assert.Null(rig.Player["missing"]);
        Assert.Null(rig.Player.AddClip(null));
        Assert.True(rig.Peer.Log.Contains("Animation clip 'missing' not found on Body"));

        // A speed or weight that isn't finite is stored as 0, so it can't spread into clip times
        // and rotations.
        s.speed = float.NaN;
        Assert.Equal(0f, s.speed);
        s.speed = 1e12f;
        rig.Player.CrossFade("sweep", float.NaN);
        s.weight = float.PositiveInfinity;
        Assert.Equal(0f, s.weight);
        s.weight = 1f;
        rig.Run(0.5f);
        var q = rig.Bone(AnimationRig.Spine).localRotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W));

        // A clip naming a bone the body lacks still moves the bones it has.
        rig.Player.AddClip(new AnimationClip("partial", 1f, WrapMode.Loop)
            .Rotate("Hips/Tail", (0f, new Vector3(10, 0, 0)))
            .Rotate(AnimationRig.Leg, (0f, new Vector3(20, 0, 0))));
        rig.Player.Play("partial");
        rig.Run(0.1f);
        Assert.Equal(20f, rig.Pitch(AnimationRig.Leg), 1);
    }

    [Fact]
    public void AnEmptyPathAnimatesTheObjectItself()
    {
        var rig = new AnimationRig();
        rig.Player.AddClip(new AnimationClip("kick", 1f, WrapMode.Loop)
            .Move("", (0f, Vector3.Zero), (1f, new Vector3(0, 0, -1)))
            .Rotate("", (0f, Vector3.Zero), (1f, new Vector3(-20, 0, 0))));
        rig.Player.Play("kick");
        // Halfway, the object has moved by -0.5 and turned by -10 degrees. The angle is read as 10
        // because it is measured without a sign.
        rig.Run(0.5f);
        Assert.Equal(-0.5f, rig.Root.transform.localPosition.Z, 3);
        Assert.Equal(10f, MathX.Angle(Quaternion.Identity, rig.Root.transform.localRotation), 1);
    }

    sealed class AddPitchAfterAll : Component
    {
        public float SeenPitch;

        protected internal override void LateUpdate()
        {
            var spine = transform.Find(AnimationRig.Spine)!;
            SeenPitch = MathX.Angle(Quaternion.Identity, spine.localRotation);
            spine.localRotation *= MathX.Euler(10, 0, 0);
        }
    }
}
