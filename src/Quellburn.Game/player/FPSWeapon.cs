/*
 * Runs one weapon model from draw to empty magazine. Deploy must come first: its first call runs
 * FirstDraw, which takes magazine size, reserve and positions, and it leads to doneTaking, without
 * which Fire refuses. Fire works out how many shots are due and calls FireOneShot for each, which
 * plays effects, takes a round, sends the bullet or throw and starts a reload when the magazine
 * runs dry. Behaviour follows wSettings.fireType, and isThirdPerson switches off ammunition,
 * relays and automatic reloads. Timed work runs in coroutines that Deploy stops, so Deploy also
 * resets the state they leave behind.
 */
using System.Collections;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

public enum WeaponType { Primary = 0, Secondary = 1, Special = 2, Grenade = 3, Flash = 4, C4 = 5 }

/// <summary>
/// One weapon model. The first-person model on the owning peer counts ammunition, sends the relays and
/// deals damage; the third-person model on every copy replays shots, reloads and throws for show.
/// </summary>
public sealed partial class FPSWeapon : Component
{
    /// <summary>Clip names of the model; none means the model has no such clip.</summary>
    public sealed class FPSAnimations
    {
        public string? idle, fire, fire2, reload, deploy, reload2, reload3;
    }

    public const string MissingAnimationLog = "First person weapon require Animation component to be assigned near FPSWeapon";

    // ---- authored with the template ----
    public WeaponType weaponType;
    public MeshRenderer? muzzleFlash, muzzleFlash2;
    public ParticleSystem? Capsules, Fumaca, Capsules2, Fumaca2;
    public MeshRenderer? GrenadeTop, FlashTop, FlashDown;
    public Transform? ThrowPoint, C4Throw;
    public Prefab? Grenade, Flash, C4;
    public float ForwardThrowForce = 9f, UpwardThrowForce = 3f;
    public GameObject? CounterTag, TerorTag;
    public Transform[] casingSpawnPoints = Array.Empty<Transform>();
    public Prefab? casing;
    public GameObject? EliteDual;
    public FPSAnimations fpsAnimations = new();
    public int bulletRange = 500;
    public int knifeRange = 3;
    /// <summary>
    /// Largest random offset per axis, added to a direction about 100 units long: 2 is roughly 1.1
    /// degrees.
    /// </summary>
    public float highestBulletSpread = 2f;
    /// <summary>
    /// Time constant of the spread's decay, not the time to reach zero. It is used as a divisor, so
    /// it must not be 0.
    /// </summary>
    public float timeToSpreadCooldown = 1f;

    // ---- given by the loadout ----
    public PlayerWeapons.WeaponSet? wSettings;
    public bool isThirdPerson;
    public AudioSource? audioSource;
    public PlayerWeapons? playerWeapons;
    public SoldierAnimation? soldierAnimation;
    public PlayerNetwork? playerNetwork;
    public int weaponIndex;

    // ---- run-time ----
    public bool ShotGunReload;
    public string weaponName = "";
    public bool isReloading;
    public Vector3 aimOffset, defaultPosition;
    public float nextFireTime;
    public IWeaponAnimator? animationController;
    /// <summary>
    /// setupDone keeps FirstDraw to a single run; doneTaking is false while the draw animation
    /// lasts, and Fire refuses meanwhile.
    /// </summary>
    public bool setupDone, doneTaking;
    /// <summary>Ammunition, each held as the amount plus <see cref="GameSettings.cnst"/>.</summary>
    public int defaultBulletsPerClip, defaultReserveBulelts, bulletsLeft, reserveBulletsLeft;
    public int animSay;
    public Transform? muzzleFlashTransform, muzzleFlashTransform2, thisT;
    public float bulletSpread;

    // Float time sums drift; a shot due within this margin of now is treated as due now.
    const float TimeSlack = 1e-4f;

    /// <summary>Real rounds in the magazine.</summary>
    public int Magazine => GameSettings.ReadAmmo(bulletsLeft);
    /// <summary>Real magazine size.</summary>
    public int MagazineSize => GameSettings.ReadAmmo(defaultBulletsPerClip);
    /// <summary>Real spare rounds.</summary>
    public int Reserve => GameSettings.ReadAmmo(reserveBulletsLeft);

    FireType Kind => wSettings?.fireType ?? FireType.MachineGun;

    static bool HeldFire(FireType t) => t is FireType.MachineGun or FireType.Pistol or FireType.Shotgun or FireType.MachinePistol
        or FireType.SniperRifleAuto or FireType.Dual or FireType.m246;

    // ---- draw ----

