/*
 * Checks the soldier's body and its clips as content: bones, size, colours, which bones a clip may
 * move, and whether the poses look right on the floor and in the hand. Most pose tests write a
 * clip onto a body with SampleOnto and measure the result, without the player or any frames. The
 * last test runs the prepared player on a peer, to show that layers and mixing keep arms and legs
 * apart.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Tests.Animation;

public class SoldierTests
{
    readonly PeerContext peer = new("soldier", seed: 1);
    readonly SoldierClips clips = SoldierClips.Create();

    public SoldierTests() => peer.Scenes.RethrowExceptions = true;

    (GameObject Body, Quellburn.Engine.Animation Player) Soldier(SoldierPalette? palette = null)
    {
        // Prepare follows AddTo because it sets up the states, such as their layers and mixing
        // bones, that adding the clips creates.
        using var _ = peer.Enter();
        var body = SoldierModel.Build(palette ?? SoldierModel.CounterPalette);
        var player = clips.AddTo(body);
        clips.Prepare(player);
        return (body, player);
    }

    // Lowest and highest world y of the soldier's parts (every shape bounded by its box).
    static (float Min, float Max) Heights(GameObject body)
    {
        // Starting from the opposite extremes lets the first corner replace both values.
        float min = float.MaxValue, max = float.MinValue;
        foreach (var mr in body.GetComponentsInChildren<MeshRenderer>())
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose the sign on x, y and z, so 0 to 7 visits all
                // eight corners; 5 gives (1, -1, 1). Corners are then taken to world space, as a
                // turned box can have any of them lowest.
                var corner = mr.center + mr.size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                float y = mr.transform.TransformPoint(corner).Y;
                min = MathF.Min(min, y);
                max = MathF.Max(max, y);
            }
        return (min, max);
    }

    [Fact]
    public void BodyHasTheNamedBonesStandsOnTheFloorAndComesInTwoPalettes()
    {
        var (body, _) = Soldier();
        foreach (var bone in SoldierModel.Bones)
            Assert.Equal(bone, body.transform.Find(SoldierModel.PathOf(bone))?.name);
        Assert.Equal("RightHand", body.transform.Find(SoldierModel.PathOf("WeaponHolder"))!.parent!.name);
        Assert.Equal(17, SoldierModel.Bones.Count);

        var (min, max) = Heights(body);
        Assert.InRange(min, -0.01f, 0.01f);
        Assert.InRange(max, 1.8f, 2.0f);

        // Hit volumes enclose what each bone carries.
        foreach (var bone in SoldierModel.Bones)
        {
            var (c, size) = SoldierModel.BoundsOf(bone);
            var boneT = body.transform.Find(SoldierModel.PathOf(bone))!;
            foreach (var mr in boneT.Children.Select(ch => ch.gameObject.GetComponent<MeshRenderer>()).OfType<MeshRenderer>())
            {
                // A part fits if its distance from the volume's centre plus half its size stays
                // within half the volume. A part 0.2 wide and 0.1 off centre needs a volume 0.4
                // wide. The small margin allows for rounding.
                Assert.True(Vector3.Abs(mr.center - c).X + mr.size.X / 2 <= size.X / 2 + 1e-4f, bone);
                Assert.True(Vector3.Abs(mr.center - c).Y + mr.size.Y / 2 <= size.Y / 2 + 1e-4f, bone);
            }
            Assert.True(size.Y > 0.05f, bone);
        }

        Assert.NotEqual(SoldierModel.CounterPalette, SoldierModel.TerroristPalette);
        var (t, _) = Soldier(SoldierModel.TerroristPalette);
        // The vest carries the team colour, so it shows that the palette passed to Build reaches
        // the materials.
        var vest = t.transform.Find(SoldierModel.PathOf("Spine2") + "/Spine2_Vest")!.gameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(SoldierModel.TeamB, (Color32)vest.material.color);
    }

    [Fact]
    public void EachClipKeysOnlyRealBonesOfItsPartOfTheBody()
    {
        var (body, _) = Soldier();
        // Clip curves name bones by their full path, so the bone names are turned into paths
        // before the sets are compared.
        var upper = SoldierPose.Upper.Select(SoldierModel.PathOf).ToHashSet();
        var lower = SoldierPose.Lower.Select(SoldierModel.PathOf).ToHashSet();
        var upperClips = clips.WeaponSets.SelectMany(s => s.Clips()).Append(clips.reload).ToHashSet();
        // The crouch death belongs to the crouch set but moves the whole body, so it is taken out
        // here and checked with the falls.
        var stanceClips = clips.standingSet.Clips().Concat(clips.crouchSet.Clips()).Append(clips.jumpPose)
            .Where(c => c != clips.crouchSet.crouchDie).ToHashSet();

        foreach (var clip in clips.All())
        {
            Assert.True(clip.length > 0, clip.name);
            var keyed = clip.Curves.Select(c => c.Path).ToHashSet();
            Assert.All(keyed, p => Assert.NotNull(body.transform.Find(p)));
            // A weapon clip that keyed a leg, or a stance clip that keyed an arm, would disturb
            // the other half of the body when both play together.
            if (upperClips.Contains(clip)) Assert.Subset(upper, keyed);
            else if (stanceClips.Contains(clip)) Assert.Subset(lower, keyed);
            else Assert.Equal(17, keyed.Count); // falls and the reference pose move the whole body
        }
        // The player finds clips by name, so two clips with one name could not be told apart.
        Assert.Equal(clips.All().Count(), clips.All().Select(c => c.name).Distinct().Count());
    }

    [Theory]
    [InlineData("stand_idle")]
    [InlineData("stand_walk_front")]
    [InlineData("stand_walk_back")]
    [InlineData("stand_run")]
    [InlineData("stand_walk_front_left")]
    [InlineData("stand_walk_front_right")]
    [InlineData("crouch_idle")]
    [InlineData("crouch_walk_front")]
    [InlineData("crouch_walk_front_left")]
    [InlineData("crouch_walk_front_right")]
    public void StanceClipsKeepAFootOnTheFloor(string clipName)
    {
        var (body, player) = Soldier();
        var clip = player.GetClip(clipName)!;
        for (float t = 0; t <= clip.length; t += clip.length / 8)
        {
            // The lowest point may neither sink below the floor nor hover above it by more than
            // 0.03, at steps of an eighth of the clip.
            clip.SampleOnto(body.transform, t);
            Assert.InRange(Heights(body).Min, -0.03f, 0.03f);
        }
    }

    [Fact]
    public void WeaponIdlesPointTheHeldWeaponForwardAtChestHeightWithTheSecondHandOnLongGuns()
    {
        var (body, _) = Soldier();
        var holder = body.transform.Find(SoldierModel.PathOf("WeaponHolder"))!;
        var leftHand = body.transform.Find(SoldierModel.PathOf("LeftHand"))!;
        var twoHanded = new[] { clips.normalSet, clips.ShotGunSet, clips.m246Set, clips.pistolSet };
        foreach (var set in clips.WeaponSets)
        {
            // The weapon idle keys only the upper body, so the standing idle goes first to place
            // the hips and legs that carry it.
            clips.standingSet.idle!.SampleOnto(body.transform, 0);
            set.idle!.SampleOnto(body.transform, 0);
            // A forward Z above 0.95 keeps the weapon within about 18 degrees of straight ahead.
            Assert.True(holder.forward.Z > 0.95f, $"{set.idle.name} points {holder.forward}");
            Assert.InRange(holder.position.Y, 1.2f, 1.6f);
            if (twoHanded.Contains(set)) Assert.True(Vector3.Distance(leftHand.position, holder.position) < 0.3f, set.idle.name);
        }
    }

    [Fact]
    public void FallsEndLyingOnTheFloor()
    {
        foreach (var fall in clips.killedFalls.Append(clips.HeadFalls).Append(clips.crouchSet.crouchDie!))
        {
            // A fresh body for each fall keeps the previous fall's pose out of the measurement.
            var (body, _) = Soldier();
            fall.SampleOnto(body.transform, fall.length);
            var (min, max) = Heights(body);
            // A standing soldier is at least 1.8 high, so a top below 0.75 means that no part is
            // left upright.
            Assert.True(min > -0.03f && max < 0.75f, $"{fall.name}: {min:0.00}..{max:0.00}");
        }
    }

    [Fact]
    public void PreparedBodyFiresWithTheArmsWhileTheLegsKeepWalking()
    {
        var (body, player) = Soldier();
        player.Play("stand_walk_front");
        player.Play("rifle_idle");
        peer.Frame(0.1f);
        player.Play("rifle_fire");
        // The shot has run for just this one frame, so the arm must already match the fire clip at
        // 0.02 s, with no slow fade in from the idle.
        peer.Frame(0.02f);

        var walk = clips.standingSet.walk_front!;
        var fire = clips.normalSet.fire!;
        string thigh = SoldierModel.PathOf("LeftThigh"), arm = SoldierModel.PathOf("RightUpperArm");
        // The walk has run through both frames, so its time is read from the player and the thigh
        // compared with the clip at that moment.
        float walkTime = player["stand_walk_front"]!.time;
        Assert.True(MathX.Angle(walk.GetCurve(thigh)!.SampleRotation(walkTime), body.transform.Find(thigh)!.localRotation) < 0.5f);
        Assert.True(MathX.Angle(fire.GetCurve(arm)!.SampleRotation(0.02f), body.transform.Find(arm)!.localRotation) < 0.5f);

        // By now the fire clip has passed its end and stopped. The idle beneath it was never
        // stopped, as it plays on another layer, so the arms return to it unasked.
        peer.Frame(0.3f);
        Assert.False(player.IsPlaying("rifle_fire"));
        Assert.True(player.IsPlaying("rifle_idle"));
        Assert.Equal(SoldierClips.FireLayer, player["rifle_fire"]!.layer);
        // Mixing starts above the lower spine: the head follows a shot, while Spine1 stays with
        // the stance clips.
        Assert.True(player["rifle_fire"]!.Affects(body.transform.Find(SoldierModel.PathOf("Head"))!));
        Assert.False(player["rifle_fire"]!.Affects(body.transform.Find(SoldierModel.PathOf("Spine1"))!));
    }
}
