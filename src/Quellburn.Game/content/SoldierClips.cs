using Quellburn.Engine;

namespace Quellburn.Game.Content;

/// <summary>
/// The soldier's clips, authored in code: whole-body stances (standing, crouching), upper-body poses per
/// weapon family, reloads, the jump pose and the death falls. Upper-body clips key only the upper spine
/// and what hangs from it, whole-body stance clips only the hips, lower spine and legs, and the falls
/// every bone, so layered clips never fight over a bone they do not mean to move.
/// Build one per peer and share it between that peer's soldiers; the clips are read-only once made.
/// </summary>
public sealed partial class SoldierClips
{
    /// <summary>Layers the stance logic plays on: whole body 0, weapon idles 3, reloads 4, weapon fire 5.</summary>
    public const int BodyLayer = 0, IdleLayer = 3, ReloadLayer = 4, FireLayer = 5;

    SoldierClips()
    {
        reload = RifleReload();
        normalSet = new WeaponAnimationSet { idle = Idle("rifle_idle", Rifle), fire = RifleFire(), ReloadT = reload };
        ShotGunSet = new WeaponAnimationSet { idle = Idle("shotgun_idle", Shotgun), fire = ShotgunFire(), ReloadT = ShotgunReload() };
        pistolSet = new WeaponAnimationSet { idle = Idle("pistol_idle", Pistol), fire = PistolFire(), ReloadT = PistolReload() };
        knifeSet = new WeaponAnimationSet { idle = Idle("knife_idle", Knife), fire = KnifeSwing() };
        bombSet = new WeaponAnimationSet { idle = Idle("grenade_idle", Grenade), fire = GrenadeThrow() };
        eliteSet = new WeaponAnimationSet { idle = Idle("dual_idle", Dual), fire = DualFire(), ReloadT = DualReload() };
        m246Set = new WeaponAnimationSet { idle = Idle("mg_idle", MachineGun), fire = MachineGunFire(), ReloadT = MachineGunReload() };
        C4Set = new WeaponAnimationSet { idle = Idle("c4_idle", C4), fire = C4Plant() };
        standingSet = StandingSet();
        crouchSet = CrouchSet();
        jumpPose = JumpPose();
        killedFalls = [FallBack(), FallForward(), FallSide(), FallTwist()];
        HeadFalls = FallHeadShot();
        TPose = TPoseClip();
    }

    public WeaponAnimationSet normalSet { get; }
    public WeaponAnimationSet ShotGunSet { get; }
    public WeaponAnimationSet pistolSet { get; }
    public WeaponAnimationSet knifeSet { get; }
    public WeaponAnimationSet bombSet { get; }
    public WeaponAnimationSet eliteSet { get; }
    public WeaponAnimationSet m246Set { get; }
    public WeaponAnimationSet C4Set { get; }
    public AnimationSet standingSet { get; }
    public AnimationSet crouchSet { get; }
    /// <summary>Reload of the families without their own (rifles, sniper rifles).</summary>
    public AnimationClip reload { get; }
    public AnimationClip jumpPose { get; }
    public IReadOnlyList<AnimationClip> killedFalls { get; }
    public AnimationClip HeadFalls { get; }
    public AnimationClip TPose { get; }

    public static SoldierClips Create() => new();

    public IEnumerable<WeaponAnimationSet> WeaponSets =>
        [normalSet, ShotGunSet, pistolSet, knifeSet, bombSet, eliteSet, m246Set, C4Set];

    /// <summary>Every distinct clip.</summary>
    public IEnumerable<AnimationClip> All()
    {
        var seen = new HashSet<AnimationClip>();
        var all = WeaponSets.SelectMany(s => s.Clips())
            .Concat(standingSet.Clips()).Concat(crouchSet.Clips())
            .Concat([reload, jumpPose, HeadFalls, TPose]).Concat(killedFalls);
        foreach (var c in all)
            if (seen.Add(c)) yield return c;
    }

    /// <summary>Adds a clip player with every clip to the soldier root (or fills the one it has).</summary>
    public Animation AddTo(GameObject soldier)
    {
        var player = soldier.GetComponent<Animation>() ?? soldier.AddComponent<Animation>();
        player.playAutomatically = false;
        foreach (var c in All()) player.AddClip(c);
        return player;
    }

    /// <summary>
    /// Sets the layers, wrap modes and mixing the stance logic expects: weapon idles (looping) and fire
    /// clips (once) mixed from the upper spine on layers 3 and 5, reloads once on layer 4, stance clips
    /// looping on layer 0, falls once. For bodies animated without that logic (previews, crowds).
    /// </summary>
    public void Prepare(Animation player)
    {
        var spine2 = player.Bone(SoldierModel.PathOf("Spine2"));
        foreach (var set in WeaponSets)
        {
            if (set.idle is null || set.fire is null) continue;
            Configure(player, set.idle, IdleLayer, WrapMode.Loop, spine2);
            Configure(player, set.fire, FireLayer, WrapMode.Once, spine2);
        }
        foreach (var set in new[] { standingSet, crouchSet })
            foreach (var c in new[] { set.idle, set.walk_front, set.walk_front_left, set.walk_front_right, set.walk_back, set.run })
                if (c is not null) Configure(player, c, BodyLayer, WrapMode.Loop, null);
        foreach (var c in new[] { reload, ShotGunSet.ReloadT, pistolSet.ReloadT, eliteSet.ReloadT, m246Set.ReloadT })
            if (c is not null) Configure(player, c, ReloadLayer, WrapMode.Once, null);
        Configure(player, jumpPose, BodyLayer, WrapMode.Loop, null);
        foreach (var c in killedFalls) Configure(player, c, BodyLayer, WrapMode.Once, null);
    }

    static void Configure(Animation player, AnimationClip clip, int layer, WrapMode mode, Transform? mixFrom)
    {
        var s = player[clip.name] ?? player.AddClip(clip);
        if (s is null) return;
        s.layer = layer;
        s.wrapMode = mode;
        if (mixFrom is not null) s.AddMixingTransform(mixFrom);
    }
}
