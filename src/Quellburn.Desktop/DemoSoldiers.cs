/*
 * Stages soldiers that act without a game behind them, so their animation, the held weapon and the
 * hit display can be looked at. Build lays out the set, calls Soldier for each actor and adds the
 * two cameras; Soldier assembles the object tree and hands its animation and muzzle flash to a
 * DemoSoldier. From then on DemoSoldier.Update plays the chosen act from the clock, while
 * DemoFeedback feeds the hit display on its own timer. The clips are kept in the peer context and
 * shared by the soldiers, so they must be set before a body is given them.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Game.Content;

namespace Quellburn.Desktop;

/// <summary>
/// A staged fight seen in first person, for looking at the third-person soldiers and the held weapon:
/// one soldier aims up at a ledge, one reloads, one crouch-walks sideways, one falls dead, one fires
/// with muzzle flashes; the view holds the named weapon and shows hit markers and a damage arc.
/// </summary>
public static class DemoSoldiers
{
    public static void Build(PeerContext ctx, string weapon)
    {
        using var scope = ctx.Enter();
        ctx.Set(SoldierClips.Create());
        var sun = new GameObject(ctx, "Sun");
        sun.transform.rotation = MathX.Euler(50, -35, 0);
        var light = sun.AddComponent<Light>();
        light.kind = LightKind.Directional;
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 0.85f;

        var concrete = Mat(new(0.7f, 0.68f, 0.62f), SurfacePattern.Concrete, new(0.5f, 0.5f, 0.48f), 3f);
        Static("Ground", new(0, -0.5f, 10), new(60, 1, 60), Mat(new(0.55f, 0.55f, 0.53f), SurfacePattern.Concrete, new(0.4f, 0.4f, 0.4f), 4f));
        Static("Building", new(7, 2.5f, 16), new(8, 5, 6), concrete);
        // Rests on the building's roof at y = 5 and juts out 1 unit past its front face at z = 13.
        Static("Ledge", new(7, 5.1f, 12.6f), new(8, 0.2f, 1.2f), Mat(new(0.45f, 0.42f, 0.4f)));
        Static("Wall", new(-4, 1.5f, 20), new(14, 3, 0.6f), Mat(new(0.62f, 0.32f, 0.24f), SurfacePattern.Bricks, new(0.78f, 0.74f, 0.66f), 1.5f));

        // The aim point is 0.4 above the ledge's top at 5.2, about where someone on it would be.
        var ledge = new Vector3(7, 5.6f, 12.6f);
        Soldier(ctx, 2, "AK47", new(-2.4f, 0, 9f), 90, DemoSoldier.Act.AimUp, ledge);
        Soldier(ctx, 1, "M4A1", new(1.2f, 0, 6.5f), 190, DemoSoldier.Act.Reload, default);
        Soldier(ctx, 2, "MP5", new(0.2f, 0, 12f), 180, DemoSoldier.Act.CrouchStrafe, default);
        Soldier(ctx, 1, "AK47", new(3.2f, 0, 8.5f), 215, DemoSoldier.Act.Die, default);
        // Kept because the damage arc needs a place for the hits to come from.
        var shooter = Soldier(ctx, 2, "M249", new(-5f, 0, 14f), 160, DemoSoldier.Act.Fire, default);

        var cameraObject = new GameObject(ctx, "Main Camera");
        cameraObject.transform.position = new Vector3(0, AvatarTemplate.EyeHeight, 2.5f);
        cameraObject.transform.rotation = MathX.Euler(-4, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.cullingMask = RenderLayers.WorldMask;
        camera.fieldOfView = 60;
        var weaponCameraObject = new GameObject(ctx, "WeaponCamera");
        weaponCameraObject.transform.SetParent(cameraObject.transform, false);
        var weaponCamera = weaponCameraObject.AddComponent<Camera>();
        weaponCamera.depth = 1;
        // Leaves the world picture standing, so the held weapon is drawn over it; the two culling
        // masks keep each camera to its own layer.
        weaponCamera.clearToSky = false;
        weaponCamera.nearClipPlane = 0.01f;
        weaponCamera.cullingMask = RenderLayers.FirstPersonMask;
        var held = WeaponModels.Build(weapon);
        held.transform.SetParent(weaponCameraObject.transform, false);
        held.transform.localPosition = AvatarTemplate.FirstPersonModelRest;
        held.transform.localScale = new Vector3(0.55f);
        WeaponModels.SetLayer(held, RenderLayers.FirstPerson);
        var feedback = cameraObject.AddComponent<HitFeedback>();
        // Init must follow, as the component does nothing until it has its feedback target.
        cameraObject.AddComponent<DemoFeedback>().Init(feedback, shooter.transform);
    }

    /// <summary>A soldier set up as a remote copy is (clips, weapon in hand, aim camera), acting out <paramref name="act"/>.</summary>
    public static GameObject Soldier(PeerContext ctx, int team, string gun, Vector3 at, float yaw, DemoSoldier.Act act, Vector3 target)
    {
        // Lets a caller use this without Build; clips already in the context are reused.
        if (ctx.Find<SoldierClips>() is null) ctx.Set(SoldierClips.Create());
        var avatar = new GameObject(ctx, "Avatar" + act);
        avatar.transform.SetPositionAndRotation(at, MathX.Euler(0, yaw, 0));
        var weapons = avatar.AddComponent<PlayerWeapons>();
        // This component and the FPSWeapon below are switched off: here they only hold what the
        // animation looks up, such as the aim transform and the selected weapon.
        weapons.enabled = false;
        var eye = new GameObject(ctx, "Camera");
        eye.transform.SetParent(avatar.transform, false);
        eye.transform.localPosition = new Vector3(0, AvatarTemplate.EyeHeight, 0);
        // Only a transform at eye height, with no Camera on it. DemoSoldier turns it to show where
        // the soldier aims.
        weapons.playerCamera = eye.transform;
        var soldierObject = new GameObject(ctx, "Soldier");
        soldierObject.transform.SetParent(avatar.transform, false);
        var anim = soldierObject.AddComponent<SoldierAnimation>();
        anim.playerWeapons = weapons;
        var body = SoldierModel.Build(SoldierModel.PaletteOf(team));
        body.transform.SetParent(soldierObject.transform, false);
        ctx.Find<SoldierClips>()!.AddTo(body);
        var hand = new GameObject(ctx, "WeaponHand");
        hand.transform.SetParent(soldierObject.transform, false);
        var model = new GameObject(ctx, gun);
        model.transform.SetParent(hand.transform, false);
        var w = model.AddComponent<FPSWeapon>();
        w.enabled = false;
        var type = gun == "M249" ? FireType.m246 : FireType.MachineGun;
        w.wSettings = new PlayerWeapons.WeaponSet { fireType = type };
        var mesh = WeaponModels.Build(gun);
        mesh.transform.SetParent(model.transform, false);
        var flash = MuzzleFlashes.Add(mesh);
        weapons.currentSelectedWeapon = w;
        // Comes after the clips, the weapon hand and the selected weapon are in place, so that the
        // set-up finds a complete soldier.
        anim.Setup();
        var script = avatar.AddComponent<DemoSoldier>();
        script.act = act;
        script.target = target;
        script.soldier = anim;
        script.flash = flash;
        return avatar;
    }

    static Material Mat(Color c, SurfacePattern p = SurfacePattern.Plain, Color? second = null, float scale = 1f) =>
        new() { color = c, pattern = p, secondaryColor = second ?? c, patternScale = scale };

    static void Static(string name, Vector3 position, Vector3 size, Material m)
    {
        // Takes no context, so it relies on Build having entered one.
        var g = new GameObject(name);
        g.transform.position = position;
        var r = g.AddComponent<MeshRenderer>();
        r.size = size;
        r.material = m;
        r.isStatic = true;
    }
}

/// <summary>What one staged soldier does, driven as the state stream would drive a remote copy.</summary>
public sealed class DemoSoldier : Component
{
    public enum Act { AimUp, Reload, CrouchStrafe, Die, Fire, Patrol }
    public Act act;
    public Vector3 target;
    public SoldierAnimation? soldier;
    public MeshRenderer? flash;
    Vector3 start;
    /// <summary>
    /// Times on the Time.time clock: when the next shot or reload is due, and when the muzzle flash
    /// goes out. Both start at 0, so the first action comes at once.
    /// </summary>
    float next, flashUntil;

    /// <summary>
    /// The moving acts are offsets from this point, so the avatar must be placed before Start runs.
    /// </summary>
    protected override void Start() => start = transform.position;

    protected override void Update()
    {
        if (soldier is null || soldier.playerWeapons?.playerCamera is not { } eye) return;
        float t = Time.time;
        // A point 30 units in front at eye height, turned with the body; it is the aim unless the
        // act changes it.
        var ahead = transform.position + Vector3.Transform(new Vector3(0, AvatarTemplate.EyeHeight, 30), transform.rotation);
        if (act == Act.Patrol)
        {
            // Round a small circle, the aim sweeping up and down, bursts of fire, a reload now and then.
            float a = t * 1.4f + start.X;
            soldier.isMoving = true;
            transform.position = start + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 1.8f;
            // 12 up or down at a distance of 30 tilts the aim by about 22 degrees.
            ahead += new Vector3(0, MathF.Sin(t * 0.7f + start.Z) * 12f, 0);
            // Fires in the first second of every two, with shots at least 0.1 seconds apart.
            if (t % 2f < 1f && t >= next)
            {
                soldier.PlayFireAnimation();
                flashUntil = t + 0.05f;
                next = t + 0.1f;
            }
            // True only in the first frame after a multiple of 8 seconds: with 0.016 second
            // frames, t = 8.006 leaves 0.006 and passes, and the next frame leaves 0.022 and
            // fails.
            if (t % 8f < Time.deltaTime) soldier.PlayReloadAnimation(2.4f);
        }
        eye.LookAt(act == Act.AimUp ? target : ahead);
        // Runs after Patrol has set flashUntil but before the Fire case does, which is why Fire
        // also switches the flash on itself.
        if (flash is not null) flash.enabled = t < flashUntil;
        switch (act)
        {
            case Act.Reload when t >= next:
                soldier.PlayReloadAnimation(2.5f);
                // The reload lasts 2.5 seconds, which leaves a pause of 0.7 before the next.
                next = t + 3.2f;
                break;
            case Act.CrouchStrafe:
                soldier.movementState = 2;
                soldier.isMoving = true;
                // The offset is turned by the body's rotation, so the soldier slides up to 2.2 to
                // its own left and right whichever way it faces.
                transform.position = start + Vector3.Transform(new Vector3(MathF.Sin(t * 0.9f) * 2.2f, 0, 0), transform.rotation);
                break;
            // The isKilled test keeps the fall from being started again on each frame.
            case Act.Die when t > 0.8f && !soldier.isKilled:
                soldier.PlayKillAnimation();
                break;
            case Act.Fire when t >= next:
                soldier.PlayFireAnimation();
                if (flash is not null)
                {
                    flash.enabled = true;
                    // Turns the flash by a different amount for each shot so that repeats are not
                    // obvious: at t = 1 it is 997 % 360 = 277 degrees.
                    flash.transform.Rotate(Vector3.UnitY, t * 997 % 360);
                }
                flashUntil = t + 0.06f;
                // Longer than the 0.06 seconds the flash stays lit, so it goes dark between shots.
                next = t + 0.11f;
                break;
        }
    }
}

/// <summary>Marks a hit every half second (every third a kill) and a hit taken from the shooter.</summary>
public sealed class DemoFeedback : Component
{
    HitFeedback? feedback;
    Transform? shooter;
    int count;
    float next = 0.3f;

    public void Init(HitFeedback f, Transform s) { feedback = f; shooter = s; }

    protected override void Update()
    {
        if (feedback is null || Time.time < next) return;
        // Counted from now, not from the time that was due, so a long frame gives one hit and no
        // burst to catch up.
        next = Time.time + 0.5f;
        // The count goes up before the test, so hits 3, 6, 9 and so on are the kills.
        feedback.ConfirmHit(++count % 3 == 0);
        if (shooter is not null) feedback.TakeHitFrom(shooter.position);
    }
}
