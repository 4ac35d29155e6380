/*
 * Brings the match HUD up to date once a frame. Update fills one shared HudView from the room
 * controller, the local player and the xml reader, and the steps after it copy that view and the
 * GameSettings flags onto the canvas. Plant, defuse and bomb timers are advanced here too, and
 * finishing a hold writes back to the game through C4Fire or DiffuseC4. Blinks run as coroutines,
 * each guarded by a flag (pip1, colorC4, colorDiffuse) that the frame step sets and the coroutine
 * clears at its end. Touch handling comes last, so it works on the buttons and notices as this
 * frame left them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class RoomUI
{
    /// <summary>Seconds of holding the plant button in a plant spot.</summary>
    public const float PlantSeconds = 5f;
    /// <summary>Seconds of holding the defuse button by the bomb.</summary>
    public const float DefuseSeconds = 8f;
    /// <summary>Seconds the bomb banner's countdown assumes.</summary>
    public const float BombSeconds = 45f;

    /// <summary>
    /// The five bomb blinks share this one key, so StopBombTick can stop whichever is running
    /// without knowing its rate.
    /// </summary>
    const string BombBlinkKey = "BombBlink";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// False as well while there is no room controller.
    /// </summary>
    bool IsNormal => rc?.currentGameMode == GameModes.Normal;

    /// <summary>The local avatar when it exists (alive or dead).</summary>
    PlayerNetwork? Player => rc is { HasAvatar: true } r ? r.ourPlayer : null;

    /// <summary>
    /// Reads the scope object's own active flag, so Cash and RoundBanner have to run after
    /// PlayerPart, which hides or shows the scope.
    /// </summary>
    bool ScopeShown => sniperScope is not null && sniperScope.gameObject.activeSelf;

    readonly HudView view = new();

    /// <summary>What the HUD shows this frame, filled once at the start of its step.</summary>
    public HudView View => view;

    protected override void Update()
    {
        // Later steps dereference rc and mainCanvas without checking again; this guard is what
        // allows it.
        if (rc is null || rc.IsDestroyed || mainCanvas is null) return;
        FollowScreenSize();
        float dt = Time.deltaTime;
        // A bad frame time counts as no time. A NaN added to bombTime or to a progress value would
        // stay there in every later sum.
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        var p = Player;
        view.Fill(rc, p, xml);
        var fire = view.Fire;

        if (!view.LeavingRoom) PlayerPart(p, dt);
        DamageFlash();
        Cash(fire);
        SetText(addMoreCashText, view.AddingCashText, view.AddingCashColour);
        SetText(killedShowText, view.KilledText, view.KilledColour);
        if (KilledOut is not null) KilledOut.effectColor = view.KilledOutColour;
        if (roundTimeText is not null) roundTimeText.text = view.RoundTime;
        RoundBanner(fire);
        PlantAndDefuseButtons(p);
        BombBanner(dt);
        Notices(p);
        // Has to follow the steps that show and hide single buttons, because it can override them
        // all: hidden without touch controls, shown in the layout editor.
        TouchControlsShown();
        TouchStep(dt);
    }

    void PlayerPart(PlayerNetwork? p, float dt)
    {
        // Without a living player everything tied to one is hidden, and the return skips the
        // blinks and the plant and defuse progress, so neither advances for a dead player.
        if (p is null || p.playerKilled)
        {
            if (HPText is not null) HPText.text = "";
            if (weaponAndAmmoText is not null) weaponAndAmmoText.text = "";
            sniperScope?.gameObject.SetActive(false);
            SetShown(false, controlIcons);
            ShowBar(false);
            c4Button.SetShown(false);
            DiffuseButton.SetShown(false);
            GrenadeButton.SetShown(false);
            FlashButton.SetShown(false);
            if (crosshairRoot is { activeSelf: true }) crosshairRoot.SetActive(false);
            return;
        }

        // Health below zero is a death in progress; never show it.
        if (HPText is not null) HPText.text = view.HealthText;
        SetShown(true, controlIcons);

        PlantBlink(p);
        DefuseBlink(p);
        PlantProgress(dt);
        DefuseProgress(p, dt);

        var weapons = p.playerWeapons;
        var selected = view.Selected;
        if (weaponAndAmmoText is not null) weaponAndAmmoText.text = view.AmmoText;

        Crosshair(p, weapons, selected);
        Scope();

        if (weapons is not null)
        {
            GrenadeButton.SetShown(weapons.selectedGrenade == PlayerWeapons.OwnedGrenade);
            FlashButton.SetShown(weapons.selectedFlash == PlayerWeapons.OwnedFlash);
        }
    }

    // ---- plant and defuse ----

    bool Carrier(PlayerNetwork p) => p.MeName == GameSettings.C4Who && p.playerTeam == 2;

    /// <summary>
    /// Restarts a short green blink for as long as C4Tag holds. colorC4 marks a blink in progress:
    /// C4Color clears it after 0.3 seconds, and the next frame then starts another.
    /// </summary>
    void PlantBlink(PlayerNetwork p)
    {
        void Rule(bool holds)
        {
            if (!holds || GameSettings.C4on || !IsNormal) return;
            if (rc!.C4Tag)
            {
                if (colorC4) return;
                colorC4 = true;
                RestartCoroutine(nameof(C4Color), C4Color());
            }
            else
            {
                if (c4Button.icon is not null) c4Button.icon.color = Color.white;
                colorC4 = false;
            }
        }
        Rule(Carrier(p));
        // With C4XTag set, the rule covers all of team 2 and not just the carrier. Running it
        // twice for the carrier is harmless, since the second pass stops at colorC4 or only sets
        // white again.
        if (rc!.C4XTag) Rule(p.playerTeam == 2);
    }

    /// <summary>
    /// The counterpart of PlantBlink for team 1 once the bomb is on, with colorDiffuse as its flag.
    /// </summary>
    void DefuseBlink(PlayerNetwork p)
    {
        if (p.playerTeam != 1 || !GameSettings.C4on || !IsNormal) return;
        if (rc!.DiffuseTag)
        {
            if (colorDiffuse) return;
            colorDiffuse = true;
            RestartCoroutine(nameof(DiffuseColor), DiffuseColor());
        }
        else
        {
            if (DiffuseButton.icon is not null) DiffuseButton.icon.color = Color.white;
            colorDiffuse = false;
        }
    }

    void PlantProgress(float dt)
    {
        // Failing this test only pauses the plant: C4Create keeps its value until
        // ResetBombBar(true) sets it to zero.
        if (!GameSettings.C4CreateUI || GameSettings.C4on || !rc!.C4Tag) return;
        ShowBar(true);
        // Each frame adds its share of the five seconds. At 0.02 seconds a frame that is 0.004, so
        // the 0.99 mark is passed on frame 248, after about 4.96 seconds.
        C4Create += dt / PlantSeconds;
        SetFill(C4Create);
        if (C4Create > 0.99f)
        {
            GameSettings.C4Fire = true;
            // Clearing this flag makes the test at the top fail next frame, so one completed hold
            // raises C4Fire once.
            GameSettings.C4CreateUI = false;
            GameSettings.C4idle = false;
            ShowBar(false);
        }
    }

    void DefuseProgress(PlayerNetwork p, float dt)
    {
        if (!rc!.DiffuseCreateUI || GameSettings.Diffuse || !GameSettings.C4on || !rc.DiffuseTag || GameSettings.C4Diffuse) return;
        ShowBar(true);
        // Works as in PlantProgress but over eight seconds, so it completes after roughly 7.92
        // seconds. Clearing DiffuseCreateUI below keeps DiffuseC4 from being called again on the
        // next frame.
        DiffuseCreate += dt / DefuseSeconds;
        SetFill(DiffuseCreate);
        if (DiffuseCreate > 0.99f)
        {
            p.DiffuseC4();
            rc.DiffuseCreateUI = false;
            ShowBar(false);
        }
    }

    /// <summary>A plant or defuse button was released: its progress starts again and the bar goes.</summary>
    public void ResetBombBar(bool plant)
    {
        if (plant) C4Create = 0;
        else DiffuseCreate = 0;
        // Both actions share this one bar, so its width goes back to a 4 pixel stub whichever of
        // them was released.
        if (BombI is not null) BombI.rectTransform.sizeDelta = new Vector2(4, 7.5f);
        ShowBar(false);
    }

    void ShowBar(bool shown)
    {
        SetShown(BombI, shown);
        SetShown(BombBorderI, shown);
    }

    void SetFill(float progress)
    {
        if (BombI is null) return;
        // Progress can step slightly past 1 on its last frame, so it is clamped to keep the fill
        // inside the border.
        float f = float.IsFinite(progress) ? Math.Clamp(progress, 0, 1) : 0;
        BombI.rectTransform.sizeDelta = new Vector2(f * BarFillWidth, 7.5f);
    }

    // ---- crosshair and scope ----

    void Crosshair(PlayerNetwork p, PlayerWeapons? weapons, FPSWeapon? selected)
    {
        // Equal fields of view mean the player is not zoomed in. When they differ, control drops
        // to the last line and the crosshair is hidden.
        if (GameSettings.defaultFOV == GameSettings.currentFOV && weapons is not null)
        {
            // With no weapon selected the crosshair stays as it was, shown or hidden.
            if (selected is null) return;
            // A weapon without settings is treated as a machine gun and so gets a crosshair.
            var type = selected.wSettings?.fireType ?? FireType.MachineGun;
            if (type is not (FireType.SniperRifle or FireType.SniperRifleAuto or FireType.C4))
            {
                if (crosshairRoot is { activeSelf: false }) crosshairRoot.SetActive(true);
                bool moving = (p.fpsController?.isMoving ?? false) || (p.soldierAnimation?.isMoving ?? false);
                PlaceArms(view.Spread, moving);
                return;
            }
        }
        if (crosshairRoot is { activeSelf: true }) crosshairRoot.SetActive(false);
    }

    /// <summary>
    /// The eight arms form two sets of four: i % 4 puts arms 0 and 4 above the centre, 1 and 5
    /// below, 2 and 6 left, 3 and 7 right. On a 1920 by 1080 canvas at the origin, a distance of 20
    /// while standing gives d = 18, so arm 0 sits at (960, 558) and arm 1 at (960, 522).
    /// </summary>
    void PlaceArms(float distance, bool moving)
    {
        var pixels = mainCanvas!.pixelRect;
        var c = new Vector2(pixels.x + pixels.width / 2, pixels.y + pixels.height / 2);
        float d = float.IsFinite(distance) ? Math.Clamp(distance, -1000, 1000) : 0;
        // Standing still draws the arms 2 pixels closer in.
        if (!moving) d -= 2;
        Span<Vector2> at = stackalloc Vector2[] { c + new Vector2(0, d), c - new Vector2(0, d), c - new Vector2(d, 0), c + new Vector2(d, 0) };
        for (int i = 0; i < 8; i++)
            if (crosshairSet[i] is { } arm) arm.rectTransform.position = new Vector3(at[i % 4], 0);
    }

    void Scope()
    {
        var wanted = GameSettings.currentScopeTexture;
        // The size is worked out only when the picture changes, not every frame.
        if (ReferenceEquals(scopeTextureTmp, wanted)) return;
        scopeTextureTmp = wanted;
        ApplyScopeSize();
    }

    /// <summary>The scope picture at the full screen height, centred; hidden without a picture.</summary>
    void ApplyScopeSize()
    {
        if (sniperScope is null) return;
        var tex = scopeTextureTmp?.texture;
        if (tex is null || tex.width <= 0 || tex.height <= 0)
        {
            sniperScope.gameObject.SetActive(false);
            return;
        }
        // The width follows the picture's proportions: 1024 by 512 gives a ratio of 2, which on a
        // screen 1080 high makes the scope 2160 by 1080.
        scopeTextureRatio = tex.width * 0.01f / (tex.height * 0.01f);
        float H = Math.Max(1, Screen.height);
        sniperScope.sprite = scopeTextureTmp;
        sniperScope.rectTransform.sizeDelta = new Vector2(H * scopeTextureRatio, H);
        sniperScope.gameObject.SetActive(true);
    }

    // ---- damage, cash, banners ----

    void DamageFlash()
    {
        if (view.HitFlash)
        {
            if (redScreen is not null)
            {
                var pixels = mainCanvas!.pixelRect;
                redScreen.rectTransform.sizeDelta = new Vector2(pixels.width, pixels.height);
                // Dividing by 7 keeps the red overlay at no more than about 14 percent opacity, so
                // the view stays readable.
                redScreen.color = new Color(1, 0, 0, Fade(view.RedFade) / 7);
            }
            for (int i = 0; i < 4; i++)
            {
                // hitDetectorSet must be filled in this order: top, bottom, left, right.
                float fade = i switch { 0 => view.HitTop, 1 => view.HitBottom, 2 => view.HitLeft, _ => view.HitRight };
                if (hitDetectorSet[i] is { } hit) hit.color = new Color(1, 1, 1, Fade(fade));
            }
            // Remembers that something was drawn, so the branch below clears the overlays once
            // when the flash ends and leaves them alone afterwards.
            previousHitDetector = true;
        }
        else if (previousHitDetector)
        {
            previousHitDetector = false;
            if (redScreen is not null) redScreen.color = Transparent;
            foreach (var hit in hitDetectorSet)
                if (hit is not null) hit.color = Transparent;
        }
    }

    static float Fade(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;

    /// <summary>
    /// Under a sniper rifle's scope the cash text is emptied. Under the scope of another weapon it
    /// keeps its last value, and only the colour is refreshed.
    /// </summary>
    void Cash(FireType? fire)
    {
        if (cashText is null) return;
        cashText.color = view.CashColour;
        if (!ScopeShown) cashText.text = view.CashText;
        else if (fire == FireType.SniperRifle) cashText.text = "";
    }

    void RoundBanner(FireType? fire)
    {
        bool teamMode = view.TeamMode;
        if (teamMode && !ScopeShown)
        {
            ShowTeamBanner(true);
            if (roundCounterScoreText is not null) roundCounterScoreText.text = view.ScoreAText;
            if (roundTerorScoreText is not null) roundTerorScoreText.text = view.ScoreBText;
        }
        else if (teamMode)
        {
            // A sniper's scope clears the top of the view; an automatic sniper keeps the banner.
            if (fire == FireType.SniperRifle) ShowTeamBanner(false);
        }
        else ShowTeamBanner(false);
    }

    /// <summary>
    /// The team banner and the free-for-all picture exclude each other, so one call switches both.
    /// </summary>
    void ShowTeamBanner(bool teams)
    {
        SetShown(teams, teamBanner);
        SetShown(roundHowFFA, !teams);
    }

    void PlantAndDefuseButtons(PlayerNetwork? p)
    {
        // Without a living player the buttons stay as PlayerPart left them.
        if (p is null || p.playerKilled) return;
        bool normal = IsNormal, c4on = GameSettings.C4on, off = GameSettings.TimeOff;
        c4Button.SetShown(Carrier(p) && !c4on && normal && !off);
        // With C4XTag this second call overrides the carrier test above, so the order of the two
        // matters.
        if (rc!.C4XTag) c4Button.SetShown(p.playerTeam == 2 && !c4on && normal && !off);
        DiffuseButton.SetShown(p.playerTeam == 1 && c4on && rc.DiffuseTag && normal);
    }

    void BombBanner(float dt)
    {
        bool ticking = GameSettings.C4on && IsNormal;
        SetShown(roundBomb, ticking);
        SetShown(roundBombIcon, ticking);
        if (!ticking) StopBombTick();
        if (!GameSettings.C4on)
        {
            StopBombTick();
            return;
        }
        // bombTime falls from 1 to 0 over 45 seconds; nine seconds in, it is 0.8.
        bombTime -= dt / BombSeconds;
        // The rate is picked only when a blink starts, so a faster band takes effect after the
        // current blink has ended.
        if (pip1) return;
        IEnumerator? blink = BombState.BeepBand(bombTime) switch
        {
            0 => OnOff40(),
            1 => OnOff20(),
            2 => OnOff10(),
            3 => OnOff05(),
            4 => OnOff0(),
            _ => null,
        };
        if (blink is null) return;
        pip1 = true;
        RestartCoroutine(BombBlinkKey, blink);
    }

    /// <summary>
    /// Runs every frame without a ticking bomb, so it must be cheap to repeat. It refills bombTime
    /// for the next bomb, and clears pip1 itself because a stopped blink never reaches the line
    /// that would.
    /// </summary>
    void StopBombTick()
    {
        bombTime = 1;
        if (!pip1) return;
        pip1 = false;
        StopCoroutine(BombBlinkKey);
        if (roundBombIcon is not null) roundBombIcon.color = Color.white;
    }

    void Notices(PlayerNetwork? p)
    {
        respawnTimeText.SetText(view.RespawnText);
        if (shopBuyT is not null) shopBuyT.enabled = view.BuyShown;
        // BuyNoticeShown tests this text for being non-empty, so what is written here also decides
        // whether a tap can open the buy menu.
        buyMenuText.SetText(view.BuyText);
        shieldText.SetText(view.ShieldText);
        SetShown(shieldRes, p is not null && view.ShieldSeconds > 0);
    }

    /// <summary>The buy notice is on screen (a tap on it opens the buy menu).</summary>
    bool BuyNoticeShown => buyMenuText.mainText is { text.Length: > 0 };

    // ---- blinks ----

    IEnumerator Blink(float whiteSeconds, float redSeconds)
    {
        if (roundBombIcon is not null) roundBombIcon.color = Color.white;
        yield return new WaitForSeconds(whiteSeconds);
        if (roundBombIcon is not null) roundBombIcon.color = Color.red;
        yield return new WaitForSeconds(redSeconds);
        // Lets BombBanner choose the band again, which is what repeats the blink.
        pip1 = false;
    }

    /// <summary>
    /// One full cycle takes 2.15, 1.15, 0.45, 0.325 and 0.14 seconds, in the order of the bands in
    /// BombBanner.
    /// </summary>
    public IEnumerator OnOff40() => Blink(2f, 0.15f);
    public IEnumerator OnOff20() => Blink(1f, 0.15f);
    public IEnumerator OnOff10() => Blink(0.35f, 0.1f);
    public IEnumerator OnOff05() => Blink(0.225f, 0.1f);
    public IEnumerator OnOff0() => Blink(0.07f, 0.07f);

    /// <summary>
    /// Plays one green and white cycle of 0.3 seconds. The flag is cleared only after the white
    /// half, so repeated blinks stay evenly spaced.
    /// </summary>
    public IEnumerator C4Color()
    {
        if (c4Button.icon is not null) c4Button.icon.color = Color.green;
        yield return new WaitForSeconds(0.15f);
        if (c4Button.icon is not null) c4Button.icon.color = Color.white;
        yield return new WaitForSeconds(0.15f);
        colorC4 = false;
    }

    public IEnumerator DiffuseColor()
    {
        if (DiffuseButton.icon is not null) DiffuseButton.icon.color = Color.green;
        yield return new WaitForSeconds(0.15f);
        if (DiffuseButton.icon is not null) DiffuseButton.icon.color = Color.white;
        yield return new WaitForSeconds(0.15f);
        colorDiffuse = false;
    }

    // ---- helpers ----

    static void SetText(UiText? t, string? text, Color colour)
    {
        if (t is null) return;
        t.text = text ?? "";
        t.color = colour;
    }

    static void SetShown(UiGraphic? e, bool shown)
    {
        // Most frames change nothing, so SetActive is called only when the state differs.
        if (e is not null && e.gameObject.activeSelf != shown) e.gameObject.SetActive(shown);
    }

    static void SetShown(bool shown, UiGraphic?[] elements)
    {
        foreach (var e in elements) SetShown(e, shown);
    }
}
