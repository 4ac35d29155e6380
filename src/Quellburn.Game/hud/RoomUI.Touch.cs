using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The touch controls: the fingers of the frame become the blackboard's input. The stick, the look drag
/// and the fire, plant and defuse buttons each remember the finger that holds them; the other buttons act
/// once when a finger lands on them.
/// </summary>
public sealed partial class RoomUI
{
    /// <summary>Stick deflection in pixels below which an axis reads 0.</summary>
    public const float StickDeadZone = 19f;
    /// <summary>Stick deflection in pixels that reads full scale.</summary>
    public const float StickFullScale = 75f;
    /// <summary>Look drag: pixels of finger travel per unit of look input, which is also the cap per axis and frame.</summary>
    public const float LookDivisor = 5.5f;

    /// <summary>
    /// Where the knob may go, from its rest corner, on the built stick: a box not centred on the rest
    /// position (the knob reaches 0 to 200 across and 27.5 to 225 up and down).
    /// </summary>
    public static readonly Rect StickTravel = new(-103.75f, -90f, 200f, 197.5f);

    /// <summary>The knob's box for a stick of <paramref name="scale"/> resting at <see cref="TouchMovements.defaultArea"/>.</summary>
    public void PlaceStickRange(float scale)
    {
        var rest = moveTouch.defaultArea;
        moveTouch.scale = scale;
        moveTouch.knobRange = new Rect(rest.x + StickTravel.x * scale, rest.y + StickTravel.y * scale, StickTravel.width * scale, StickTravel.height * scale);
    }

    // The stick and the look drag wrote the blackboard last frame: their release writes it back to rest
    // once, and otherwise they leave it to the keyboard and mouse.
    bool stickDriving, lookDriving;

    /// <summary>
    /// On a desktop without a touch screen the buttons and the stick are hidden altogether (backgrounds
    /// too); the refresh above has already decided which of them a touch player sees.
    /// </summary>
    void TouchControlsShown()
    {
        if (TouchMode.ControlsShown(Context) && LayoutEditing)
        {
            // The layout editor shows every control, also those that only appear now and then.
            foreach (var b in Buttons) b.SetShown(true);
            SetShown(moveTouch.backgroundCircle, true);
            SetShown(moveTouch.mainButton, true);
            return;
        }
        if (TouchMode.ControlsShown(Context))
        {
            // The backgrounds that the refresh never hides come back when the controls are turned on.
            foreach (var b in new[] { fireButton, reloadButton, aimButton, jumpButton, crouchButton, switchWeaponButton }) SetShown(b.background, true);
            return;
        }
        foreach (var b in Buttons) b.SetShown(false);
        SetShown(moveTouch.backgroundCircle, false);
        SetShown(moveTouch.mainButton, false);
    }

    bool LayoutEditing => GetComponent<OptionsSettings>() is { enabled: true, editingLayout: true };