    public void Deploy()
    {
        var ws = wSettings;
        if (ws is null) return;
        thisT ??= transform;
        if (!setupDone) FirstDraw(ws);

        if (muzzleFlash is not null) muzzleFlash.enabled = false;
        if (muzzleFlash2 is not null) muzzleFlash2.enabled = false;
        EliteDual?.SetActive(ws.fireType == FireType.Dual);
        // A switch can cut the routine that shows a thrown grenade's model again.
        foreach (var part in new[] { GrenadeTop, FlashTop, FlashDown })
            if (part is not null) part.enabled = true;
        // Must run before TakeInAnimation starts, or it would stop that too. The stopped reload
        // routines can no longer clear their flags, so both are cleared here.
        StopAllCoroutines();
        isReloading = false;
        ShotGunReload = false;

        if (!isThirdPerson)
        {
            if (gameObject.activeInHierarchy) RestartCoroutine(nameof(TakeInAnimation), TakeInAnimation());
        }
        else
        {
            doneTaking = true;
            if (ws.fireType != FireType.C4) soldierAnimation?.PlayFireC4Stop();
        }
        PlaySound(ws.takeInSound);
        thisT.localPosition = defaultPosition;
        // The cooldown routine has just been stopped, and FireOneShot restarts it only from
        // exactly 0. Any spread left here would never shrink.
        bulletSpread = 0;
    }

    void FirstDraw(PlayerWeapons.WeaponSet ws)
    {
        aimOffset = Vector3.Zero;
        defaultPosition = Vector3.Zero;
        // Magazine size is taken once, here. Later ws.bulletsPerClip is overwritten with the
        // rounds left, so a second run would take a half-empty magazine for the full size.
        defaultBulletsPerClip = GameSettings.HoldAmmo(ws.bulletsPerClip);
        bulletsLeft = defaultBulletsPerClip;
        reserveBulletsLeft = defaultReserveBulelts = GameSettings.HoldAmmo(ws.reserveBullets);

        animationController = GetComponent<IWeaponAnimator>();
        if (animationController is null)
        {
            if (!isThirdPerson) Log.Line(MissingAnimationLog);
        }
        else animationController.Prepare(fpsAnimations.reload2);

        // Fire adds fireRate to nextFireTime until it catches up with now; with a rate of 0 that
        // loop would not advance.
        if (ws.fireRate <= 0) ws.fireRate = 0.01f;
        if (ws.timeToDeploy <= 0) ws.timeToDeploy = 0.01f;
        if (ws.reloadTime <= 0) ws.reloadTime = 0.01f;
        isReloading = false;
        ShotGunReload = false;
        thisT = transform;
        defaultPosition = thisT.localPosition;
        weaponName = gameObject.name;
        muzzleFlashTransform = muzzleFlash?.transform;
        muzzleFlashTransform2 = muzzleFlash2?.transform;
        if (ws.aimObject is { } aim)
        {
            var scale = thisT.localScale;
            // Negates the aim point's scaled X and Y: a point at (0.1, 0.2) with scale 2 gives
            // (-0.2, -0.4). Z keeps the default depth, which is why defaultPosition is read first.
            aimOffset = new Vector3(-(aim.localPosition.X * scale.X), -(aim.localPosition.Y * scale.Y), defaultPosition.Z);
        }
        setupDone = true;
    }

    IEnumerator TakeInAnimation()
    {
        doneTaking = false;
        float seconds = wSettings?.timeToDeploy ?? 0.01f;
        PlayClipOver(fpsAnimations.deploy, seconds);
        yield return new WaitForSeconds(seconds);
        doneTaking = true;
    }

    // ---- trigger ----

    /// <summary>One trigger pull or one frame of held fire: as many shots as the rate allows. True when a shot left.</summary>
    public bool Fire()
    {
        var ws = wSettings;
        if (ws is null) return false;
        // Copies skip the ammunition test because they do not count rounds.
        if (!doneTaking || isReloading || (!isThirdPerson && Magazine <= 0))
        {
            if (playerWeapons is not null) playerWeapons.isFiring = false;
            return false;
        }
        if (HeldFire(ws.fireType))
        {
            if (playerWeapons is not null) playerWeapons.isFiring = true;
        }
        // The throw flags belong to the local player; a copy's throw must not eat them.
        else if (!isThirdPerson && ws.fireType == FireType.GRENADE_LAUNCHER) GameSettings.grenadeShoot = false;
        else if (!isThirdPerson && ws.fireType == FireType.FlashBang) GameSettings.flashShoot = false;

        float now = Time.time;
        // After a pause the clock restarts one frame back, so the first shot leaves at once and
        // idle time is not paid out as a burst. With rate 0.1, a 0.02 s frame and now at 10, it
        // becomes 9.98; one shot leaves and the next is due after 10.08.
        if (nextFireTime < now - ws.fireRate) nextFireTime = now - Time.deltaTime;
        if (now <= nextFireTime + TimeSlack) return false;
        do
        {
            FireOneShot();
            // Adding the rate to the due time, not to now, carries over the part of a frame by
            // which the shot was late. After a pause, a 0.025 s frame at rate 0.01 gives three
            // shots.
            nextFireTime += ws.fireRate;
            // A magazine emptied inside the frame ends the burst; the reload has begun.
            if (!isThirdPerson && (Magazine <= 0 || isReloading)) break;
        }
        while (nextFireTime < now - TimeSlack);
        return true;
    }

