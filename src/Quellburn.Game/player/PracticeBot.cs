using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// A practice opponent. It plays through the same blackboard inputs a touch player leaves: stick, look,
/// fire, reload, crouch and jump; it picks the smaller team, roams towards enemies, and aims with a
/// human reaction time and an error that shrinks while it tracks. In "NORMAL" it also plays the bomb
/// (PracticeBot.Bomb.cs).
/// </summary>
[StepOrder(StepOrders.Input)]
public sealed partial class PracticeBot : Component
{
    /// <summary>Seconds from seeing an enemy to the first shot.</summary>
    public float reactionTime = 0.35f;
    /// <summary>Aim error in degrees when a target is first seen.</summary>
    public float initialError = 9f;
    /// <summary>Fastest turn in degrees per second.</summary>
    public float turnRate = 300f;

    // Static world only: the avatars' capsules and hit boxes do not block the view.
    const int SightMask = ~((1 << AvatarTemplate.AvatarLayer) | (1 << AvatarTemplate.HitBoxLayer));

    float chooseAt = -1;
    PlayerNetwork? target;
    float seenFor;
    Vector2 aimError;
    float burstUntil, pauseUntil, wanderUntil, nextCrouch, nextJump;
    Vector2 wander;
    Vector3 lastPosition;
    float stuckTimer;

    RoomController? Rc => GameSettings.rc is { doneSetup: true, IsDestroyed: false } rc ? rc : null;

    protected override void Update()
    {
        var rc = Rc;
        ClearInputs();
        if (rc is null) return;
        if (ChooseTeam(rc)) return;
        var me = rc.ourPlayer;
        if (!rc.HasAvatar || me is null || me.playerKilled)
        {
            target = null;
            ForgetBombWork();
            return;
        }
        GameSettings.menuOpened = false;
        rc.showScoreBoard = false;
        Shop(rc, me);

        var eye = me.playerWeapons?.playerCamera?.position ?? me.transform.position + new Vector3(0, 1.65f, 0);
        PickTarget(rc, me, eye);
        if (BombWork(rc)) return;
        if (Throwing(me, eye)) { }
        else if (target is not null) Engage(me, eye);
        else if (Objective(rc, me) is { } goal) Walk(me, eye, goal);
        else if (guarding) Guard(rc, me, eye);
        else if (!SeekGrenade(rc, me, eye)) Roam(rc, me);
        Unstick(me);
    }

    /// <summary>Chance of a grenade on top of the primary, when the cash covers both.</summary>
    public float grenadeChance = 0.4f;

    PlayerNetwork? shoppedFor;
    readonly List<int> shopChoices = new();

    /// <summary>
    /// Once a life, in the buy time: a primary the menu offers, picked at random among those the cash
    /// covers, and sometimes a grenade, bought through the menu's own purchase.
    /// </summary>
    void Shop(RoomController rc, PlayerNetwork me)
    {
        if (shoppedFor == me || rc.bm is not { } bm || rc.timeToPurchase <= 0) return;
        shoppedFor = me;
        var primaries = bm.Shop.List(ShopState.Primary);
        var affordable = shopChoices;
        affordable.Clear();
        foreach (var (section, rows) in BuyMenu.Rows)
        {
            if (section == BuyMenu.BuySection.Secondary) continue;
            foreach (var row in rows)
                if (row.Position < primaries.Count && ShopState.Price(primaries[row.Position]) <= rc.GetCash()) affordable.Add(row.Position);
        }
        if (affordable.Count == 0) return;
        bm.Purchase(ShopState.Primary, affordable[Rand.Range(0, affordable.Count)]);
        if (Rand.value < grenadeChance) bm.Purchase(ShopState.Grenade, PlayerWeapons.OwnedGrenade);
    }

    void ClearInputs()
    {
        GameSettings.moveDirection = Vector2.Zero;
        GameSettings.lookDirection = Vector2.Zero;
        GameSettings.mobileFiring = false;
    }

    /// <summary>Joins the smaller side a moment after arriving; true while still choosing.</summary>
    bool ChooseTeam(RoomController rc)
    {
        if (rc.meTeam is 1 or 2) return false;
        if (chooseAt < 0) chooseAt = Time.time + Rand.Range(0.5f, 2f);
        if (Time.time < chooseAt || rc.currentRespawnTime != -1) return true;
        int team = rc.currentGameMode == GameModes.Ffa ? 1 : rc.teamAPlayers.Count <= rc.teamBPlayers.Count ? 1 : 2;
        rc.PrepareRespawn(team, true, false);
        return true;
    }

    bool IsEnemy(PlayerNetwork other, PlayerNetwork me) =>
        GameSettings.currentGameMode == GameModes.Ffa ? other.playerID != me.playerID : other.playerTeam is 1 or 2 && other.playerTeam != me.playerTeam;