    /// <summary>The frame's touches in the engine's order, then the stick and the look drag.</summary>
    void TouchStep(float dt)
    {
        int H = Math.Max(1, Screen.height);
        if (LayoutEditing)
        {
            // The fingers move the controls now: whatever a finger held lets go, and nothing new is grabbed.
            foreach (int finger in new[] { moveTouch.isActive ? moveTouch.touchID : -1, fpsLookTouch.isActive ? fpsLookTouch.touchID : -1,
                fireButton.isActive ? fireButton.touchID : -1, c4Button.isActive ? c4Button.touchID : -1, DiffuseButton.isActive ? DiffuseButton.touchID : -1 })
                if (finger >= 0) MobileButtonStop(finger);
            StickStep();
            LookStep(dt);
            return;
        }
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            var at = t.position;
            switch (t.phase)
            {
                case TouchPhase.Began:
                    MobileButtonsCheck(at.X, H - at.Y, t.fingerId);
                    break;
                case TouchPhase.Moved:
                    if (moveTouch.isActive && moveTouch.touchID == t.fingerId) moveTouch.currentTouchPos = at;
                    if (fpsLookTouch.isActive && fpsLookTouch.touchID == t.fingerId) fpsLookTouch.currentTouchPos = at;
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    MobileButtonStop(t.fingerId);
                    break;
            }
        }
        StickStep();
        LookStep(dt);
    }

    /// <summary>The touch position in top-left-origin pixels lies on the button's hit square (left and top edges in, right and bottom out).</summary>
    public bool Hits(ActionButton b, float x, float y)
    {
        float W = Math.Max(1, Screen.width), H = Math.Max(1, Screen.height);
        float s = b.mainArea.width;
        float left = W - b.mainArea.x - s, top = H - b.mainArea.y - s;
        return x >= left && x < left + s && y >= top && y < top + s;
    }

    /// <summary>A finger went down at (x, y), top-left origin. One touch can trigger several of these.</summary>
    public void MobileButtonsCheck(float touchPos_x, float touchPos_y, int touchID)
    {
        int W = Math.Max(1, Screen.width), H = Math.Max(1, Screen.height);
        var bottomUp = new Vector2(touchPos_x, H - touchPos_y);
        var p = Player;
        var weapons = p?.playerWeapons;

        // 1. The stick, when the finger lands on its knob.
        var rest = moveTouch.defaultArea;
        if (!moveTouch.isActive && bottomUp.X >= rest.x && bottomUp.X < rest.x + rest.width && bottomUp.Y >= rest.y && bottomUp.Y < rest.y + rest.height)
        {
            moveTouch.isActive = true;
            moveTouch.touchOffset = bottomUp - new Vector2(rest.x, rest.y);
            moveTouch.currentTouchPos = bottomUp;
            moveTouch.touchID = touchID;
        }

        // 2. A look drag on the right half, except on the buttons that only act once.
        if (touchPos_x > W / 2 && !fpsLookTouch.isActive
            && !Hits(crouchButton, touchPos_x, touchPos_y) && !Hits(reloadButton, touchPos_x, touchPos_y) && !Hits(aimButton, touchPos_x, touchPos_y)
            && !Hits(jumpButton, touchPos_x, touchPos_y) && !Hits(switchWeaponButton, touchPos_x, touchPos_y))
        {
            initialTouchPos = bottomUp;
            swipeTime = 0;
            fpsLookTouch.isActive = true;
            fpsLookTouch.touchID = touchID;
            fpsLookTouch.touchOffset = fpsLookTouch.currentTouchPos = initialTouchPos;
        }

        // 3–7. Fire (not with the bomb in hand), reload, aim, jump, crouch.
        if (Hits(fireButton, touchPos_x, touchPos_y) && weapons?.currentSelectedWeapon?.wSettings?.fireType != FireType.C4)
        {
            fireButton.isActive = true;
            fireButton.touchID = touchID;
            GameSettings.mobileFiring = true;
        }
        if (Hits(reloadButton, touchPos_x, touchPos_y)) GameSettings.mobileReloading = true;
        if (Hits(aimButton, touchPos_x, touchPos_y)) GameSettings.mobileAiming = true;
        if (Hits(jumpButton, touchPos_x, touchPos_y)) GameSettings.mobileJumping = true;
        if (Hits(crouchButton, touchPos_x, touchPos_y)) GameSettings.mobileCrounch = true;

        // 8–9. Grenade and flashbang, only when carried.
        if (weapons is not null && weapons.selectedGrenade == PlayerWeapons.OwnedGrenade && Hits(GrenadeButton, touchPos_x, touchPos_y)) weapons.SwitchWeaponGrenade();
        if (weapons is not null && weapons.selectedFlash == PlayerWeapons.OwnedFlash && Hits(FlashButton, touchPos_x, touchPos_y)) weapons.SwitchWeaponFlash();

        // 10–11. Plant and defuse drive the same flags as the Use key.
        if (rc is not null && Hits(c4Button, touchPos_x, touchPos_y) && BombControls.PressPlant(rc))
        {
            c4Button.isActive = true;
            c4Button.touchID = touchID;
        }
        if (rc is not null && Hits(DiffuseButton, touchPos_x, touchPos_y) && BombControls.PressDefuse(rc))
        {
            DiffuseButton.isActive = true;
            DiffuseButton.touchID = touchID;
        }

        // 12. Switch to the next weapon.
        if (Hits(switchWeaponButton, touchPos_x, touchPos_y)) GameSettings.switchWeaponIndex += 1;

        // 13. A tap on the buy notice opens the buy menu while it is offered.
        float shadowY = buyMenuText.textShadow?.rectTransform.position.Y ?? 99;
        if (touchPos_x > W / 2f - 80 && touchPos_x < W / 2f + 80 && bottomUp.Y > shadowY && bottomUp.Y < shadowY + 80
            && !GameSettings.menuOpened && (p is null || rc!.timeToPurchase > 0) && BuyNoticeShown)
            rc!.OpenBuyMenu();
    }

    /// <summary>The finger was lifted or lost: whatever it held lets go.</summary>
    public void MobileButtonStop(int touchID)
    {
        if (moveTouch.isActive && moveTouch.touchID == touchID)
        {
            moveTouch.isActive = false;
            moveTouch.touchOffset = Vector2.Zero;
            moveTouch.touchID = -1;
        }
        if (fpsLookTouch.isActive && fpsLookTouch.touchID == touchID)
        {
            fpsLookTouch.isActive = false;
            fpsLookTouch.touchOffset = Vector2.Zero;
            fpsLookTouch.touchID = -1;
        }
        if (fireButton.isActive && fireButton.touchID == touchID)
        {
            var w = Player?.playerWeapons;
            var type = w?.currentSelectedWeapon?.wSettings?.fireType;
            // A grenade or flashbang is thrown on release; the weapons clear the firing flag after the throw.
            if (w is { selectedGrenade: PlayerWeapons.OwnedGrenade } && type == FireType.GRENADE_LAUNCHER) GameSettings.grenadeShoot = true;
            else if (w is { selectedFlash: PlayerWeapons.OwnedFlash } && type == FireType.FlashBang) GameSettings.flashShoot = true;
            else GameSettings.mobileFiring = false;
            fireButton.isActive = false;
            fireButton.touchID = -1;
        }
        if (c4Button.isActive && c4Button.touchID == touchID)
        {
            c4Button.isActive = false;
            c4Button.touchID = -1;
            if (rc is not null) BombControls.ReleasePlant(rc);
        }
        if (DiffuseButton.isActive && DiffuseButton.touchID == touchID)
        {
            DiffuseButton.isActive = false;
            DiffuseButton.touchID = -1;
            if (rc is not null) BombControls.ReleaseDefuse(rc);
        }
    }

    /// <summary>
    /// The knob follows the finger keeping the grab point, inside a box not centred on the rest position;
    /// each axis reads 0 within the dead zone and full scale 75 pixels out.
    /// </summary>
    void StickStep()
    {
        var knob = moveTouch.mainButton?.rectTransform;
        var rest = new Vector2(moveTouch.defaultArea.x, moveTouch.defaultArea.y);
        if (moveTouch.isActive)
        {
            var at = moveTouch.currentTouchPos - moveTouch.touchOffset;
            var box = moveTouch.knobRange;
            at = new Vector2(Math.Clamp(at.X, box.x, box.xMax), Math.Clamp(at.Y, box.y, box.yMax));
            if (knob is not null) knob.position = new Vector3(at, 0);
            // A larger stick asks for a longer reach: offsets are read as on the built stick.
            float scale = moveTouch.scale > 0 && float.IsFinite(moveTouch.scale) ? moveTouch.scale : 1;
            GameSettings.moveDirection = StickValue((at - rest) / scale);
            stickDriving = true;
            return;
        }
        if (knob is not null) knob.position = new Vector3(rest, 0);
        if (!stickDriving) return;
        stickDriving = false;
        GameSettings.moveDirection = Vector2.Zero;
    }

    /// <summary>A knob offset in pixels as stick input: the dead zone, then a linear scale clamped to ±1.</summary>
    public static Vector2 StickValue(Vector2 offset)
    {
        static float Axis(float v) => !float.IsFinite(v) || MathF.Abs(v) < StickDeadZone ? 0 : Math.Clamp(v / StickFullScale, -1, 1);
        return new Vector2(Axis(offset.X), Axis(offset.Y));
    }

    /// <summary>The look drag: the finger's travel since last frame, then a short sideways flick keeps the view turning.</summary>
    void LookStep(float dt)
    {
        var look = fpsLookTouch;
        if (look.isActive)
        {
            var d = look.currentTouchPos - look.touchOffset;
            if (d != Vector2.Zero)
            {
                GameSettings.lookDirection = new Vector2(Math.Clamp(d.X / LookDivisor, -LookDivisor, LookDivisor), Math.Clamp(d.Y / LookDivisor, -LookDivisor, LookDivisor));
                look.touchOffset = look.currentTouchPos;
            }
            else GameSettings.lookDirection = Vector2.Zero;
            swipeTime += dt;
            lookDriving = true;
            return;
        }
        if (initialTouchPos != Vector2.Zero)
        {
            float dx = MathF.Abs(look.currentTouchPos.X - initialTouchPos.X), dy = MathF.Abs(look.currentTouchPos.Y - initialTouchPos.Y);
            if (dx > dy && dx > 4 && swipeTime < 0.05f)
            {
                var l = GameSettings.lookDirection;
                l = new Vector2(Math.Clamp(l.X, -1, 1), Math.Clamp(l.Y, -1, 1));
                keepRotatingTime = 1.05f;
                previousTouchDirX = Math.Clamp(l.X * 2, -10, 10);
                GameSettings.lookDirection = new Vector2(l.X, 0);
            }
            else keepRotatingTime = 0;
            initialTouchPos = Vector2.Zero;
        }
        if (keepRotatingTime > 0)
        {
            float fps = GameSettings.currentFPS / 100f;
            if (!float.IsFinite(fps) || fps <= 0) fps = 1;
            keepRotatingTime = MathX.Lerp(keepRotatingTime, -0.1f, Math.Clamp(dt / fps, 0, 1));
            GameSettings.lookDirection = new Vector2(keepRotatingTime * previousTouchDirX / fps, GameSettings.lookDirection.Y);
            lookDriving = true;
            return;
        }
        if (!lookDriving) return;
        lookDriving = false;
        GameSettings.lookDirection = Vector2.Zero;
    }
}