    /// <summary>The pin-pull pose of a grenade or flashbang.</summary>
    public void Fire2()
    {
        if (Time.time <= nextFireTime) return;
        PlayClip(fpsAnimations.fire2, 1.5f);
        if (!isThirdPerson) GameSettings.mobileFiring = false;
    }

    public void FireOneShot()
    {
        var ws = wSettings;
        if (ws is null) return;
        var type = ws.fireType;
        thisT ??= transform;

        if (!isThirdPerson) FirstPersonShotEffects(type);
        else ThirdPersonShotEffects(type);

        PlaySound(ws.fireSound);

        if (!isThirdPerson)
        {
            switch (type)
            {
                case FireType.Knife or FireType.C4: break;
                // Only the record is emptied for a throw; bulletsLeft, and so Magazine, stays as
                // it was, and the throw does not set off the reload below.
                case FireType.GRENADE_LAUNCHER or FireType.FlashBang: ws.bulletsPerClip = 0; break;
                default:
                    bulletsLeft--;
                    GameSettings.rc?.NoteShot();
                    ws.bulletsPerClip = Magazine;
                    break;
            }
        }

        if (type != FireType.Dual)
        {
            if (muzzleFlash is not null) RestartCoroutine(nameof(DoMuzzleFlash), DoMuzzleFlash());
            if (casing is not null) RestartCoroutine(nameof(CasingDelay), CasingDelay());
        }
        if (type == FireType.GRENADE_LAUNCHER && GrenadeTop is not null) RestartCoroutine(nameof(BombGrenade), BombGrenade());
        if (type == FireType.FlashBang && FlashTop is not null) RestartCoroutine(nameof(FlashBang), FlashBang());

        AimLine(out var origin, out var direction);
        switch (type)
        {
            case FireType.Shotgun:
                // Seven rays, each with its own offset from the full spread; neither aiming nor
                // bulletSpread changes it.
                for (int i = 0; i < 7; i++) ShootBullet(origin, direction + RandomOffset(highestBulletSpread));
                break;
            case FireType.GRENADE_LAUNCHER:
                StartCoroutine(nameof(GrenadeShootm), After(0.25f, GrenadeShootm));
                break;
            case FireType.FlashBang:
                StartCoroutine(nameof(FlashShootm), After(0.25f, FlashShootm));
                break;
            case FireType.C4:
                StartCoroutine(nameof(C4Shoot), After(0.05f, C4Shoot));
                break;
            default:
                // The offset is drawn before the spread grows, so the first shot after a rest is
                // exact. Aiming zeroes the offset, yet the spread still builds up.
                var offset = RandomOffset(bulletSpread);
                if (GameSettings.currentFOV != GameSettings.defaultFOV) offset = Vector3.Zero;
                ShootBullet(origin, direction + offset);
                if (bulletSpread < highestBulletSpread)
                {
                    if (bulletSpread == 0) RestartCoroutine(nameof(ReduceSpreadOverTime), ReduceSpreadOverTime());
                    // Rate 0.1 and a limit of 2 add 0.2 a shot. The limit is tested before adding,
                    // so the spread can end above it by less than one step.
                    bulletSpread += ws.fireRate * highestBulletSpread;
                }
                break;
        }

        if (isThirdPerson) return;
        if (type == FireType.Shotgun)
        {
            if (!ShotGunReload && Magazine <= 0 && Reserve > 0) RestartCoroutine(nameof(ShellReload), ShellReload(false));
        }
        else if (Magazine <= 0 && Reserve > 0) RestartCoroutine(nameof(MagazineReload), MagazineReload(true));
    }

