using System.Collections;
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Game;

/// <summary>
/// Animates the third-person body that other peers see: the upper-body set of the weapon in hand, the
/// stance and walk clips from the streamed movement and the measured speed, the two spine bones bent
/// toward the streamed aim, fire, reload, plant and death clips on request, and a shake when hit.
/// The avatar carries one body per team; the clip player and bones are those of the body showing.
/// </summary>
public sealed partial class SoldierAnimation : Component
{
    // ---- authored with the avatar template (read from the peer's shared clips at bind time) ----
    public Transform? spine1, spine2;
    public WeaponAnimationSet normalSet = new(), ShotGunSet = new(), pistolSet = new(), knifeSet = new(),
        bombSet = new(), eliteSet = new(), m246Set = new(), C4Set = new();
    public AnimationSet standingSet = new(), crouchSet = new();
    public AnimationClip? reload, jumpPose, HeadFalls, TPose;
    public AnimationClip[] killedFalls = Array.Empty<AnimationClip>();

    // ---- run-time ----
    public WeaponAnimationSet? currentWeaponAnimationSet;
    public AnimationSet? currentAnimationSet;
    public AnimationClip? currentWalkAnimation;
    public FPSWeapon? previousSelectedWeapon;
    public float forwardSpeed, strafeSpeed;
    public Vector3 velocity;
    public float speed;
    public Vector3 lastPosition;
    public Quellburn.Engine.Animation? soldierAnimationComponent;
    public PlayerWeapons? playerWeapons;
    public PlayerNetwork? playerNetwork;
    /// <summary>Streamed movement state: 0 walking or standing, 1 slow, 2 crouching, 3 airborne, 4 ladder.</summary>
    public int movementState;
    public bool isMoving;
    public bool isKilled;
    public Vector2 hitPosition, currentHitPosition;
    public AnimationClip? currentAnimationToPlay, previousAnimationPlayed;
    public Quaternion referenceRotation = Quaternion.Identity;
    public Quaternion startParentRotationQ = Quaternion.Identity, startChildRotationQ = Quaternion.Identity;
    public Quaternion startParentRotationQ2 = Quaternion.Identity, startChildRotationQ2 = Quaternion.Identity;
    public bool doneSetup;

    /// <summary>Seconds between speed samples, and before the spine is calibrated.</summary>
    public const float SampleInterval = 0.15f;
    /// <summary>Share of the vertical aim the lower spine follows; the upper spine follows all of it.</summary>
    public const float LowerSpineAim = 0.35f;
    /// <summary>Idle speed of the knife and thrown-explosive sets.</summary>
    public const float SlowIdleSpeed = 0.2f;
    /// <summary>Playing speed of the plant clip while the bomb is planted.</summary>
    public const float PlantSpeed = 1.2275f;

    GameObject? boundBody;

    /// <summary>Sets up the clip player for a remote copy; the spine is calibrated and speed measured from 0.15 s on.</summary>
    public void Setup()
    {
        if (!Bind()) return;
        var anim = soldierAnimationComponent!;
        anim.playAutomatically = false;
        Configure(anim);
        movementState = 1;
        if (standingSet.idle is { } idle) anim.SampleClip(idle.name, 0);
        RestartCoroutine(nameof(Setup), AfterSetup());
    }

    IEnumerator AfterSetup()
    {
        yield return new WaitForSeconds(SampleInterval);
        RecalculateBoneRotations();
        lastPosition = AvatarPosition;
        CalculatePlayerSpeed();
        speedClock = 0;
        doneSetup = true;
    }

    // Takes the clips, clip player and spine of the body showing (the team decides which); false with none.
    bool Bind()
    {
        var body = ShownBody();
        if (body is null) return soldierAnimationComponent is not null;
        if (body == boundBody) return true;
        boundBody = body;
        soldierAnimationComponent = body.GetComponent<Quellburn.Engine.Animation>();
        spine1 = body.transform.Find(SoldierModel.PathOf("Spine1"));
        spine2 = body.transform.Find(SoldierModel.PathOf("Spine2"));
        playerNetwork ??= GetComponentInParent<PlayerNetwork>();
        playerWeapons ??= playerNetwork?.playerWeapons;
        if (Context.Find<SoldierClips>() is { } clips) TakeClips(clips);
        HoldWeapons(body);
        // A new body has never been calibrated, and needs its clips started again.
        startParentRotationQ = startParentRotationQ2 = Quaternion.Identity;
        previousSelectedWeapon = null;
        previousAnimationPlayed = null;
        currentAnimationSet = null;
        if (doneSetup && soldierAnimationComponent is { } anim)
        {
            anim.playAutomatically = false;
            Configure(anim);
            RestartCoroutine("calibrate", Calibrate());
        }
        return soldierAnimationComponent is not null;
    }

