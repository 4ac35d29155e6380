using System.Collections;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The lobby: the player's profile and stored choices, the connection to the service, room creation
/// and joining, and the menu windows. It lives on the lobby scene's menu object, which survives the
/// map load so that the map can be prepared from it.
/// </summary>
public sealed partial class ConnectMenu : Component, INetCallbacks
{
    public enum CurrentWindow
    {
        Main = 0, PlayNow = 1, PlayNowMaybe = 2, Options = 3, Profile = 4, Credits = 5, PlayAfter = 6, SearchNo = 7,
        SearchNow = 8, RoomNameW = 9, RoomNameCheck = 10, FindingRoomName = 11, Information = 12, Rate = 13, None = 14,
    }

    /// <summary>One map a room can be created on.</summary>
    public sealed class AvailableMaps
    {
        /// <summary>The scene loaded for the room and the value of its "MapName".</summary>
        public string mapName = "";
        public Texture2D? mapPreview;
    }

    public CurrentWindow currentWindow = CurrentWindow.Main;
    public Prefab? roomControllerTemplate;
    public Prefab? grenadeSpotTemplate;
    public Texture2D? background;
    public Texture2D? defaultMapPreview;
    public AudioClip? MainThemeSong;
    public AudioClip? ClickSong;
    public AudioSource? thisAudioSource;
    public AudioSource? MainThemeOnly;
    public Texture2D? FacebookText, TwitterText, rateText, shareText, moreText;
    public AvailableMaps[] availableMaps = Array.Empty<AvailableMaps>();
    public Vector2 browseWindowSize = new(750, 500);
    public Vector2 roomBrowserScroll = Vector2.Zero;
    public string selectedRegion = "eu";
    public int totalPlayers;
    public int totalRooms;
    public string networkVersion = "v2.7.7";
    public bool createRoom;
    public string roomName = "";
    public int[] playerLimits = { 2, 4, 6, 8, 10, 12, 14, 16 };
    public string[] gameModes = { GameModes.Normal, GameModes.Tdm, GameModes.Ffa };
    public string[] specRoom = { "CLOSE", "OPEN" };
    public string[] languagesName = { "English", "Türkçe", "Deutsch", "Русский", "Français", "Svenska", "العربية" };
    public string[] fromName = { "USA", "Turkey", "Germany", "Russia", "France", "Swedish", "Arabian", "European" };
    public int[] roundDurations = { 240, 600, 900 };
    public int[] killLimits = { 25, 50, 75, 100 };
    public int selectedPlayerLimit;
    public int selectedGameMode;
    public int selectedSpecRoom;
    public int selectedLanguages;
    public int selectedFrom;
    public int selectedMap;
    public int selectedKillLimit = 1;
    public int startMoney = 1600;
    public bool loadingMap;
    public bool refreshingRooms;
    public int roomFieldCurrentlyHovering = -1;
    public int selectedRoom = -1;
    public int currentPing = -1;
    public List<RoomListing> availableRooms = new();
    /// <summary>Sort, filters, favourites and recent rooms of the browser, kept in the preferences.</summary>
    public RoomBrowser browser = new();
    public string playerName = "";
    public string tmpPlayerName = "";
    public string tmpRoomName = "";
    public OptionsSettings? os;
    public string playerNamePrefsName = "PlayerName";
    public string playerNameJoinPrefsName = "JoinPlayerName";
    public string languagesPrefsName = "SelectedLanguages";
    public string fromPrefsName = "SelectedFrom";
    public string playerLimitPrefsName = "SelectedPlayerLimit";
    public string gameModePrefsName = "SelectedGameMode";
    public string specRoomPrefsName = "SelectedSpecRoom";
    public string selectedMapPrefsName = "SelectedMap";
    public string startMoneyPrefsName = "StartMoney";
    public xmlReader? xml;
    public GUIStyle guiStyleCredit = new();
    public string RoomWhatis = "";
    public string RoomNameWhatis = "";

