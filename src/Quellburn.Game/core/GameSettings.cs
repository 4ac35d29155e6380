using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The blackboard through which components talk without holding references to each other. Each peer
/// has its own copy, made on first use in that peer's context with the documented defaults; the members
/// read and write the current peer's copy.
/// </summary>
public static partial class GameSettings
{
    /// <summary>The current peer's blackboard.</summary>
    public static GameSettingsState State => Of(PeerContext.Current);

    /// <summary>
    /// The blackboard of <paramref name="ctx"/>. A component that may be called from outside its own
    /// peer's steps writes through this with its own context rather than through the facade members.
    /// </summary>
    public static GameSettingsState Of(PeerContext ctx)
    {
        var s = ctx.Find<GameSettingsState>();
        if (s is null)
        {
            s = new GameSettingsState(ctx.Random);
            ctx.Set(s);
        }
        return s;
    }

    /// <summary>The current peer's bomb objective, where the bomb's members live.</summary>
    public static BombState Bomb => PeerContext.Current.Get<BombState>();

    /// <summary>Touch movement stick, x sideways, y forwards, each in [-1, 1].</summary>
    public static Vector2 moveDirection { get => State.moveDirection; set => State.moveDirection = value; }
    /// <summary>Touch look input for this frame.</summary>
    public static Vector2 lookDirection { get => State.lookDirection; set => State.lookDirection = value; }
    /// <summary>The fire button is held.</summary>
    public static bool mobileFiring { get => State.mobileFiring; set => State.mobileFiring = value; }
    /// <summary>Reload was pressed; cleared by its user.</summary>
    public static bool mobileReloading { get => State.mobileReloading; set => State.mobileReloading = value; }
    /// <summary>Aim was pressed; cleared by its user.</summary>
    public static bool mobileAiming { get => State.mobileAiming; set => State.mobileAiming = value; }
    /// <summary>Jump was pressed; cleared by its user.</summary>
    public static bool mobileJumping { get => State.mobileJumping; set => State.mobileJumping = value; }
    /// <summary>Crouch was pressed (also on releasing the plant button); cleared by its user.</summary>
    public static bool mobileCrounch { get => State.mobileCrounch; set => State.mobileCrounch = value; }
    /// <summary>Throw the grenade in hand.</summary>
    public static bool grenadeShoot { get => State.grenadeShoot; set => State.grenadeShoot = value; }
    /// <summary>Throw the flashbang in hand.</summary>
    public static bool flashShoot { get => State.flashShoot; set => State.flashShoot = value; }
    /// <summary>Weapon slot requested by the switch button.</summary>
    public static int switchWeaponIndex { get => State.switchWeaponIndex; set => State.switchWeaponIndex = value; }
    /// <summary>Kept for compatibility; nothing reads it.</summary>
    public static bool refillingAmmo { get => State.refillingAmmo; set => State.refillingAmmo = value; }
    /// <summary>A planted bomb is ticking.</summary>
    public static bool C4on { get => Bomb.C4on; set => Bomb.C4on = value; }
    /// <summary>The current round is decided.</summary>
    public static bool TimeOff { get => RoundState.Of(PeerContext.Current).TimeOff; set => RoundState.Of(PeerContext.Current).TimeOff = value; }
    /// <summary>Show the bomb-carrier notice.</summary>
    public static bool ShowMessageBombMe { get => State.ShowMessageBombMe; set => State.ShowMessageBombMe = value; }
    /// <summary>Show the bomb-planted notice.</summary>
    public static bool ShowBombPlace { get => State.ShowBombPlace; set => State.ShowBombPlace = value; }
    /// <summary>The plant progress bar fills.</summary>
    public static bool C4CreateUI { get => State.C4CreateUI; set => State.C4CreateUI = value; }
    /// <summary>Plant pressed outside a bomb site.</summary>
    public static bool AB { get => State.AB; set => State.AB = value; }
    /// <summary>Plant progress complete: put the bomb down.</summary>
    public static bool C4Fire { get => State.C4Fire; set => State.C4Fire = value; }
    /// <summary>Plant abandoned: bomb back to idle.</summary>
    public static bool C4idle { get => State.C4idle; set => State.C4idle = value; }
    /// <summary>The bomb was defused.</summary>
    public static bool Diffuse { get => Bomb.Diffuse; set => Bomb.Diffuse = value; }
    /// <summary>In NORMAL the local player may move.</summary>
    public static bool MoveOn { get => State.MoveOn; set => State.MoveOn = value; }
    /// <summary>The plant animation is playing.</summary>
    public static bool AnimOn { get => State.AnimOn; set => State.AnimOn = value; }
    /// <summary>A completed defuse was announced.</summary>
    public static bool C4Diffuse { get => Bomb.C4Diffuse; set => Bomb.C4Diffuse = value; }
    /// <summary>Round winner by side name, or empty.</summary>
    public static string WinTeam { get => Bomb.WinTeam; set => Bomb.WinTeam = value; }
    /// <summary>Padded name of the bomb carrier, or empty.</summary>
    public static string C4Who { get => Bomb.C4Who; set => Bomb.C4Who = value; }
    /// <summary>The match controller of the loaded map.</summary>
    public static RoomController? rc { get => State.rc; set => State.rc = value; }
    /// <summary>Offset for stored amounts; drawn once per peer.</summary>
    public static int cnst { get => State.cnst; set => State.cnst = value; }
    /// <summary>Field of view when not zoomed.</summary>
    public static float defaultFOV { get => State.defaultFOV; set => State.defaultFOV = value; }
    /// <summary>Field of view applied by the weapon zoom.</summary>
    public static float currentFOV { get => State.currentFOV; set => State.currentFOV = value; }
    /// <summary>Scope overlay of the aimed weapon; null for none.</summary>
    public static Sprite? currentScopeTexture { get => State.currentScopeTexture; set => State.currentScopeTexture = value; }
    /// <summary>Display name of team A.</summary>
    public static string teamAName { get => State.teamAName; set => State.teamAName = value; }
    /// <summary>Team A colour.</summary>
    public static Color teamAColor { get => State.teamAColor; set => State.teamAColor = value; }
    /// <summary>Display name of team B.</summary>
    public static string teamBName { get => State.teamBName; set => State.teamBName = value; }
    /// <summary>Team B colour.</summary>
    public static Color teamBColor { get => State.teamBColor; set => State.teamBColor = value; }
    /// <summary>Highlight colour.</summary>
    public static Color drawColor { get => State.drawColor; set => State.drawColor = value; }
    /// <summary>HUD texts and icons.</summary>
    public static Color HUDColor { get => State.HUDColor; set => State.HUDColor = value; }
    /// <summary>Buy icon, crosshair, buy and respawn notices.</summary>
    public static Color buyColor { get => State.buyColor; set => State.buyColor = value; }
    /// <summary>Spawn-protection notice.</summary>
    public static Color shieldColor { get => State.shieldColor; set => State.shieldColor = value; }
    /// <summary>Round clock text (same as the buy colour).</summary>
    public static Color roundtColor { get => State.roundtColor; set => State.roundtColor = value; }
    /// <summary>Plain white.</summary>
    public static Color whitetColor { get => State.whitetColor; set => State.whitetColor = value; }
    /// <summary>Shadow behind texts.</summary>
    public static Color textShadowColor { get => State.textShadowColor; set => State.textShadowColor = value; }
    /// <summary>Warnings and unaffordable items.</summary>
    public static Color customRedColor { get => State.customRedColor; set => State.customRedColor = value; }
    /// <summary>Rows of other players on the scoreboard.</summary>
    public static Color otherPlayerGUIBoxColor { get => State.otherPlayerGUIBoxColor; set => State.otherPlayerGUIBoxColor = value; }
    /// <summary>Look sensitivity.</summary>
    public static float mouseSensitivity { get => State.mouseSensitivity; set => State.mouseSensitivity = value; }
    /// <summary>Current keyboard binding per action.</summary>
    public static KeyCode[] playerKeys { get => State.playerKeys; set => State.playerKeys = value; }
    /// <summary>Label of each action.</summary>
    public static string[] playerKeysNames { get => State.playerKeysNames; set => State.playerKeysNames = value; }
    /// <summary>Declared, never filled.</summary>
    public static KeyCode[]? defaultPlayerKeys { get => State.defaultPlayerKeys; set => State.defaultPlayerKeys = value; }
    /// <summary>Last lobby error shown; empty when none.</summary>
    public static string errorText { get => State.errorText; set => State.errorText = value; }
    /// <summary>Measured frames per second.</summary>
    public static float currentFPS { get => State.currentFPS; set => State.currentFPS = value; }
    /// <summary>Team of the local player: 0 none, 1 A, 2 B.</summary>
    public static int ourTeam { get => State.ourTeam; set => State.ourTeam = value; }
    /// <summary>NORMAL, TDM or FFA, copied from the room when the match controller starts.</summary>
    public static string currentGameMode { get => State.currentGameMode; set => State.currentGameMode = value; }
    /// <summary>An in-match window is open; avatar input is suspended.</summary>
    public static bool menuOpened { get => State.menuOpened; set => State.menuOpened = value; }
    /// <summary>Kill-feed rows kept.</summary>
    public static int actionReportsLimit { get => State.actionReportsLimit; set => State.actionReportsLimit = value; }
    /// <summary>Weapon kill-report rows kept.</summary>
    public static int actionWeaponReportsLimit { get => State.actionWeaponReportsLimit; set => State.actionWeaponReportsLimit = value; }
    /// <summary>Chat lines kept.</summary>
    public static int chatMessagesLimit { get => State.chatMessagesLimit; set => State.chatMessagesLimit = value; }
    /// <summary>The activity feed has entries.</summary>
    public static bool updateActionReports { get => State.updateActionReports; set => State.updateActionReports = value; }
    /// <summary>The weapon kill reports have entries.</summary>
    public static bool updateWeaponActionReports { get => State.updateWeaponActionReports; set => State.updateWeaponActionReports = value; }
    /// <summary>Chat lines exist or changed.</summary>
    public static bool updateChatMessages { get => State.updateChatMessages; set => State.updateChatMessages = value; }
    /// <summary>Font of the large kill notices.</summary>
    public static Font? KillFont { get => State.KillFont; set => State.KillFont = value; }
    /// <summary>Skin applied at the start of every GUI pass.</summary>
    public static GUISkin? guiSkin { get => State.guiSkin; set => State.guiSkin = value; }
    /// <summary>Window header text.</summary>
    public static GUIStyle headerStyle { get => State.headerStyle; set => State.headerStyle = value; }
    /// <summary>Close buttons.</summary>
    public static GUIStyle closeButtonStyle { get => State.closeButtonStyle; set => State.closeButtonStyle = value; }
    /// <summary>Room browser column headers.</summary>
    public static GUIStyle roomBrowserHeadersStyle { get => State.roomBrowserHeadersStyle; set => State.roomBrowserHeadersStyle = value; }
    /// <summary>Selector values; the lobby's error text.</summary>
    public static GUIStyle createRoomOptionsStyle { get => State.createRoomOptionsStyle; set => State.createRoomOptionsStyle = value; }
    /// <summary>Clock text.</summary>
    public static GUIStyle timeStyle { get => State.timeStyle; set => State.timeStyle = value; }
    /// <summary>Large centred notices.</summary>
    public static GUIStyle finalScreenStyle { get => State.finalScreenStyle; set => State.finalScreenStyle = value; }
    /// <summary>HUD information text.</summary>
    public static GUIStyle hudInfoStyle { get => State.hudInfoStyle; set => State.hudInfoStyle = value; }
    /// <summary>Weapon information text.</summary>
    public static GUIStyle weaponInfoStyle { get => State.weaponInfoStyle; set => State.weaponInfoStyle = value; }
    /// <summary>Key hints.</summary>
    public static GUIStyle keyPressStyle { get => State.keyPressStyle; set => State.keyPressStyle = value; }
    /// <summary>Buy menu buttons.</summary>
    public static GUIStyle buyMenuButtonStyle { get => State.buyMenuButtonStyle; set => State.buyMenuButtonStyle = value; }
    /// <summary>Feed text; the HUD takes its notice font size from it.</summary>
    public static GUIStyle actionReportStyle { get => State.actionReportStyle; set => State.actionReportStyle = value; }
}
