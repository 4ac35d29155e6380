using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The blackboard of one peer; <see cref="GameSettings"/> forwards to the current peer's copy.</summary>
public sealed class GameSettingsState
{
    /// <summary>Touch movement stick, x sideways, y forwards, each in [-1, 1].</summary>
    public Vector2 moveDirection;
    /// <summary>Touch look input for this frame.</summary>
    public Vector2 lookDirection;
    /// <summary>The fire button is held.</summary>
    public bool mobileFiring;
    /// <summary>Reload was pressed; cleared by its user.</summary>
    public bool mobileReloading;
    /// <summary>Aim was pressed; cleared by its user.</summary>
    public bool mobileAiming;
    /// <summary>Jump was pressed; cleared by its user.</summary>
    public bool mobileJumping;
    /// <summary>Crouch was pressed (also on releasing the plant button); cleared by its user.</summary>
    public bool mobileCrounch;
    /// <summary>Throw the grenade in hand.</summary>
    public bool grenadeShoot;
    /// <summary>Throw the flashbang in hand.</summary>
    public bool flashShoot;
    /// <summary>Weapon slot requested by the switch button.</summary>
    public int switchWeaponIndex;
    /// <summary>Kept for compatibility; nothing reads it.</summary>
    public bool refillingAmmo;
    /// <summary>Show the bomb-carrier notice.</summary>
    public bool ShowMessageBombMe;
    /// <summary>Show the bomb-planted notice.</summary>
    public bool ShowBombPlace;
    /// <summary>The plant progress bar fills.</summary>
    public bool C4CreateUI;
    /// <summary>Plant pressed outside a bomb site.</summary>
    public bool AB;
    /// <summary>Plant progress complete: put the bomb down.</summary>
    public bool C4Fire;
    /// <summary>Plant abandoned: bomb back to idle.</summary>
    public bool C4idle;
    /// <summary>In NORMAL the local player may move.</summary>
    public bool MoveOn;
    /// <summary>The plant animation is playing.</summary>
    public bool AnimOn;
    /// <summary>The match controller of the loaded map.</summary>
    public RoomController? rc;
    /// <summary>Offset for stored amounts; drawn once per peer.</summary>
    public int cnst;
    /// <summary>Field of view when not zoomed.</summary>
    public float defaultFOV;
    /// <summary>Field of view applied by the weapon zoom.</summary>
    public float currentFOV;
    /// <summary>Scope overlay of the aimed weapon; null for none.</summary>
    public Sprite? currentScopeTexture;
    /// <summary>Display name of team A.</summary>
    public string teamAName;
    /// <summary>Team A colour.</summary>
    public Color teamAColor;
    /// <summary>Display name of team B.</summary>
    public string teamBName;
    /// <summary>Team B colour.</summary>
    public Color teamBColor;
    /// <summary>Highlight colour.</summary>
    public Color drawColor;
    /// <summary>HUD texts and icons.</summary>
    public Color HUDColor;
    /// <summary>Buy icon, crosshair, buy and respawn notices.</summary>
    public Color buyColor;
    /// <summary>Spawn-protection notice.</summary>
    public Color shieldColor;
    /// <summary>Round clock text (same as the buy colour).</summary>
    public Color roundtColor;
    /// <summary>Plain white.</summary>
    public Color whitetColor;
    /// <summary>Shadow behind texts.</summary>
    public Color textShadowColor;
    /// <summary>Warnings and unaffordable items.</summary>
    public Color customRedColor;
    /// <summary>Rows of other players on the scoreboard.</summary>
    public Color otherPlayerGUIBoxColor;
    /// <summary>Look sensitivity.</summary>
    public float mouseSensitivity;
    /// <summary>Current keyboard binding per action.</summary>
    public KeyCode[] playerKeys;
    /// <summary>Label of each action.</summary>
    public string[] playerKeysNames;
    /// <summary>Declared, never filled.</summary>
    public KeyCode[]? defaultPlayerKeys;
    /// <summary>Last lobby error shown; empty when none.</summary>
    public string errorText;
    /// <summary>Measured frames per second.</summary>
    public float currentFPS;
    /// <summary>Team of the local player: 0 none, 1 A, 2 B.</summary>
    public int ourTeam;
    /// <summary>NORMAL, TDM or FFA, copied from the room when the match controller starts.</summary>
    public string currentGameMode;
    /// <summary>An in-match window is open; avatar input is suspended.</summary>
    public bool menuOpened;
    /// <summary>Kill-feed rows kept.</summary>
    public int actionReportsLimit;
    /// <summary>Weapon kill-report rows kept.</summary>
    public int actionWeaponReportsLimit;
    /// <summary>Chat lines kept.</summary>
    public int chatMessagesLimit;
    /// <summary>The activity feed has entries.</summary>
    public bool updateActionReports;
    /// <summary>The weapon kill reports have entries.</summary>
    public bool updateWeaponActionReports;
    /// <summary>Chat lines exist or changed.</summary>
    public bool updateChatMessages;
    /// <summary>Font of the large kill notices.</summary>
    public Font? KillFont;
    /// <summary>Skin applied at the start of every GUI pass.</summary>
    public GUISkin? guiSkin;
    /// <summary>Window header text.</summary>
    public GUIStyle headerStyle;
    /// <summary>Close buttons.</summary>
    public GUIStyle closeButtonStyle;
    /// <summary>Room browser column headers.</summary>
    public GUIStyle roomBrowserHeadersStyle;
    /// <summary>Selector values; the lobby's error text.</summary>
    public GUIStyle createRoomOptionsStyle;
    /// <summary>Clock text.</summary>
    public GUIStyle timeStyle;
    /// <summary>Large centred notices.</summary>
    public GUIStyle finalScreenStyle;
    /// <summary>HUD information text.</summary>
    public GUIStyle hudInfoStyle;
    /// <summary>Weapon information text.</summary>
    public GUIStyle weaponInfoStyle;
    /// <summary>Key hints.</summary>
    public GUIStyle keyPressStyle;
    /// <summary>Buy menu buttons.</summary>
    public GUIStyle buyMenuButtonStyle;
    /// <summary>Feed text; the HUD takes its notice font size from it.</summary>
    public GUIStyle actionReportStyle;

