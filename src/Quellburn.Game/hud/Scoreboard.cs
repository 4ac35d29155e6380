using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Game;

/// <summary>
/// The in-match window: the team choice on entering a map, then the scoreboard with its team, spectate,
/// options and leave buttons, and the leaving screen. The match controller enables it while its
/// <c>showScoreBoard</c> is set.
/// </summary>
public sealed partial class Scoreboard : Component
{
    public enum CurrentWindow { LeaveRoom = 0 }

    public const float ScreenUnits = 1000;

    public CurrentWindow currentWindow;
    public RoomController? rc;
    public xmlReader? xml;
    public string languagesPrefsName = "SelectedLanguages";
    public AudioClip? ClickSong;
    public AudioSource? scoreAudioSource;
    public Texture2D? background;
    /// <summary>0 until the first choice in the team-choice window, then 1.</summary>
    public int ShowFirst;
    public Texture2D? CounterText, TerorText;
    public Vector2 scoreBoardScroll;
    public GUIStyle guiStyle = new();

    GUISkin? fallbackSkin;
    float screenW = ScreenUnits, screenH = ScreenUnits * 0.5625f;

    protected override void Start()
    {
        ShowFirst = 0;
        xml = GetComponent<xmlReader>();
        scoreAudioSource = GetComponent<AudioSource>();
        ClickSong ??= Context.Get<Sounds>().Click;
        CounterText ??= ScoreboardArt.CounterPicture;
        TerorText ??= ScoreboardArt.TerrorPicture;
        background ??= ScoreboardArt.LeavingBackground;
        guiStyle.fontSize = 20;
        guiStyle.alignment = TextAnchor.MiddleCenter;
        enabled = false;
        if (xml is not null) xml.currentLanguage = Prefs.GetInt(languagesPrefsName);
    }

    protected override void Update()
    {
        // A leave whose answer can no longer come (the connection dropped): go back to the lobby anyway.
        if (rc is { leavingRoom: true } && !Network.inRoom && Context.Scenes.ActiveScene.BuildIndex != LobbyScene)
            Context.Scenes.LoadScene(LobbyScene);
    }

    const int LobbyScene = 1;

    /// <summary>
    /// Whether the button for <paramref name="team"/> (1 or 2) may be pressed: never while a respawn is
    /// pending; a player may join the smaller team, or either one when they are equal and the player has
    /// none; a team member may switch only to a team smaller than its own.
    /// </summary>
    public static bool TeamButtonEnabled(int team, int ourTeam, int teamACount, int teamBCount, int respawnTime)
    {
        if (respawnTime != -1) return false;
        int mine = team == 1 ? teamACount : teamBCount;
        int other = team == 1 ? teamBCount : teamACount;
        return (ourTeam != team && mine < other) || (ourTeam == 0 && mine == other);
    }

    bool TeamEnabled(int team) =>
        rc is not null && TeamButtonEnabled(team, rc.ourTeam, rc.teamAPlayers.Count, rc.teamBPlayers.Count, rc.currentRespawnTime);

    bool HasTeam => rc is { ourTeam: 1 or 2 };
    bool NoRespawnPending => rc is { currentRespawnTime: -1 };

    protected override void OnGUI()
    {
        if (rc is null || rc.IsDestroyed) return;
        GUI.skin = GameSettings.guiSkin ?? (fallbackSkin ??= GuiDefaults.CreateSkin());
        GUI.depth = -1;
        ApplyScreenScale();
        GUI.layoutDirection = xml?.layoutDirection ?? LayoutDirection.LeftToRight;
        float w = screenW, h = screenH;

        bool leaving = rc.leavingRoom && currentWindow == CurrentWindow.LeaveRoom;
        // Nothing under the leaving screen takes a click any more.
        if (leaving) GUI.enabled = false;
        if (rc.currentGameMode == GameModes.Ffa)
        {
            if (Network.inRoom) GUI.Window(1, new Rect(w / 2 - 425, h / 2 - 250, 850, 500), ScoreboardWindow, "");
        }
        else if (rc.currentGameMode is GameModes.Tdm or GameModes.Normal)
        {
            if (ShowFirst == 1 && Network.inRoom) GUI.Window(1, new Rect(w / 2 - 425, h / 2 - 250, 850, 500), ScoreboardWindow, "");
            else if (ShowFirst == 0) GUI.Window(0, new Rect(w / 2 - 355, h / 2 - 150, 710, 300), ShowTeamSelected, "");
        }
        GUI.enabled = true;

        if (leaving) GUI.Window(2, new Rect(0, 0, w, h), LeaveRoomNow, "");
    }

    /// <summary>
    /// Lays the GUI out on a screen of 1000 units on its longer side (or on the resolution the game
    /// asked for) and scales that onto the real window.
    /// </summary>
    void ApplyScreenScale()
    {
        var screen = Context.Screen;
        float realW = Math.Max(1, screen.width), realH = Math.Max(1, screen.height);
        if (screen.RequestedResolution is { Width: > 0, Height: > 0 } r)
        {
            screenW = r.Width;
            screenH = r.Height;
        }
        else
        {
            float s = MathF.Max(realW, realH) / ScreenUnits;
            screenW = realW / s;
            screenH = realH / s;
        }
        GUI.matrix = Matrix3x2.CreateScale(realW / screenW, realH / screenH);
    }

    void Click() => scoreAudioSource?.PlayOneShot(ClickSong);

    void Choose(int team) => rc?.PrepareRespawn(team, true, false);

    void OpenOptions()
    {
        if (rc is null) return;
        rc.showOptions = true;
        rc.showScoreBoard = false;
        rc.showBuyMenu = false;
    }

    void Leave()
    {
        if (rc is null) return;
        rc.leavingRoom = true;
        currentWindow = CurrentWindow.LeaveRoom;
        Network.LeaveRoom();
    }
}
