using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The in-match HUD of the local player: one screen-space canvas built in code when the map's
/// controller starts (RoomUI.Build.cs) and brought up to date every frame (RoomUI.Refresh.cs).
/// Pictures left empty on the template are filled with our painted ones (<see cref="HudArt"/>).
/// </summary>
public sealed partial class RoomUI : Component
{
    // ---- pictures (authored with the template; empty ones get the painted defaults) ----
    public Sprite? whiteTexture, hitDetectorTexture, hpTexture, buyTexture, timeTexture, shieldTexture;
    public Sprite? roundTexture, roundFFATexture, roundBombTexture;
    public Sprite? Bomb, BombBorder;
    public Sprite? navigationCircle, navigationButton, navigationSke;
    public Sprite? gunFireIcon, gunReloadIcon, gunAimIcon, jumpIcon, crouchIcon, switchWeaponIcon, C4Icon, C4IconBack, DiffuseIcon, GrenadeIcon, FlashIcon;

    // ---- elements ----
    public GameObject? crosshairRoot;
    public UiImage?[] crosshairSet = new UiImage?[8];
    public UiImage? redScreen;
    public UiImage? canRes, timeRes, shieldRes, shopBuyT;
    public UiImage? roundHow, roundHowFFA, roundBomb, roundBombIcon;
    public UiImage? BombI, BombBorderI;
    public UiImage? FlashImage;
    public CanvasGroup? FlashCanvas;
    public UiImage?[] hitDetectorSet = new UiImage?[4];
    public bool previousHitDetector;
    public Canvas? mainCanvas;
    public UiText? roundTimeText, roundCounterText, roundCounterScoreText, roundTerorText, roundTerorScoreText, HPText, cashText, KillText,
        addMoreCashText, weaponAndAmmoText, killedShowText;
    public Outline? KilledOut;
    public ActionReports respawnTimeText = new(), buyMenuText = new(), shieldText = new();
    public ActionReports[] actionReports = Array.Empty<ActionReports>(), actionWeaponsReports = Array.Empty<ActionReports>(), chatMessages = Array.Empty<ActionReports>();
    public UiImage? sniperScope;
    public float scopeTextureRatio;
    public Sprite? scopeTextureTmp;
    public TouchMovements moveTouch = new(), fpsLookTouch = new();
    public ActionButton fireButton = new(), reloadButton = new(), aimButton = new(), jumpButton = new(), crouchButton = new(), c4Button = new(),
        DiffuseButton = new(), GrenadeButton = new(), FlashButton = new(), switchWeaponButton = new();
    public Vector2 initialTouchPos = Vector2.Zero;
    public float swipeTime, keepRotatingTime, previousTouchDirX;
    /// <summary>Plant progress, 0 to 1.</summary>
    public float C4Create;
    /// <summary>Defuse progress, 0 to 1.</summary>
    public float DiffuseCreate;
    public bool diffuseSound;
    public RoomController? rc;
    public xmlReader? xml;
    public string languagesPrefsName = "SelectedLanguages";
    public float bombTime = 1;
    public bool pip1;
    public bool colorC4, colorDiffuse;

    bool built;

    /// <summary>A notice drawn twice: a dark copy one pixel right and down, the text on top.</summary>
    public sealed class ActionReports
    {
        public UiText? mainText;
        public UiText? textShadow;

        public void SetText(string text)
        {
            if (mainText is not null) mainText.text = text;
            if (textShadow is not null) textShadow.text = text;
        }
    }

    /// <summary>The movement stick or the look drag.</summary>
    public sealed class TouchMovements
    {
        public UiImage? backgroundCircle;
        public UiImage? mainButton;
        public Rect defaultArea;
        /// <summary>The stick: where the knob's bottom-left corner may go while held (bottom-left-origin pixels).</summary>
        public Rect knobRange;
        /// <summary>The stick's size against the built one; its dead zone and full deflection scale with it.</summary>
        public float scale = 1;
        public Vector2 touchOffset;
        public Vector2 currentTouchPos;
        /// <summary>Finger holding it; −1 when free (0 is a real finger).</summary>
        public int touchID = -1;
        public bool isActive;
    }

    /// <summary>A round touch button: background, icon and its hit square.</summary>
    public sealed class ActionButton
    {
        public UiImage? background;
        public UiImage? icon;
        public Rect mainArea;
        public bool isActive;
        public int touchID = -1;

        public void SetShown(bool shown)
        {
            background?.gameObject.SetActive(shown);
            icon?.gameObject.SetActive(shown);
        }
    }

    protected override void OnEnable()
    {
        diffuseSound = false;
        xml = GetComponent<xmlReader>();
        if (xml is not null) xml.currentLanguage = Prefs.GetInt(languagesPrefsName);
        rc = GetComponent<RoomController>();
        actionReports = NewRows(GameSettings.actionReportsLimit);
        actionWeaponsReports = NewRows(GameSettings.actionWeaponReportsLimit);
        chatMessages = NewRows(GameSettings.chatMessagesLimit);
        // Once per map: the component can be disabled and enabled again without a second canvas.
        if (built) return;
        built = true;
        InitializeGUI();
    }

    static ActionReports[] NewRows(int count)
    {
        var rows = new ActionReports[Math.Clamp(count, 0, 64)];
        for (int i = 0; i < rows.Length; i++) rows[i] = new ActionReports();
        return rows;
    }

    protected override void OnDestroy()
    {
        if (mainCanvas is { IsDestroyed: false } c) GameObject.Destroy(c.gameObject);
    }
}