    void PickTarget(RoomController rc, PlayerNetwork me, Vector3 eye)
    {
        PlayerNetwork? best = null;
        float bestDistance = float.MaxValue;
        foreach (var other in rc.otherPlayers)
        {
            if (other is null || other.IsDestroyed || !other.gameObject.IsAlive || other.playerKilled || !IsEnemy(other, me)) continue;
            var chest = other.transform.position + new Vector3(0, 1.3f, 0);
            float d = Vector3.Distance(eye, chest);
            if (d > 80 || d >= bestDistance) continue;
            if (Physics.Linecast(eye, chest, SightMask)) continue;
            best = other;
            bestDistance = d;
        }
        if (best != target)
        {
            target = best;
            seenFor = 0;
            aimError = new Vector2(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f)) * initialError;
        }
        else if (target is not null) seenFor += Time.deltaTime;
    }

    void Engage(PlayerNetwork me, Vector3 eye)
    {
        var aimPoint = target!.transform.position + new Vector3(0, 1.35f, 0);
        // The error closes in as the bot keeps tracking, like a player settling the crosshair.
        aimError *= MathF.Pow(0.25f, Time.deltaTime);
        float error = Look(me, eye, aimPoint, aimError);

        float distance = Vector3.Distance(eye, aimPoint);
        float strafe = MathF.Sin(Time.time * 1.7f + me.playerID) > 0 ? 0.6f : -0.6f;
        GameSettings.moveDirection = new Vector2(strafe, distance > 18 ? 1f : distance < 6 ? -0.5f : 0f);

        bool ready = seenFor >= reactionTime && error < 4f;
        if (ready && Time.time >= pauseUntil)
        {
            if (burstUntil < Time.time) burstUntil = Time.time + Rand.Range(0.25f, 0.6f);
            GameSettings.mobileFiring = true;
            if (Time.time + Time.deltaTime >= burstUntil) pauseUntil = Time.time + Rand.Range(0.15f, 0.35f);
        }
        if (Time.time > nextCrouch)
        {
            nextCrouch = Time.time + Rand.Range(6f, 14f);
            GameSettings.mobileCrounch = true;
        }
    }

    /// <summary>Turns towards a point through the look input; returns the remaining error in degrees.</summary>
    float Look(PlayerNetwork me, Vector3 eye, Vector3 point, Vector2 errorDegrees)
    {
        var to = point - eye;
        float wantYaw = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg + errorDegrees.X;
        float wantPitch = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * MathX.Rad2Deg + errorDegrees.Y;
        float yaw = me.transform.eulerAngles.Y;
        var camLook = me.playerWeapons?.playerCamera?.gameObject.GetComponent<FPSMouseLook>();
        float pitch = camLook?.rotationY ?? 0;
        float dYaw = MathX.DeltaAngle(yaw, wantYaw);
        float dPitch = wantPitch - pitch;
        float step = turnRate * Time.deltaTime;
        float sensitivity = MathF.Max(0.01f, GameSettings.mouseSensitivity * GameSettings.currentFOV / GameSettings.defaultFOV);
        GameSettings.lookDirection = new Vector2(MathX.Clamp(dYaw, -step, step), MathX.Clamp(dPitch, -step, step)) / sensitivity;
        return MathF.Sqrt(dYaw * dYaw + dPitch * dPitch) - errorDegrees.Length();
    }

    /// <summary>The closest living enemy copy this peer knows of, or null.</summary>
    PlayerNetwork? NearestEnemy(RoomController rc, PlayerNetwork me)
    {
        PlayerNetwork? nearest = null;
        float best = float.MaxValue;
        foreach (var other in rc.otherPlayers)
        {
            if (other is null || other.IsDestroyed || !other.gameObject.IsAlive || other.playerKilled || !IsEnemy(other, me)) continue;
            float d = Vector3.DistanceSquared(other.transform.position, me.transform.position);
            if (d < best) { best = d; nearest = other; }
        }
        return nearest;
    }

    void Roam(RoomController rc, PlayerNetwork me)
    {
        var eye = me.transform.position + new Vector3(0, 1.65f, 0);
        // Head for the nearest enemy we know of; wander when there is none.
        var nearest = NearestEnemy(rc, me);
        if (Time.time < wanderUntil || nearest is null)
        {
            if (Time.time >= wanderUntil)
            {
                wanderUntil = Time.time + Rand.Range(1.5f, 3f);
                wander = new Vector2(Rand.Range(-1f, 1f), 1f);
            }
            var ahead = me.transform.position + me.transform.TransformDirection(new Vector3(wander.X, 0, 1)) * 5 + new Vector3(0, 1.65f, 0);
            Look(me, eye, ahead, Vector2.Zero);
            GameSettings.moveDirection = new Vector2(0, 1);
            return;
        }
        // Bomb rounds are played over the whole map: there the bot finds its way; elsewhere it heads straight on.
        if (rc.currentGameMode == GameModes.Normal)
        {
            Walk(me, eye, nearest.transform.position);
            return;
        }
        Look(me, eye, nearest.transform.position + new Vector3(0, 1.65f, 0), Vector2.Zero);
        GameSettings.moveDirection = new Vector2(0, 1);
    }

    void Unstick(PlayerNetwork me)
    {
        var p = me.transform.position;
        if (GameSettings.moveDirection.LengthSquared() > 0.1f && Vector3.DistanceSquared(p, lastPosition) < 0.0004f) stuckTimer += Time.deltaTime;
        else stuckTimer = 0;
        lastPosition = p;
        if (stuckTimer > 0.6f)
        {
            stuckTimer = 0;
            wanderUntil = Time.time + Rand.Range(1f, 2f);
            wander = new Vector2(Rand.Range(-1f, 1f) > 0 ? 1.5f : -1.5f, 1f);
            replanAt = 0;
            if (Time.time > nextJump)
            {
                nextJump = Time.time + 2f;
                GameSettings.mobileJumping = true;
            }
        }
    }
}
