/*
 * Drives a soldier's animation component by moving its avatar, swapping the held weapon and
 * calling its play methods, then checks which clips run and how fast. The constructor builds an
 * avatar with a body and a held weapon, calls Setup and lets frames pass, so tests start from a
 * standing soldier with a rifle. Time passes through Run or Walk, and calls to the play methods
 * are made with the peer entered. The last test uses a match of two peers instead, to follow aim
 * and shots from the owner to its copy on the other peer.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Game.Content;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Animation;

public class SoldierAnimationTests
{
    const float Dt = 1 / 60f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the peer, the avatar and the
    /// clip states below aren't shared between tests.
    /// </summary>
    readonly PeerContext peer = new("copy", seed: 3) { Scenes = { RethrowExceptions = true } };
    readonly GameObject avatar;
    readonly SoldierAnimation soldier;
    readonly Quellburn.Engine.Animation player;
    readonly PlayerWeapons weapons;

    // A remote copy as the avatar template lays it out: the soldier object with a body, a weapon camera at eye height.
    public SoldierAnimationTests()
    {
        // The objects below are created without naming a context, so the peer has to stay entered
        // while they are built.
        using var _ = peer.Enter();
        var clips = SoldierClips.Create();
        peer.Set(clips);
        avatar = new GameObject("Avatar");
        weapons = avatar.AddComponent<PlayerWeapons>();
        // Disabled, the component serves here just as the holder of the camera and the selected
        // weapon, which the tests set by hand.
        weapons.enabled = false;
        var cam = new GameObject("Camera");
        cam.transform.SetParent(avatar.transform, false);
        cam.transform.localPosition = new Vector3(0, AvatarTemplate.EyeHeight, 0);
        weapons.playerCamera = cam.transform;
        var soldierObject = new GameObject("Soldier");
        soldierObject.transform.SetParent(avatar.transform, false);
        soldier = soldierObject.AddComponent<SoldierAnimation>();
        soldier.playerWeapons = weapons;
        var body = SoldierModel.Build(SoldierModel.CounterPalette);
        body.transform.SetParent(soldierObject.transform, false);
        player = clips.AddTo(body);
        // The weapon is in hand before Setup, and the frames after it let the rifle idle and the
        // standing idle take over.
        Hold(FireType.MachineGun);
        soldier.Setup();
        Run(0.3f);
    }

    void Run(float seconds)
    {
        // The small tolerance absorbs rounding in the summed time, which could otherwise add a
        // frame. Run(0.05f) gives three frames, at t = 0, 1/60 and 2/60.
        for (float t = 0; t < seconds - 1e-4f; t += Dt) peer.Frame(Dt);
    }

    void Hold(FireType type)
    {
        using var _ = peer.Enter();
        var w = new GameObject(type.ToString()).AddComponent<FPSWeapon>();
        // The test weapon carries only its settings; the soldier picks its clip set by the fire
        // type.
        w.enabled = false;
        w.wSettings = new PlayerWeapons.WeaponSet { fireType = type };
        weapons.currentSelectedWeapon = w;
    }

    AnimationState S(string name) => player[name]!;

    /// <summary>
    /// Asking for more than half the weight leaves out a clip that is fading away, so a finished
    /// change of clip yields a single name.
    /// </summary>
    IEnumerable<string> Playing(int layer) => player.Where(s => s.enabled && s.layer == layer && s.weight > 0.5f).Select(s => s.name);

    // Moves the avatar at a steady velocity in its own frame for a while.
    void Walk(Vector3 localVelocity, float seconds)
    {
        // The flag stays set when the walk ends, so a test that wants the soldier at rest has to
        // clear it.
        soldier.isMoving = true;
        for (float t = 0; t < seconds; t += Dt)
        {
            // The position is moved directly, before the frame, so the soldier can learn its speed
            // only from how far the avatar has travelled.
            avatar.transform.position += Vector3.Transform(localVelocity * Dt, avatar.transform.rotation);
            peer.Frame(Dt);
        }
    }

    [Fact]
    public void Set_up_configures_layers_and_mixing_from_the_upper_spine_and_calibrates()
    {
        Run(0.3f);
        Assert.True(soldier.doneSetup);
        Assert.NotEqual(Quaternion.Identity, soldier.startParentRotationQ);
        var spine2 = soldier.spine2!;
        var upperArm = player.Bone(SoldierModel.PathOf("RightUpperArm"))!;
        var hips = player.Bone(SoldierModel.PathOf("Hips"))!;
        foreach (var (name, layer) in new[] { ("rifle_idle", 3), ("knife_fire", 5), ("reload", 4), ("pistol_reload", 4), ("stand_idle", 0), ("jump_pose", 0) })
            Assert.Equal(layer, S(name).layer);
        // Weapon clips reach the upper spine and the arm but not the hips, which leaves the hips
        // and legs to the clips on layer 0.
        Assert.True(S("rifle_idle").Affects(upperArm) && S("rifle_idle").Affects(spine2) && !S("rifle_idle").Affects(hips));
        Assert.Equal(WrapMode.Once, S("rifle_fire").wrapMode);
        Assert.Equal(WrapMode.Loop, S("stand_walk_front_left").wrapMode);
        Assert.Contains("rifle_idle", Playing(3));
        Assert.Contains("stand_idle", Playing(0));
    }

    [Theory]
    [InlineData(-3f, 0f, "stand_walk_front_left")] // to its left: positive strafe speed
    [InlineData(3f, 0f, "stand_walk_front_right")]
    [InlineData(0f, 3f, "stand_walk_front")]
    [InlineData(0f, -3f, "stand_walk_front")] // backward: the front walk played backward
    public void Walks_follow_the_measured_motion(float x, float z, string clip)
    {
        Walk(new Vector3(x, 0, z), 1f);
        // Comparing the whole list also proves that no other clip on layer 0, such as the idle,
        // still holds the main share.
        Assert.Equal(new[] { clip }, Playing(0));
        if (x != 0)
        {
            // Strafe speed is positive to the soldier's left, where x is negative, hence the
            // changed sign.
            Assert.Equal(-x > 0, soldier.strafeSpeed > 0);
            Assert.Equal(MathF.Abs(soldier.strafeSpeed), S(clip).speed, 3);
            // During a side walk the forward speed takes the size of the strafe speed, so a step
            // to either side plays its clip forward.
            Assert.Equal(S(clip).speed, soldier.forwardSpeed, 3);
        }
        else Assert.Equal(soldier.forwardSpeed, S(clip).speed, 3);
        // Twice the displacement between two samples 0.15 s apart.
        Assert.Equal(2 * 3f * SoldierAnimation.SampleInterval, MathF.Abs(soldier.forwardSpeed), 1);
        // There is no separate clip for walking backward here: the sign of the speed runs the
        // front walk in reverse.
        if (z < 0) Assert.True(S(clip).speed < 0);

        soldier.isMoving = false;
        Run(0.5f);
        // At rest the strafe speed must be exactly 0, not a small remainder of the last
        // measurement.
        Assert.Equal(0, soldier.strafeSpeed);
        Assert.Equal(new[] { "stand_idle" }, Playing(0));
    }

    [Fact]
    public void Crouching_switches_to_the_crouch_set_with_a_slow_idle_and_side_walks_and_airborne_plays_the_jump_pose()
    {
        // In these tests a movementState of 0 stands, 2 crouches, 3 is airborne and 4 is on a
        // ladder.
        soldier.movementState = 2;
        Run(0.5f);
        Assert.Equal(new[] { "crouch_idle" }, Playing(0));
        Assert.Equal(0.5f, S("crouch_idle").speed);
        Walk(new Vector3(-2.5f, 0, 0), 1f);
        Assert.Equal(new[] { "crouch_walk_front_left" }, Playing(0));
        // The soldier still counts as moving after Walk, yet the jump pose must win over the walk
        // clips.
        soldier.movementState = 3;
        Run(0.5f);
        Assert.Equal(new[] { "jump_pose" }, Playing(0));
        soldier.movementState = 4; // a ladder keeps the set in use
        // The set in use is still the crouch set, since being airborne played a pose without
        // replacing the set. At rest, that gives the crouch idle again.
        soldier.isMoving = false;
        Run(0.5f);
        Assert.Equal(new[] { "crouch_idle" }, Playing(0));
    }

    [Fact]
    public void Weapon_sets_by_fire_type_with_the_slow_knife_idle_and_back()
    {
        Hold(FireType.Knife);
        Run(0.1f);
        Assert.Equal(new[] { "knife_idle" }, Playing(3));
        Assert.Equal(SoldierAnimation.SlowIdleSpeed, S("knife_idle").speed);
        // Going from the knife back to a long gun must bring the normal speed back, not carry over
        // the slow one.
        Hold(FireType.SniperRifle);
        Run(0.1f);
        Assert.Equal(new[] { "rifle_idle" }, Playing(3));
        Assert.Equal(1f, S("rifle_idle").speed);

        // Several fire types share a set, such as the flash bang and the grenade launcher, so one
        // change in this list keeps the same idle playing.
        var cases = new (FireType Type, string Idle, float Speed)[]
        {
            (FireType.MachinePistol, "pistol_idle", 1), (FireType.Shotgun, "shotgun_idle", 1), (FireType.FlashBang, "grenade_idle", 0.2f),
            (FireType.GRENADE_LAUNCHER, "grenade_idle", 0.2f), (FireType.Dual, "dual_idle", 1), (FireType.m246, "mg_idle", 1),
            (FireType.C4, "c4_idle", 1), (FireType.SniperRifleAuto, "rifle_idle", 1),
        };
        foreach (var (type, idle, speed) in cases)
        {
            Hold(type);
            // Three frames are enough for the new idle to hold more than half the weight, so
            // weapon changes have to be quick.
            Run(0.05f);
            Assert.Equal(new[] { idle }, Playing(3));
            Assert.Equal(speed, S(idle).speed);
        }
    }

    [Fact]
    public void A_reload_lasts_exactly_the_given_time_and_fire_clips_restart()
    {
        Hold(FireType.Shotgun);
        Run(0.05f);
        using (peer.Enter()) soldier.PlayReloadAnimation(2f); // the shotgun's reload clip is 1 s long
        Assert.Equal(1f, S("shotgun_reload").length);
        Assert.Equal(0.5f, S("shotgun_reload").speed);
        // At half speed the 1 s clip ends after 2 s: it still runs at 1.9 s and is over at 2.1 s.
        Run(1.9f);
        Assert.True(S("shotgun_reload").enabled);
        Run(0.2f);
        Assert.False(S("shotgun_reload").enabled);

        Hold(FireType.MachineGun);
        Run(0.05f);
        using (peer.Enter()) soldier.PlayReloadAnimation(3f);
        // The speed is again clip length over wanted time: 2.4 / 3 = 0.8.
        Assert.Equal(2.4f / 3f, S("reload").speed, 4);
        Assert.Equal("pistol_reload", soldier.ReloadClipFor(FireType.MachinePistol)!.name);
        // A knife has no reload of its own, so the lookup falls back to the shared clip instead of
        // returning null.
        Assert.Equal("reload", soldier.ReloadClipFor(FireType.Knife)!.name);

        using (peer.Enter()) soldier.PlayFireAnimation();
        Run(0.1f);
        // A second shot while the clip still runs must set its time back to 0. Play alone would
        // keep the time of a running clip, and quick shots would show as one.
        using (peer.Enter()) soldier.PlayFireAnimation();
        Assert.Equal(0, S("rifle_fire").time);
        Assert.True(S("rifle_fire").enabled);
        Assert.Equal(SoldierClips.FireLayer, S("rifle_fire").layer);
    }

    [Fact]
    public void The_plant_calls_drive_the_bomb_set()
    {
        Hold(FireType.C4);
        Run(0.05f);
        using (peer.Enter()) soldier.PlayFireAnimationC4();
        Assert.True(S("c4_fire").enabled);
        Assert.Equal(SoldierAnimation.PlantSpeed, S("c4_fire").speed);
        Run(1f);
        // Two calls end the plant: this one stops the plant clip and leaves the bomb idle playing,
        // and the stop call checked below ends the clip as well.
        using (peer.Enter()) soldier.PlayİdleC4();
        Assert.False(S("c4_fire").enabled);
        Assert.Equal(new[] { "c4_idle" }, Playing(3));
        using (peer.Enter()) soldier.PlayFireAnimationC4();
        using (peer.Enter()) soldier.PlayFireC4Stop();
        Assert.False(S("c4_fire").enabled);
    }

    [Theory]
    [InlineData(2, true, "crouch_die")]
    [InlineData(2, false, "crouch_die")]
    [InlineData(0, true, "die_head")]
    public void Deaths_play_the_crouch_death_when_crouched_also_for_a_head_shot(int state, bool head, string clip)
    {
        soldier.movementState = state;
        Run(0.1f);
        using (peer.Enter())
        {
            if (head) soldier.PlayKillAnimationHead();
            else soldier.PlayKillAnimation();
        }
        Assert.True(soldier.isKilled);
        // This looks at all layers and ignores weight, so the weapon and stance clips have to be
        // stopped by the kill call itself, before another frame runs.
        Assert.Equal(new[] { clip }, player.Where(s => s.enabled).Select(s => s.name));
        // Nothing else starts once the fall has begun.
        Hold(FireType.Knife);
        // A new weapon and a new stance would each start a clip on a living soldier; isKilled has
        // to hold both back.
        soldier.movementState = 0;
        Run(0.5f);
        Assert.Equal(new[] { clip }, player.Where(s => s.enabled).Select(s => s.name));
    }

    [Fact]
    public void Body_falls_never_use_the_last_clip()
    {
        using var _ = peer.Enter();
        var clips = SoldierClips.Create();
        var three = clips.killedFalls.Take(3).ToArray();
        soldier.killedFalls = three;
        // Over 300 draws both allowed clips practically must turn up, so the set shows that the
        // third is left out and that neither of the others is.
        var chosen = Enumerable.Range(0, 300).Select(_ => soldier.FallClip(false)!.name).ToHashSet();
        Assert.Equal(three.Take(2).Select(c => c.name).ToHashSet(), chosen);
        // Leaving out the last clip would leave nothing to draw from a list of one, so that clip
        // is used after all; an empty list gives null.
        soldier.killedFalls = three.Take(1).ToArray();
        Assert.Equal(three[0], soldier.FallClip(false));
        soldier.killedFalls = [];
        Assert.Null(soldier.FallClip(false));
    }

    [Fact]
    public void A_hit_shakes_the_upper_spine_and_settles_back()
    {
        Run(0.2f);
        var rest = soldier.spine2!.rotation;
        using (peer.Enter()) soldier.DoHitMovement();
        Assert.InRange(soldier.hitPosition.X, -15, 14);
        if (soldier.hitPosition == Vector2.Zero) return; // a shake of (0, 0) is a legal draw
        // The shake eases in over frames, so the spine is compared with its rest only after some
        // have passed.
        Run(0.1f);
        Assert.True(soldier.currentHitPosition.Length() > 1);
        Assert.True(MathX.Angle(rest, soldier.spine2.rotation) > 1);
        Run(2f);
        // The offset must end at exactly zero, or the spine would stay slightly bent after a hit.
        Assert.Equal(Vector2.Zero, soldier.currentHitPosition);
        Assert.True(MathX.Angle(rest, soldier.spine2.rotation) < 0.5f);
    }

    // Pitch of a bone's forward, in degrees above the level.
    static float Pitch(Transform bone)
    {
        var f = Vector3.Transform(Vector3.UnitZ, bone.rotation);
        // The sine of the pitch is the height of the unit forward vector: a Y of 0.5 means 30
        // degrees. The clamp keeps a ratio rounded just past 1 from turning into NaN.
        return MathF.Asin(Math.Clamp(f.Y / f.Length(), -1, 1)) * MathX.Rad2Deg;
    }

    [Fact]
    public void A_copys_upper_spine_follows_the_owners_streamed_aim_the_lower_spine_a_third_of_it_and_its_shots_flash()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        // This is set before the teams are chosen, so it is in force when the avatars appear.
        a.Get<ContentDetail>().visuals = true; // the watching peer builds bodies with clip players
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null && AvatarOf(b, b) is not null, 8));
        rig.Run(1);
        var copy = AvatarOf(a, b)!.soldierAnimation!;
        Assert.True(copy.doneSetup, $"{copy.soldierAnimationComponent} {copy.playerWeapons} {copy.gameObject.activeInHierarchy}");
        Assert.Equal("Teror", copy.soldierAnimationComponent!.gameObject.name);
        var look = In(b, () => AvatarOf(b, b)!.playerWeapons!.playerCamera!.gameObject.GetComponent<FPSMouseLook>()!);
        // The idle pose may tilt the spine already, so later angles are taken relative to these.
        float level2 = Pitch(copy.spine2!), level1 = Pitch(copy.spine1!);

        In(b, () => look.rotationY = 40); // the owner looks up at a ledge
        rig.Run(1.5);
        float up2 = Pitch(copy.spine2!) - level2, up1 = Pitch(copy.spine1!) - level1;
        // The ranges are wide because the pose and the easing add to the aim of 40. A third of it,
        // about 13 degrees, is the lower spine's share, hence the bound well below the upper
        // spine.
        Assert.InRange(up2, 25, 50);
        Assert.InRange(up1, 3, up2 * 0.6f);

        In(b, () => look.rotationY = -30);
        rig.Run(1.5);
        Assert.InRange(Pitch(copy.spine2!) - level2, -40, -18);
        // The copy's weapon rides in the hand of the body showing, and its shots flash at the muzzle with the fire clip.
        var copyWeapons = AvatarOf(a, b)!.playerWeapons!;
        Assert.Equal(SoldierModel.WeaponHolderName, copyWeapons.thirdPersonAudioSource!.transform.parent!.name);
        var held = copyWeapons.currentSelectedWeapon!;
        Assert.True(held.isThirdPerson && held.muzzleFlash is { enabled: false });
        // The shot is fired on the owner's peer and looked for on the watcher's, so the flash
        // proves that it travelled between them.
        In(b, () => AvatarOf(b, b)!.FireSingleRemote());
        Assert.True(rig.RunUntil(() => held.muzzleFlash!.enabled, 1));
        Assert.True(copy.soldierAnimationComponent!.IsPlaying(copy.currentWeaponAnimationSet!.fire!.name));
        rig.Run(0.2);
        Assert.False(held.muzzleFlash!.enabled);
    }
}