    /// <summary>Initialises every member in the documented order; <paramref name="random"/> draws <c>cnst</c>.</summary>
    public GameSettingsState(GameRandom random)
    {
        moveDirection = Vector2.Zero;
        lookDirection = Vector2.Zero;
        mobileFiring = mobileReloading = mobileAiming = mobileJumping = mobileCrounch = false;
        grenadeShoot = flashShoot = refillingAmmo = false;
        ShowMessageBombMe = ShowBombPlace = C4CreateUI = AB = C4Fire = C4idle = false;
        MoveOn = AnimOn = false;
        switchWeaponIndex = 1;
        cnst = random.Range(1111111, 9999999);
        defaultFOV = 60f;
        currentFOV = defaultFOV;
        currentScopeTexture = null;
        teamAName = "Counter";
        teamAColor = new Color(0.24705882f, 0.5058824f, 0.7294118f, 1f);
        teamBName = "Terrorist";
        teamBColor = new Color(0.3254902f, 0.7490196f, 0.28627452f, 1f);
        drawColor = new Color(0.254f, 1f, 0.395f, 1f);
        HUDColor = new Color(1f, 0.9137255f, 0.35686275f, 1f);
        buyColor = new Color(0.32156864f, 0.8392157f, 0.22745098f, 1f);
        shieldColor = new Color(0.43529412f, 0.6627451f, 0.8901961f, 1f);
        roundtColor = buyColor;
        whitetColor = new Color(1f, 1f, 1f, 1f);
        textShadowColor = new Color(0f, 0f, 0f, 0.85f);
        customRedColor = new Color(0.858f, 0.352f, 0.388f, 1f);
        otherPlayerGUIBoxColor = new Color(1f, 1f, 1f, 0.5f);
        mouseSensitivity = 1.7f;
        playerKeys = KeyBindings.DefaultKeys.ToArray();
        playerKeysNames = KeyBindings.Names.ToArray();
        errorText = "";
        currentGameMode = "";
        currentFPS = 100f;
        menuOpened = false;
        actionReportsLimit = 3;
        actionWeaponReportsLimit = 5;
        chatMessagesLimit = 3;
        updateActionReports = updateWeaponActionReports = updateChatMessages = false;
        headerStyle = new GUIStyle();
        closeButtonStyle = new GUIStyle();
        roomBrowserHeadersStyle = new GUIStyle();
        createRoomOptionsStyle = new GUIStyle();
        timeStyle = new GUIStyle();
        finalScreenStyle = new GUIStyle();
        hudInfoStyle = new GUIStyle();
        weaponInfoStyle = new GUIStyle();
        keyPressStyle = new GUIStyle();
        buyMenuButtonStyle = new GUIStyle();
        actionReportStyle = new GUIStyle();
    }
}
