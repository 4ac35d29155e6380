using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// Keyboard and mouse play: the bound keys leave the same blackboard input the touch controls do, and
/// the mouse looks around while the cursor is captured.
/// </summary>
[StepOrder(StepOrders.Input)]
public sealed class KeyboardMouseControls : Component
{
    /// <summary>Degrees of look per pixel of mouse travel, before the look sensitivity.</summary>
    public float mouseScale = 0.09f;
    /// <summary>Stick deflection while the slow-walk key is held (below half means slow movement).</summary>
    public float slowWalk = 0.45f;

    /// <summary>Default keys of the explosives; the player may rebind them.</summary>
    public const KeyCode GrenadeKey = KeyCode.Alpha4, FlashKey = KeyCode.Alpha5;

    /// <summary>Longest a click waits for a pistol that is still cycling before the click is dropped.</summary>
    public const float SemiAutoWait = 0.4f;

    bool firingWithKey;
    // A pistol click in flight: the weapon it was made on, its shot timeline at the click, and when.
    FPSWeapon? semiWeapon;
    float semiMark, semiSince;
    // The Use key holds the plant or the defuse down, whichever it started.
    bool plantingWithKey, defusingWithKey;

    protected override void Update()
    {
        var keys = GameSettings.playerKeys;
        var rc = GameSettings.rc is { IsDestroyed: false } r ? r : null;
        bool playing = rc is not null && rc.HasAvatar && rc.ourPlayer is { playerKilled: false } && !GameSettings.menuOpened;
        // A mouse that stands in for a finger must stay free to touch the screen.
        Context.Get<CursorState>().Locked = playing && !TouchMode.Of(Context).MouseAsFinger;

        // Letters typed into the chat entry do not walk the player.
        bool typing = rc?.mc is { chatState: not ChatState.None };
        float x = Axis(keys[KeyBindings.MoveRight], keys[KeyBindings.MoveLeft]);
        float y = Axis(keys[KeyBindings.MoveFront], keys[KeyBindings.MoveBackward]);
        // Full deflection on both axes, like the touch stick: the movement controller limits diagonals.
        var stick = new Vector2(x, y);
        if (Input.GetKey(keys[KeyBindings.SprintSlowWalk])) stick *= slowWalk;
        // Leave the stick alone when no key moves it, so touch input keeps working.
        if (typing) GameSettings.moveDirection = Vector2.Zero;
        else if (stick != Vector2.Zero || AnyMoveKeyReleased(keys)) GameSettings.moveDirection = stick;

        if (Context.Get<CursorState>().Captured)
            GameSettings.lookDirection = Input.mouseDelta * mouseScale;

        if (!playing)
        {
            if (firingWithKey) GameSettings.mobileFiring = false;
            firingWithKey = false;
            semiWeapon = null;
            ReleaseUse(rc);
            return;
        }

        UseKey(rc!, keys[KeyBindings.Use]);
        // With the bomb in hand the fire button does nothing: the plant alone puts it down.
        bool bombInHand = HeldFireType(rc!) == FireType.C4;
        SemiAutoStep(rc!);
        if (Input.GetKeyDown(keys[KeyBindings.Fire]) && !bombInHand) Press(rc!);
        if (Input.GetKeyUp(keys[KeyBindings.Fire]) && firingWithKey)
        {
            firingWithKey = false;
            // A pistol click shorter than a frame of the weapon still fires its round.
            if (semiWeapon is null) GameSettings.mobileFiring = false;
            // Releasing fire with a grenade in hand throws it.
            switch (HeldFireType(rc!))
            {
                case FireType.GRENADE_LAUNCHER: GameSettings.grenadeShoot = true; break;
                case FireType.FlashBang: GameSettings.flashShoot = true; break;
            }
        }
        if (Input.GetKeyDown(keys[KeyBindings.Aim])) GameSettings.mobileAiming = true;
        if (Input.GetKeyDown(keys[KeyBindings.Reload])) GameSettings.mobileReloading = true;
        if (Input.GetKeyDown(keys[KeyBindings.Crouch])) GameSettings.mobileCrounch = true;
        if (Input.GetKeyDown(keys[KeyBindings.Jump])) GameSettings.mobileJumping = true;

        var weapons = rc!.ourPlayer?.playerWeapons;
        bool hasPrimary = weapons is { selectedPrimary: >= 2 };
        if (Input.GetKeyDown(keys[KeyBindings.PrimaryWeapon]) && hasPrimary) GameSettings.switchWeaponIndex = 1;
        if (Input.GetKeyDown(keys[KeyBindings.SecondaryWeapon])) GameSettings.switchWeaponIndex = hasPrimary ? 2 : 1;
        if (Input.GetKeyDown(keys[KeyBindings.SpecialWeapon])) GameSettings.switchWeaponIndex = hasPrimary ? 3 : 2;
        // The explosives have no slot number: 4 and 5 draw them when carried, as their touch buttons do.
        var bound = PlayerOptions.Of(Context).keys;
        if (Input.GetKeyDown(bound[KeyBindingSet.Grenade]) && weapons is { selectedGrenade: PlayerWeapons.OwnedGrenade }) weapons.SwitchWeaponGrenade();
        if (Input.GetKeyDown(bound[KeyBindingSet.Flashbang]) && weapons is { selectedFlash: PlayerWeapons.OwnedFlash }) weapons.SwitchWeaponFlash();
    }

