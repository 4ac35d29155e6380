using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class RoomUI
{
    /// <summary>Layer of every canvas object.</summary>
    public const int UiLayer = 5;

    /// <summary>Width of a full progress bar fill.</summary>
    public const float BarFillWidth = 282.5f;

    /// <summary>The screen width the touch buttons are laid out for; wider screens keep their distance from the right edge.</summary>
    public const int ButtonLayoutWidth = 1000;

    Transform? canvasT;
    Vector2Int builtFor;
    // Anchored positions of the canvas's direct children, re-applied when the window changes size.
    readonly List<(RectTransform Rect, Vector2 Anchored)> anchoredAtBuild = new();

    readonly record struct Vector2Int(int X, int Y);

    // Groups the refresh switches together.
    UiGraphic?[] controlIcons = Array.Empty<UiGraphic?>();
    UiGraphic?[] teamBanner = Array.Empty<UiGraphic?>();

    /// <summary>Builds the canvas and every element, from the screen size of this moment.</summary>
    public void InitializeGUI()
    {
        HudArt.FillMissing(this);
        int W = Math.Max(1, Screen.width), H = Math.Max(1, Screen.height);
        int W2 = W / 2, H2 = H / 2;

        var canvasGo = new GameObject("Canvas");
        canvasGo.transform.position = Vector3.Zero;
        mainCanvas = canvasGo.AddComponent<Canvas>();
        mainCanvas.renderMode = RenderMode.ScreenSpaceOverlay;
        mainCanvas.pixelPerfect = true;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 1;
        scaler.referencePixelsPerUnit = 100;
        canvasGo.AddComponent<GraphicRaycaster>();
        canvasT = canvasGo.transform;
        var pixels = mainCanvas.pixelRect;
        float CW = pixels.width, CH = pixels.height;

        // 1. The flashbang's white-out layer over everything behind the HUD.
        FlashImage = Image("FlashBang", null, Color.white);
        FlashCanvas = FlashImage.gameObject.AddComponent<CanvasGroup>();
        FlashCanvas.alpha = 0;
        FlashCanvas.interactable = false;
        FlashCanvas.blocksRaycasts = false;
        FlashCanvas.ignoreParentGroups = false;
        var flashRt = FlashImage.rectTransform;
        flashRt.anchorMin = Vector2.Zero;
        flashRt.anchorMax = Vector2.One;
        flashRt.pivot = new Vector2(0.5f, 0.5f);
        flashRt.offsetMin = Vector2.Zero;
        flashRt.offsetMax = Vector2.Zero;

        var top = new Vector2(0.5f, 1);
        var bottom = new Vector2(0.5f, 0);
        var centre = new Vector2(0.5f, 0.5f);

        // 2–7. Banners and the plant bar.
        roundHow = Image("RoundIcon", roundTexture, Color.white);
        Place(roundHow, top, top, new(520, 57), new(W2 - 15, H + 2.4f));
        BombBorderI = Image("BombBorder", BombBorder, Color.yellow);
        Place(BombBorderI, bottom, new(0.5f, 1), new(291, 15), new(W2, H2 * 0.75f));
        BombBorderI.gameObject.SetActive(false);
        BombI = Image("BombI", Bomb, Color.yellow);
        Place(BombI, bottom, new(0, 1), new(4, 7.5f), new(W2 - 141, H2 * 0.75f - 3.5f));
        BombI.gameObject.SetActive(false);
        roundBomb = Image("BombRound", roundBombTexture, Color.white);
        Place(roundBomb, top, top, new(520, 57), new(W2 - 15, H - 36));
        roundBombIcon = Image("BombRoundIcon", C4Icon, Color.white);
        Place(roundBombIcon, top, top, new(65, 50), new(W2 - 15, H - 30));
        roundHowFFA = Image("FFARound", roundFFATexture, Color.white);
        Place(roundHowFFA, top, top, new(520, 57), new(W2 - 15, H + 2.4f));

        // 8–12. Clock and the two sides.
        roundTimeText = Text("RoundTimeText", 22, GameSettings.roundtColor, "00:00", TextAnchor.UpperCenter);
        Place(roundTimeText, top, top, new(100, 50), new(W2, H - 10));
        roundCounterText = Text("RoundCounterText", 20, GameSettings.teamAColor, "Counter :", TextAnchor.UpperCenter);
        Place(roundCounterText, top, top, new(125, 35), new(W2 - 180, H - 13));
        roundCounterScoreText = Text("RoundCounterScoreText", 20, Color.white, "", TextAnchor.UpperCenter);
        Place(roundCounterScoreText, top, top, new(60, 35), new(W2 - 112, H - 14));
        roundTerorText = Text("RoundTerorText", 20, GameSettings.teamBColor, ": Terrorist", TextAnchor.UpperCenter);
        Place(roundTerorText, top, top, new(125, 35), new(W2 + 148.5f, H - 13));
        roundTerorScoreText = Text("RoundTerorScoreText", 20, Color.white, "", TextAnchor.UpperCenter);
        Place(roundTerorScoreText, top, top, new(60, 35), new(W2 + 80.5f, H - 14));

        // 13–18. Health, cash, the kill notice and the weapon.
        HPText = Text("HPText", 22, GameSettings.HUDColor, "", TextAnchor.LowerLeft);
        Place(HPText, Vector2.Zero, Vector2.Zero, new(100, 50), new(50, 10));
        cashText = Text("CashText", 22, GameSettings.HUDColor, "", TextAnchor.LowerLeft);
        Place(cashText, Vector2.Zero, Vector2.Zero, new(200, 50), new(275, 10));
        var killFont = GameSettings.KillFont ?? new Font(GuiDefaults.BoldFontName, 50);
        KillText = Text("KillText", 50, Color.white, "", TextAnchor.UpperCenter, killFont);
        KillText.rectTransform.sizeDelta = new Vector2(W2, H / 8.5f);
        addMoreCashText = Text("AddMoreCashText", 22, GameSettings.HUDColor, "", TextAnchor.LowerLeft);
        Place(addMoreCashText, Vector2.Zero, Vector2.Zero, new(200, 50), new(275, 35));
        killedShowText = Text("KilledShowText", 50, Color.white, "", TextAnchor.UpperCenter, killFont);
        killedShowText.fontStyle = FontStyle.Italic;
        KilledOut = killedShowText.gameObject.AddComponent<Outline>();
        KilledOut.effectDistance = new Vector2(1.5f, -1.5f);
        Place(killedShowText, top, top, new(W2, H / 8.5f), new(W2, H2 * 1.7f));
        weaponAndAmmoText = Text("WeaponAndAmmo", 22, GameSettings.HUDColor, "", TextAnchor.LowerRight);
        Place(weaponAndAmmoText, new(1, 0), new(1, 0), new(350, 50), new(CW - 10, 10));

        // A faint dark edge keeps the yellow texts readable against a bright sky or a lit wall.
        foreach (var t in new[] { HPText, cashText, addMoreCashText, weaponAndAmmoText })
        {
            var edge = t.gameObject.AddComponent<Outline>();
            edge.effectColor = new Color(0, 0, 0, 0.45f);
            edge.effectDistance = new Vector2(1, -1);
        }

        // 19–20. The crosshair: black outline arms under the coloured strokes, each pointing away from the centre.
        crosshairRoot = new GameObject("CrosshairRoot");
        crosshairRoot.transform.position = Vector3.Zero;
        crosshairRoot.transform.SetParent(canvasT, true);
        var arms = new (Color Colour, Vector2 Size, float Angle)[]
        {
            (Color.black, new(3.5f, 9), 0), (Color.black, new(3.5f, 9.5f), 180), (Color.black, new(4, 9.5f), 90), (Color.black, new(4, 9.5f), -90),
            (GameSettings.buyColor, new(2.5f, 8), 0), (GameSettings.buyColor, new(2.5f, 8.5f), 180),
            (GameSettings.buyColor, new(2, 8.5f), 90), (GameSettings.buyColor, new(2, 8.5f), -90),
        };
        for (int i = 0; i < 8; i++)
        {
            var arm = Image("Crosshair " + i, whiteTexture, GameSettings.buyColor, crosshairRoot.transform);
            Place(arm, centre, new(0.5f, 0), new(3.5f, 9.5f), Vector2.Zero);
            arm.color = arms[i].Colour;
            arm.rectTransform.sizeDelta = arms[i].Size;
            arm.transform.localEulerAngles = new Vector3(0, 0, arms[i].Angle);
            crosshairSet[i] = arm;
        }

        // 21. Hit indicators, 125 pixels beyond the centre on each side.
        var c = new Vector2(CW / 2, CH / 2);
        var sides = new (float Angle, Vector2 At)[] { (0, c + new Vector2(0, 156)), (180, c - new Vector2(0, 156)), (90, c - new Vector2(156, 0)), (-90, c + new Vector2(156, 0)) };
        for (int i = 0; i < 4; i++)
        {
            var hit = Image("HitDetector " + i, hitDetectorTexture, Transparent);
            Place(hit, centre, new(0.5f, 0), new(128, 31), sides[i].At);
            hit.transform.localEulerAngles = new Vector3(0, 0, sides[i].Angle);
            hitDetectorSet[i] = hit;
        }

        // 22–26. The damage flash and the icons.
        redScreen = Image("Red Screen", whiteTexture, Transparent);
        Place(redScreen, centre, centre, new(64, 64), c);
        canRes = Image("Hp Icon", hpTexture, GameSettings.HUDColor);
        Place(canRes, Vector2.Zero, Vector2.Zero, new(25, 25), new(W2 * 0.0325f, H2 * 0.036f));
        timeRes = Image("TimeIcon", timeTexture, GameSettings.HUDColor);
        Place(timeRes, top, top, new(26, 26), new(W2 - 58, H - 6));
        shieldRes = Image("ShieldIcon", shieldTexture, GameSettings.HUDColor);
        Place(shieldRes, bottom, bottom, new(32, 32), new(CW / 2, 10));
        shopBuyT = Image("BuyIcon", buyTexture, GameSettings.buyColor);
        Place(shopBuyT, bottom, bottom, new(25, 25), new(CW / 2, 159));

        // 27–29. Notices with their shadows.
        respawnTimeText = TextPair("RrespawnTimeText", "Respawn time text", GameSettings.buyColor, TextAnchor.LowerLeft, top, new(0, 1), new(350, 25), new(CW / 2 - 135, CH - 75));
        buyMenuText = TextPair("BuyMenuText", "Buy Menu Text", GameSettings.buyColor, TextAnchor.MiddleCenter, bottom, bottom, new(400, 50), new(CW / 2, 100));
        shieldText = TextPair("ShieldText", "Shield Text", GameSettings.shieldColor, TextAnchor.MiddleCenter, bottom, bottom, new(400, 50), new(CW / 2, 35));

        // 30. The scope overlay gets its picture when a scope is raised.
        sniperScope = Image("Sniper Scope", null, Color.white);
        Place(sniperScope, centre, centre, new(64, 64), new(CW / 2, CH / 2));
        sniperScope.gameObject.SetActive(false);

        // 31–32. The movement stick, the knob centred on its ring.
        moveTouch.backgroundCircle = Image("Moviment Circle", navigationCircle, Color.white);
        Place(moveTouch.backgroundCircle, Vector2.Zero, Vector2.Zero, new(210, 210), new(48.75f, 62.5f));
        moveTouch.mainButton = Image("Moviment Button", navigationSke, Color.white);
        Place(moveTouch.mainButton, Vector2.Zero, Vector2.Zero, new(100, 100), new(103.75f, 117.5f));
        var knob = moveTouch.mainButton.rectTransform;
        moveTouch.defaultArea = new Rect(knob.position.X, knob.position.Y, knob.sizeDelta.X, knob.sizeDelta.Y);
        PlaceStickRange(1);

        BuildButtons(CW);
        controlIcons = new UiGraphic?[] { jumpButton.icon, switchWeaponButton.icon, crouchButton.icon, aimButton.icon, reloadButton.icon, fireButton.icon,
            moveTouch.backgroundCircle, moveTouch.mainButton };
        teamBanner = new UiGraphic?[] { roundHow, roundCounterText, roundCounterScoreText, roundTerorText, roundTerorScoreText };

        foreach (Transform child in canvasT.Children)
            if (child.gameObject.GetComponent<RectTransform>() is { } rt) anchoredAtBuild.Add((rt, rt.anchoredPosition));
        SetLayer(canvasT, UiLayer);
        builtFor = new Vector2Int(W, H);
    }

    /// <summary>
    /// The ten touch buttons, placed from the fire button's position as on the 1000-pixel-wide screen the
    /// lobby sets up. On other widths the buttons of the fire hand keep their distance from the
    /// bottom-right corner (scaling the absolute positions would push them off a wider screen), and the
    /// crouch button, which sits by the movement stick, keeps its distance from the bottom-left corner:
    /// anchored to the right it would drift into the notices in the middle.
    /// </summary>
    void BuildButtons(float CW)
    {
        float FX = ButtonLayoutWidth - 235f, FY = 96.25f;
        float Right(float xOnLayout) => CW - (ButtonLayoutWidth - xOnLayout);
        var corner = new Vector2(1, 0);

        void Make(ActionButton b, string backName, float backSize, Sprite? back, Vector2 at, string iconName, float iconSize, Sprite? icon, float hit,
            bool leftHand = false)
        {
            var anchor = leftHand ? Vector2.Zero : corner;
            b.background = Image(backName, back, Color.white);
            Place(b.background, anchor, corner, new(backSize, backSize), at);
            b.icon = Image(iconName, icon, Color.white);
            Place(b.icon, anchor, corner, new(iconSize, iconSize), at + new Vector2(-2, 2));
            b.mainArea = new Rect(CW - at.X, at.Y, hit, hit);
        }

        Make(fireButton, "Fire button background", 110, navigationButton, new(Right(FX), FY), "Fire button icon", 105, gunFireIcon, 110);
        Make(reloadButton, "Reload button background", 100, navigationButton, new(Right(FX * 1.461f - 135), FY + 160), "Reload button icon", 95, gunReloadIcon, 90);

        // The aim button is centred on its point.
        var aimAt = new Vector2(Right(FX * 1.4f - 135), FY + 95);
        var centre = new Vector2(0.5f, 0.5f);
        aimButton.background = Image("Aim button background", navigationButton, Color.white);
        Place(aimButton.background, corner, centre, new(90, 90), aimAt);
        aimButton.icon = Image("Aim button icon", gunAimIcon, Color.white);
        Place(aimButton.icon, corner, centre, new(85, 85), aimAt);
        aimButton.mainArea = new Rect(CW - aimAt.X - 45, aimAt.Y - 45, 90, 90);

        Make(jumpButton, "Jump button background", 100, navigationButton, new(Right(FX * 1.235f), FY - 60), "Jump button icon", 95, jumpIcon, 90);
        Make(crouchButton, "Crounch button background", 80, navigationButton, new(FX * 0.435f, FY * 0.05f + 30), "Crounch button icon", 75, crouchIcon, 90, leftHand: true);
        Make(c4Button, "C4 button background", 80, C4IconBack, new(Right(FX * 1.025f), FY * 0.01f + 5), "C4 button icon", 75, C4Icon, 90);
        Make(GrenadeButton, "Grenadebutton background", 50, navigationButton, new(Right(FX * 1.109f), FY + 202.5f), "Grenadebutton icon", 45, GrenadeIcon, 90);
        Make(FlashButton, "FlashButton background", 50, navigationButton, new(Right(FX * 1.0235f), FY + 202.5f), "FlashButton icon", 45, FlashIcon, 90);
        Make(DiffuseButton, "Diffuse button background", 80, C4IconBack, new(Right(FX * 1.025f), FY + 135), "Diffuse button icon", 75, DiffuseIcon, 90);
        Make(switchWeaponButton, "Switch Weapon Background", 85, navigationButton, new(Right(FX * 0.75f + 110), FY * 0.01f + 3), "Switch Weapon icon", 80, switchWeaponIcon, 85);
    }

    /// <summary>Each button's hit square follows its background after the window changed width.</summary>
    void RefreshHitAreas(int W)
    {
        foreach (var b in Buttons)
        {
            if (b.background is not { IsDestroyed: false } back) continue;
            var p = back.rectTransform.position;
            float s = b.mainArea.width;
            b.mainArea = ReferenceEquals(b, aimButton) ? new Rect(W - p.X - 45, p.Y - 45, s, s) : new Rect(W - p.X, p.Y, s, s);
        }
    }

    /// <summary>The ten buttons, in the order they are built.</summary>
    IEnumerable<ActionButton> Buttons => new[]
    {
        fireButton, reloadButton, aimButton, jumpButton, crouchButton, c4Button, GrenadeButton, FlashButton, DiffuseButton, switchWeaponButton,
    };

    static readonly Color Transparent = new(1, 1, 1, 0);

    /// <summary>A new element made at the origin and attached to the canvas (or <paramref name="parent"/>) keeping that position.</summary>
    GameObject Element(string name, Transform? parent)
    {
        var go = new GameObject(name);
        go.transform.position = Vector3.Zero;
        go.transform.SetParent(parent ?? canvasT, true);
        return go;
    }

    UiImage Image(string name, Sprite? sprite, Color colour, Transform? parent = null)
    {
        var image = Element(name, parent).AddComponent<UiImage>();
        image.sprite = sprite;
        image.color = colour;
        return image;
    }

    UiText Text(string name, int size, Color colour, string text, TextAnchor alignment, Font? font = null)
    {
        var t = Element(name, null).AddComponent<UiText>();
        t.font = font ?? GameSettings.guiSkin?.font;
        t.fontSize = size;
        t.color = colour;
        t.text = text;
        t.alignment = alignment;
        return t;
    }

    /// <summary>Anchor, size, pivot, then the absolute pixel position of the pivot.</summary>
    static void Place(UiGraphic g, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var rt = g.rectTransform;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.pivot = pivot;
        rt.position = new Vector3(position, 0);
    }

    /// <summary>
    /// The notice text, then its shadow copy one pixel right and down; the text becomes the shadow's
    /// child so it is drawn on top.
    /// </summary>
    ActionReports TextPair(string name, string text, Color colour, TextAnchor alignment, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 at)
    {
        var style = GameSettings.actionReportStyle;
        int fontSize = style.fontSize > 0 ? style.fontSize : style.font?.DefaultSize ?? GuiDefaults.FontSize;
        var font = GameSettings.guiSkin?.font;
        var main = Text(name, fontSize, colour, text, alignment, font);
        Place(main, anchor, pivot, size, at);
        var shadow = Text(name + "Shadow", fontSize, GameSettings.textShadowColor, text, alignment, font);
        Place(shadow, anchor, pivot, size, at + new Vector2(1, -1));
        main.transform.SetParent(shadow.transform, true);
        return new ActionReports { mainText = main, textShadow = shadow };
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }

    /// <summary>Keeps every element at its anchor when the window changes size.</summary>
    void FollowScreenSize()
    {
        int W = Math.Max(1, Screen.width), H = Math.Max(1, Screen.height);
        if (builtFor == new Vector2Int(W, H) || mainCanvas is null) return;
        builtFor = new Vector2Int(W, H);
        foreach (var (rt, anchored) in anchoredAtBuild)
            if (!rt.IsDestroyed) rt.anchoredPosition = anchored;
        RefreshHitAreas(W);
        var size = new Vector2(W / 2, H / 8.5f);
        if (killedShowText is not null) killedShowText.rectTransform.sizeDelta = size;
        if (KillText is not null) KillText.rectTransform.sizeDelta = size;
        ApplyScopeSize();
    }
}