    IEnumerator Calibrate()
    {
        yield return new WaitForSeconds(SampleInterval);
        RecalculateBoneRotations();
    }

    GameObject? ShownBody()
    {
        // Indexed, so the per-frame check allocates nothing.
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (child.activeSelf && child.GetComponent<Quellburn.Engine.Animation>() is not null) return child;
        }
        return null;
    }

    // The third-person weapons ride in the right hand of the body showing.
    void HoldWeapons(GameObject body)
    {
        var hand = transform.Find("WeaponHand") ?? boundHand;
        var holder = body.transform.Find(SoldierModel.PathOf(SoldierModel.WeaponHolderName));
        if (hand is null || holder is null) return;
        boundHand = hand;
        hand.SetParent(holder, false);
        hand.localPosition = Vector3.Zero;
        hand.localRotation = Quaternion.Identity;
    }
    Transform? boundHand;

    void TakeClips(SoldierClips c)
    {
        normalSet = c.normalSet; ShotGunSet = c.ShotGunSet; pistolSet = c.pistolSet; knifeSet = c.knifeSet;
        bombSet = c.bombSet; eliteSet = c.eliteSet; m246Set = c.m246Set; C4Set = c.C4Set;
        standingSet = c.standingSet; crouchSet = c.crouchSet;
        reload = c.reload; jumpPose = c.jumpPose; HeadFalls = c.HeadFalls; TPose = c.TPose;
        killedFalls = c.killedFalls.ToArray();
    }

    IEnumerable<WeaponAnimationSet> WeaponSets => [normalSet, ShotGunSet, pistolSet, knifeSet, bombSet, eliteSet, m246Set, C4Set];

    // Layers, wrap modes and mixing: weapon idles 3 and fire 5 from the upper spine, reloads 4, body 0.
    void Configure(Quellburn.Engine.Animation anim)
    {
        foreach (var set in WeaponSets)
        {
            if (set.idle is null || set.fire is null) continue;
            State(anim, set.idle, SoldierClips.IdleLayer, WrapMode.Loop, spine2);
            State(anim, set.fire, SoldierClips.FireLayer, WrapMode.Once, spine2);
        }
        foreach (var set in new[] { standingSet, crouchSet })
            foreach (var c in new[] { set.idle, set.walk_front, set.walk_front_left, set.walk_front_right })
                State(anim, c, SoldierClips.BodyLayer, WrapMode.Loop, null);
        foreach (var c in new[] { reload, ShotGunSet.ReloadT, pistolSet.ReloadT, eliteSet.ReloadT, m246Set.ReloadT })
            State(anim, c, SoldierClips.ReloadLayer, WrapMode.Once, null);
        State(anim, jumpPose, SoldierClips.BodyLayer, WrapMode.Loop, null);
        foreach (var c in killedFalls) State(anim, c, SoldierClips.BodyLayer, WrapMode.Once, null);
    }

    static void State(Quellburn.Engine.Animation anim, AnimationClip? clip, int layer, WrapMode mode, Transform? mixFrom)
    {
        if (clip is null) return;
        var s = anim.GetClip(clip.name) is null ? anim.AddClip(clip) : anim[clip.name];
        if (s is null) return;
        s.layer = layer;
        s.wrapMode = mode;
        if (mixFrom is not null) s.AddMixingTransform(mixFrom);
    }

    Vector3 AvatarPosition => (playerNetwork?.transform ?? transform).position;

    // ---- calibration and speed ----

    /// <summary>Captures the spine bones' rotations against the look rotations toward the aim, so aiming bends them from there.</summary>
    public void RecalculateBoneRotations()
    {
        if (!gameObject.activeInHierarchy || spine1 is null || spine2 is null || playerWeapons?.playerCamera is not { } cam) return;
        var f = transform.forward;
        var c = cam.position;
        var up = spine1.position - spine2.position;
        startParentRotationQ = MathX.LookRotation(c + f - spine1.position, up);
        startChildRotationQ = spine1.rotation;
        startParentRotationQ2 = MathX.LookRotation(c + 5 * f - spine2.position, up);
        startChildRotationQ2 = spine2.rotation;
    }

    /// <summary>Measures the copy's motion since the previous sample, in its own frame.</summary>
    public void CalculatePlayerSpeed()
    {
        if (!isMoving)
        {
            speed = forwardSpeed = strafeSpeed = 0;
            velocity = Vector3.Zero;
            return;
        }
        float dt = Time.deltaTime;
        if (!(dt > 0)) return;
        var avatar = playerNetwork?.transform ?? transform;
        var d = avatar.position - lastPosition;
        velocity = d / dt;
        speed = d.Length() / dt;
        lastPosition = avatar.position;
        if (speed <= 0) return;
        var local = avatar.InverseTransformDirection(velocity);
        forwardSpeed = local.Z * dt * 2;
        strafeSpeed = -local.X * dt * 2;
        if (MathF.Abs(strafeSpeed) > 0.3f && MathF.Abs(forwardSpeed) < 0.2f) forwardSpeed = MathF.Abs(strafeSpeed);
    }

    // ---- each frame, after the clips have written the pose ----

    // Seconds since the last speed sample; a clock of our own allocates nothing per sample.
    float speedClock;

    protected override void Update()
    {
        FitHitBoxes();
        if (!doneSetup || isKilled) return;
        speedClock += Time.deltaTime;
        if (speedClock < SampleInterval) return;
        speedClock -= SampleInterval;
        CalculatePlayerSpeed();
    }

    protected override void LateUpdate()
    {
        if (isKilled || !doneSetup || playerWeapons is null) return;
        if (!Bind() || soldierAnimationComponent is not { } anim) return;
        ChooseWeaponSet(anim);
        ChooseBodyClip(anim);
        Aim();
        if (spine2 is not null && currentHitPosition != Vector2.Zero)
            spine2.localRotation *= MathX.Euler(currentHitPosition.X, currentHitPosition.Y, 0);
    }

    /// <summary>The upper-body set of a fire type, and the idle speed it asks for (null: as authored).</summary>
    public WeaponAnimationSet SetFor(FireType type, out float? idleSpeed)
    {
        idleSpeed = type is FireType.Knife or FireType.GRENADE_LAUNCHER or FireType.FlashBang ? SlowIdleSpeed : null;
        return type switch
        {
            FireType.Pistol or FireType.MachinePistol => pistolSet,
            FireType.Shotgun => ShotGunSet,
            FireType.Knife => knifeSet,
            FireType.GRENADE_LAUNCHER or FireType.FlashBang => bombSet,
            FireType.Dual => eliteSet,
            FireType.m246 => m246Set,
            FireType.C4 => C4Set,
            _ => normalSet,
        };
    }

    void ChooseWeaponSet(Quellburn.Engine.Animation anim)
    {
        var weapon = playerWeapons?.currentSelectedWeapon;
        if (weapon is null || weapon == previousSelectedWeapon) return;
        previousSelectedWeapon = weapon;
        var set = SetFor(weapon.wSettings?.fireType ?? FireType.MachineGun, out var idleSpeed);
        if (set.idle is null) set = normalSet;
        currentWeaponAnimationSet = set;
        if (set.idle is null) return;
        if (idleSpeed is { } s && anim[set.idle.name] is { } idle) idle.speed = s;
        anim.Play(set.idle.name);
    }

    void ChooseBodyClip(Quellburn.Engine.Animation anim)
    {
        switch (movementState)
        {
            case 0 or 1: currentAnimationSet = standingSet; break;
            case 2:
                if (currentAnimationSet != crouchSet && crouchSet.idle is { } crouchIdle && anim[crouchIdle.name] is { } s) s.speed = 0.5f;
                currentAnimationSet = crouchSet;
                break;
            case 3: currentAnimationToPlay = jumpPose; break;
        }
        var set = currentAnimationSet ??= standingSet;
        if (movementState != 3)
        {
            if (isMoving && MathF.Abs(forwardSpeed) > 0.2f)
            {
                bool sides = set.walk_front_left is not null && set.walk_front_right is not null;
                currentWalkAnimation = sides && MathF.Abs(strafeSpeed) > 0.3f
                    ? strafeSpeed > 0 ? set.walk_front_left : set.walk_front_right
                    : set.walk_front;
                // The speed may be negative: walking backward plays the walk backward.
                if (currentWalkAnimation is not null && anim[currentWalkAnimation.name] is { } walk) walk.speed = forwardSpeed;
                currentAnimationToPlay = currentWalkAnimation;
            }
            else currentAnimationToPlay = set.idle;
        }
        if (currentAnimationToPlay is { } clip && clip != previousAnimationPlayed)
        {
            anim.CrossFade(clip.name);
            previousAnimationPlayed = clip;
        }
    }

    // Bends the spine toward the weapon camera's aim, the lower bone with only part of the pitch.
    void Aim()
    {
        if (startParentRotationQ == Quaternion.Identity || spine1 is null || spine2 is null || playerWeapons?.playerCamera is not { } cam) return;
        var f = cam.forward;
        var c = cam.position;
        var up = spine1.position - spine2.position;
        var l1 = MathX.LookRotation(c + 2.5f * new Vector3(f.X, LowerSpineAim * f.Y, f.Z) - spine1.position, up);
        spine1.rotation = l1 * Quaternion.Inverse(startParentRotationQ) * startChildRotationQ;
        var l2 = MathX.LookRotation(c + 2.5f * f - spine2.position, up);
        spine2.rotation = l2 * Quaternion.Inverse(startParentRotationQ2) * startChildRotationQ2;
        referenceRotation = l2;
    }

    // The hit boxes follow the stance: a crouched body is a smaller, lower target.
    bool crouchedBoxes;

    void FitHitBoxes()
    {
        bool crouched = movementState == 2;
        if (crouched == crouchedBoxes) return;
        crouchedBoxes = crouched;
        float k = crouched ? AvatarTemplate.CrouchScale : 1f;
        foreach (var (name, standing) in AvatarTemplate.HitBoxHeights)
            if (transform.Find(name) is { } box)
                box.localPosition = box.localPosition with { Y = standing * k };
        if (transform.Find("LegsBox")?.gameObject.GetComponent<BoxCollider>() is { } legs)
            legs.size = legs.size with { Y = AvatarTemplate.LegsHeight * k };
    }

    // ---- hit shake ----

    public void DoHitMovement()
    {
        // A body without a clip player (a headless peer) has nothing to shake.
        if (soldierAnimationComponent is null || isKilled) return;
        hitPosition = new Vector2(Rand.Range(-15, 15), Rand.Range(-15, 15));
        RestartCoroutine(nameof(DoHitMovement), Shake());
    }

    IEnumerator Shake()
    {
        while (MathF.Abs(hitPosition.Length() - currentHitPosition.Length()) > 0.25f)
        {
            currentHitPosition = Vector2.Lerp(currentHitPosition, hitPosition, MathX.Clamp01(Time.deltaTime * 19));
            yield return null;
        }
        hitPosition = Vector2.Zero;
        while (MathF.Abs(hitPosition.Length() - currentHitPosition.Length()) > 0.01f)
        {
            currentHitPosition = Vector2.Lerp(currentHitPosition, hitPosition, MathX.Clamp01(Time.deltaTime * 7));
            yield return null;
        }
        currentHitPosition = Vector2.Zero;
    }

    // ---- deaths ----

    public void PlayKillAnimation() => Fall(head: false);

    public void PlayKillAnimationHead() => Fall(head: true);

    void Fall(bool head)
    {
        if (isKilled) return;
        // The owner's own body was never set up: it only needs its falls.
        if (!doneSetup)
        {
            Bind();
            if (soldierAnimationComponent is { } owner)
            {
                owner.playAutomatically = false;
                foreach (var c in killedFalls) State(owner, c, SoldierClips.BodyLayer, WrapMode.Once, null);
                State(owner, HeadFalls, SoldierClips.BodyLayer, WrapMode.Once, null);
            }
        }
        isKilled = true;
        StopCoroutine(nameof(DoHitMovement));
        currentHitPosition = Vector2.Zero;
        if (soldierAnimationComponent is not { } anim) return;
        anim.Stop();
        var clip = FallClip(head);
        if (clip is not null) anim.Play(clip.name);
        currentAnimationToPlay = previousAnimationPlayed = clip;
    }

    /// <summary>The death clip: the crouch death when crouched, else the head fall or a body fall (never the last).</summary>
    public AnimationClip? FallClip(bool head)
    {
        if (movementState == 2) return crouchSet.crouchDie;
        if (head) return HeadFalls;
        if (killedFalls.Length == 0) return null;
        return killedFalls[Rand.Range(0, Math.Max(1, killedFalls.Length - 1))];
    }
}