    void Press(RoomController rc)
    {
        GameSettings.mobileFiring = true;
        firingWithKey = true;
        var w = rc.ourPlayer?.playerWeapons?.currentSelectedWeapon;
        if (w is null) return;
        // A new pull starts a new timeline: slots owed from an earlier burst are not fired now.
        if (w.nextFireTime < Time.time) w.nextFireTime = Time.time - Time.deltaTime;
        semiWeapon = IsSemiAuto(w) ? w : null;
        semiMark = w.nextFireTime;
        semiSince = Time.time;
    }

    // A pistol fires once per click: once its round has left (its timeline moved), the trigger is let go
    // even while the button stays down; a click made while it still cycles waits briefly, then lapses.
    void SemiAutoStep(RoomController rc)
    {
        if (semiWeapon is not { } w) return;
        var current = rc.ourPlayer?.playerWeapons?.currentSelectedWeapon;
        bool fired = w.nextFireTime != semiMark;
        bool lapsed = Time.time - semiSince > SemiAutoWait;
        if (current != w || fired || lapsed)
        {
            semiWeapon = null;
            GameSettings.mobileFiring = false;
        }
    }

    static bool IsSemiAuto(FPSWeapon w) => w.wSettings?.fireType is FireType.Pistol or FireType.Dual;

    void UseKey(RoomController rc, KeyCode use)
    {
        if (Input.GetKeyDown(use) && !plantingWithKey && !defusingWithKey)
        {
            if (BombControls.PressPlant(rc)) plantingWithKey = true;
            else if (BombControls.PressDefuse(rc)) defusingWithKey = true;
        }
        // Leaving the bomb while holding the key ends the defuse, as lifting the finger would.
        if (defusingWithKey && !rc.DiffuseTag) ReleaseUse(rc);
        if (Input.GetKeyUp(use)) ReleaseUse(rc);
    }

    void ReleaseUse(RoomController? rc)
    {
        if (rc is not null && plantingWithKey) BombControls.ReleasePlant(rc);
        if (rc is not null && defusingWithKey) BombControls.ReleaseDefuse(rc);
        plantingWithKey = defusingWithKey = false;
    }

    static float Axis(KeyCode positive, KeyCode negative) =>
        (Input.GetKey(positive) ? 1f : 0f) - (Input.GetKey(negative) ? 1f : 0f);

    static bool AnyMoveKeyReleased(KeyCode[] keys) =>
        Input.GetKeyUp(keys[KeyBindings.MoveFront]) || Input.GetKeyUp(keys[KeyBindings.MoveBackward])
        || Input.GetKeyUp(keys[KeyBindings.MoveLeft]) || Input.GetKeyUp(keys[KeyBindings.MoveRight]);

    static FireType? HeldFireType(RoomController rc)
    {
        var w = rc.ourPlayer?.playerWeapons;
        return w is not null && w.globalWeaponIndex >= 0 && w.globalWeaponIndex < w.totalWeapons.Count ? w.totalWeapons[w.globalWeaponIndex].fireType : null;
    }
}