    /// <summary>Longest profile name the profile window accepts.</summary>
    public const int MaxPlayerName = 13;
    /// <summary>Longest room name the creation form accepts.</summary>
    public const int MaxRoomName = 13;
    public const float RateChance = 0.1f;

    /// <summary>Set once the start-up has run.</summary>
    public bool startedUp { get; private set; }

    protected override void Start()
    {
        // 1. Texts, click source, music.
        xml = GetComponent<xmlReader>();
        thisAudioSource = GetComponent<AudioSource>();
        if (MainThemeOnly is not null)
        {
            MainThemeOnly.loop = true;
            MainThemeOnly.clip = MainThemeSong;
            MainThemeOnly.Play();
        }

        // 2. The menu object carries the map preparation across the load.
        GameObject.DontDestroyOnLoad(gameObject);

        // 3. First view: never the rate prompt on the first visit of the run, and at most once.
        var visits = LobbyVisits.Of(Context);
        if (visits.isFirst)
        {
            currentWindow = CurrentWindow.Main;
            visits.isFirst = false;
        }
        else if (visits.Draw() <= RateChance && !visits.isRate)
        {
            currentWindow = CurrentWindow.Rate;
            visits.isRate = true;
        }
        else
        {
            currentWindow = CurrentWindow.Main;
            // Not over an error or the way back into a lost room.
            if (string.IsNullOrEmpty(GameSettings.errorText) && !RejoinState.Of(Context).Pending(Time.realtimeSinceStartup))
                visits.ShowInterstitial(Context);
        }

        // 4. The options window reports back to us.
        os = GetComponent<OptionsSettings>();
        if (os is not null) os.cm = this;

        // 5. An error left over from the last visit opens the error view.
        if (!string.IsNullOrEmpty(GameSettings.errorText)) loadingMap = true;

        // 6. The pointer is ours in the lobby.
        Context.Get<CursorState>().Locked = false;

        // 7. Default names.
        roomName = "Room" + Rand.Range(11111, 99999);
        playerName = "Gamer" + Rand.Range(11111, 99999);

        // 8. Profile, or the first-run profile window.
        // A stored name is the player's own: a missing language or region takes its default, never a new name.
        if (Prefs.HasKey(playerNamePrefsName) && Prefs.GetString(playerNamePrefsName).Length > 0)
        {
            if (!Prefs.HasKey(languagesPrefsName)) Prefs.SetInt(languagesPrefsName, xml?.currentLanguage ?? 0);
            if (!Prefs.HasKey(fromPrefsName)) Prefs.SetInt(fromPrefsName, 0);
            playerName = Prefs.GetString(playerNamePrefsName);
            // A name edited outside the game could exceed what the service accepts and block every connection.
            if (playerName.Length > MaxPlayerName)
            {
                Log.Line($"Stored player name longer than {MaxPlayerName} characters, shortened");
                playerName = playerName[..MaxPlayerName];
                Prefs.SetString(playerNamePrefsName, playerName);
            }
            if (xml is not null) xml.currentLanguage = Prefs.GetInt(languagesPrefsName);
            selectedFrom = Prefs.GetInt(fromPrefsName);
        }
        else
        {
            currentWindow = CurrentWindow.Profile;
            tmpPlayerName = playerName;
            selectedLanguages = xml?.currentLanguage ?? 0;
        }

        browser.Load(Context.Prefs);

        // 9. Every match starts with this cash.
        Prefs.SetInt(startMoneyPrefsName, startMoney);

        // 10. Creation choices; an index outside its list falls back.
        selectedPlayerLimit = Restore(playerLimitPrefsName, playerLimits.Length, playerLimits.Length / 2);
        selectedGameMode = Restore(gameModePrefsName, gameModes.Length, 0);
        selectedSpecRoom = Restore(specRoomPrefsName, specRoom.Length, 0);
        selectedLanguages = Restore(languagesPrefsName, languagesName.Length, 0);
        selectedFrom = Restore(fromPrefsName, fromName.Length, 0);
        selectedMap = Restore(selectedMapPrefsName, availableMaps.Length, 0);

        // 11. 1000 units on the longer side.
        var (w, h) = GuiScreen.LobbySize(Context.Screen.width, Context.Screen.height);
        Screen.SetResolution(w, h, true);
        Context.Screen.targetFrameRate = 60;
        startedUp = true;

        // 12. Back from a lost connection with a team: try to get into that room again first.
        if (RejoinState.Of(Context).Pending(Time.realtimeSinceStartup)) StartRejoin();
    }