    void FirstPersonShotEffects(FireType type)
    {
        playerNetwork?.FireSingleRemote();
        if (type == FireType.Dual)
        {
            // 1 pairs the fire2 clip with the first muzzle flash; any other value pairs fire with
            // the second.
            if (animSay == 1)
            {
                PlayClip(fpsAnimations.fire2, 1f);
                RestartCoroutine(nameof(DoMuzzleFlash), DoMuzzleFlash());
            }
            else
            {
                PlayClip(fpsAnimations.fire, 1f);
                RestartCoroutine(nameof(DoMuzzleFlash2), DoMuzzleFlash2());
            }
        }
        else if (type != FireType.C4) PlayClip(fpsAnimations.fire, 1f);

        if (GameSettings.rc is { IsDestroyed: false } rc) rc.distance = 15.5f;

        if (playerWeapons?.fpsController is { } fc)
        {
            // View kick: 1.95 for shotguns and sniper rifles, 0.41 otherwise, halved when
            // crouching or in movement state 1, so a crouched shotgun gives 0.975. It replaces the
            // last kick and does not add to it.
            float k = type is FireType.Shotgun or FireType.SniperRifle or FireType.SniperRifleAuto ? 1.95f : 0.41f;
            if (fc.isCrouching || fc.movementState == 1) k /= 2f;
            fc.firstPersonViewRotation = new Vector3(-k, k, 0);
        }
    }

    void ThirdPersonShotEffects(FireType type)
    {
        soldierAnimation?.PlayFireAnimation();
        if (type == FireType.Dual)
        {
            if (animSay == 1) RestartCoroutine(nameof(DoMuzzleFlash), DoMuzzleFlash());
            else RestartCoroutine(nameof(DoMuzzleFlash2), DoMuzzleFlash2());
        }
        // Radar markers: an enemy who fires shows up for a while.
        if (playerNetwork is { playerKilled: false } pn && CounterTag is not null && TerorTag is not null)
        {
            var marker = pn.playerTeam == 1 ? CounterTag : pn.playerTeam == 2 ? TerorTag : null;
            if (marker is not null)
            {
                marker.tag = pn.playerTeam == 1 ? "Counter" : "Teror";
                marker.GetComponent<TagFire>()?.AllClear();
            }
        }
    }

    /// <summary>
    /// Both branches return a direction about 100 units long, not a unit vector; the spread offsets
    /// and ShootBullet's small step are scaled by that length. A copy aims from the weapon at the
    /// point 100 units ahead of the camera, so its line meets the camera's there. thisT must be set
    /// already, which FireOneShot sees to.
    /// </summary>
    void AimLine(out Vector3 origin, out Vector3 direction)
    {
        var cam = playerWeapons?.playerCamera ?? thisT!;
        if (!isThirdPerson)
        {
            origin = cam.position;
            direction = cam.forward * 100f;
            return;
        }
        var target = cam.position + cam.forward * 100f;
        direction = target - thisT!.position;
        origin = thisT.position + direction * 0.001f;
    }

    static Vector3 RandomOffset(float r) => new(Rand.Range(-r, r), Rand.Range(-r, r), Rand.Range(-r, r));

    IEnumerator ReduceSpreadOverTime()
    {
        // FireOneShot starts this while bulletSpread is still 0 and raises it just after. Waiting
        // for the end of the frame lets the loop see the raised value; without the wait it could
        // end at once.
        yield return WaitForEndOfFrame.Instance;
        while (bulletSpread > 0.001f)
        {
            // Takes off a share of what is left: 2% for a 0.02 s frame and a cooldown of 1. Such
            // steps only approach 0, hence the cut-off and the exact 0 at the end, which
            // FireOneShot tests for.
            bulletSpread = MathX.Lerp(bulletSpread, 0f, Time.deltaTime / timeToSpreadCooldown);
            yield return null;
        }
        bulletSpread = 0;
    }

    static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    // ---- helpers: sound and the clip seam ----

    void PlaySound(AudioClip? clip)
    {
        if (audioSource is null) return;
        audioSource.Stop();
        audioSource.clip = clip;
        audioSource.Play();
    }

    void PlayClip(string? clip, float speed)
    {
        if (animationController is { } a && a.Has(clip)) a.PlayFromStart(clip!, speed);
    }

    /// <summary>Plays a clip stretched to last <paramref name="seconds"/>.</summary>
    void PlayClipOver(string? clip, float seconds)
    {
        if (animationController is not { } a || !a.Has(clip)) return;
        // A 2 s clip over 4 s plays at speed 0.5; the floor of 0.01 keeps the divisor above 0.
        a.PlayFromStart(clip!, a.Length(clip!) / MathF.Max(seconds, 0.01f));
    }
}

/// <summary>
/// Plays a weapon model's clips. A model without one still works, on its record's times alone.
/// </summary>
public interface IWeaponAnimator
{
    /// <summary>Turns automatic playing off; every clip plays once, except <paramref name="loopingClip"/>.</summary>
    void Prepare(string? loopingClip);
    /// <summary>
    /// Must answer false for null: callers pass the name on as non-null once this is true.
    /// </summary>
    bool Has(string? clip);
    float Length(string clip);
    /// <summary>Rewinds the clip and plays it at <paramref name="speed"/>.</summary>
    void PlayFromStart(string clip, float speed);
}