    static int Restore(string key, int length, int fallback)
    {
        if (!Prefs.HasKey(key)) return fallback;
        int v = Prefs.GetInt(key);
        return v >= 0 && v < length ? v : fallback;
    }

    protected override void Update()
    {
        if (os is not null) os.enabled = currentWindow == CurrentWindow.Options;
        if (xml is not null) xml.currentLanguage = Prefs.GetInt(languagesPrefsName, 0);
        DesktopKeys();
    }

    /// <summary>Plays the click of every lobby button.</summary>
    public void PlayClick()
    {
        if (ClickSong is not null) thisAudioSource?.PlayOneShot(ClickSong);
    }

    /// <summary>The name under which the service knows the player: one space before and one after.</summary>
    public static string PaddedName(string name) => " " + name + " ";

    // ---- connection ----

    /// <summary>Brings the client online, asking once per frame until it is connected.</summary>
    IEnumerator ConnectToService()
    {
        bool asked = false;
        while (!Network.connected)
        {
            var state = Network.connectionState;
            // Our client reports "initialising" until it is first asked to connect.
            bool busy = state is NetConnectionState.Connecting or NetConnectionState.Disconnecting or NetConnectionState.Connected
                || (state == NetConnectionState.Initialising && asked);
            if (!busy)
            {
                Network.ConnectUsingSettings(networkVersion);
                asked = true;
            }
            yield return null;
        }
    }

    public const float ServerNoticeSeconds = 12f;
    /// <summary>The server's latest notice and when it came (real seconds); shown along the top of the lobby for a while.</summary>
    public string serverNotice = "";
    public float serverNoticeAt;

    void INetCallbacks.OnServerNotice(string text)
    {
        // Markup in the operator's words must not change how the label draws.
        serverNotice = text.Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal);
        serverNoticeAt = Time.realtimeSinceStartup;
    }

    void INetCallbacks.OnConnectionFailed(string reason)
    {
        Log.Line("Could not connect: " + reason);
        string? refusedBy = NetSession.Of(Context).ClosedByServer;
        if (rejoining && refusedBy is null) return; // it tries again by itself until its window closes
        if (rejoining)
        {
            // Banned: no use trying again.
            rejoining = false;
            RejoinState.Of(Context).Clear();
        }
        // The indexer reads the current language even before the table's first refresh after a change.
        GameSettings.errorText = refusedBy ?? xml?["button47"] ?? "";
        StopAllCoroutines();
    }
}

/// <summary>
/// What the lobby remembers for the whole run of the process (one per peer): whether it has been
/// entered yet and whether the rate prompt was shown.
/// </summary>
public sealed class LobbyVisits
{
    public bool isFirst = true;
    public bool isRate;
    /// <summary>The draw for the rate prompt, in [0, 1]; null uses the peer's random source.</summary>
    public Func<float>? draw;

    public static LobbyVisits Of(PeerContext ctx) => ctx.Get<LobbyVisits>();

    public float Draw() => draw?.Invoke() ?? Rand.Range(0f, 1f);

    public void ShowInterstitial(PeerContext ctx)
    {
        int before = HouseCards.Of(ctx).shownCount;
        AdsSettings.Of(ctx).showInterstitialCombination();
        if (HouseCards.Of(ctx).shownCount == before) Log.Line("Interstitial: none due");
    }
}

/// <summary>Opens web pages in the system browser; the desktop supplies the opener.</summary>
public sealed class ExternalLinks
{
    public Action<string>? opener;
    public readonly List<string> opened = new();

    public void Open(string url)
    {
        opened.Add(url);
        if (opener is null) Log.Line("Web page: " + url);
        else opener(url);
    }
}
