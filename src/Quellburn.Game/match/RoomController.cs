using System.Collections;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The match controller of a loaded map, one per peer: room state, player lists and scores, the round
/// clock and round ends, teams and spawning, cash and the feeds. It lives on the networked object with
/// the fixed number 100, next to the chat, scoreboard, buy menu, options, HUD and text table.
/// </summary>
public sealed partial class RoomController : Component, INetCallbacks, IRemoteCalls
{
    // ---- authored with the controller template ----
    public string playerTemplate = "Player";
    public Camera? welcomeCamera;
    public AudioClip? buySound, cashRegisterSound, ctWin, tWin, headShot, killingSpree, DoubleKill, Hattrick, Unstoppable,
        MonsterKill, MegaKill, UltraKill, GodLike, KillNormalDie, bombDisarm, Diffuse, DiffuseTake;

    // ---- spawn points (filled when the map is prepared) ----
    public List<Transform> teamASpawnPoints = new();
    public List<Transform> teamBSpawnPoints = new();
    public List<Transform> teamANormalPoints = new();
    public List<Transform> teamBNormalPoints = new();

    // ---- players ----
    public List<NetPlayer> teamAPlayers = new();
    public List<NetPlayer> teamBPlayers = new();
    public string spectatorNames = "";
    public List<string> FollowCam = new();

    // ---- window and round flags ----
    public bool showScoreBoard, eneteredGrenadeSpot, leavingRoom, showFPS = true, showBuyMenu, showOptions;
    public bool StartFollow, FollowCamera, C4Tag, DiffuseTag, C4XTag, DiffuseCreateUI, SwitchTeam, CashOn;

    public PlayerNetwork? ourPlayer;
    public List<PlayerNetwork> otherPlayers = new();
    public Transform? welcomeCameraTransform;
    public Vector3 defaultCamPos;
    public Quaternion defaultCamRot = Quaternion.Identity;
    public float distance;
    public float redScreenFade, hitTopFade, hitBottomFade, hitLeftFade, hitRightFade;
    public bool doingHitDetector;
    public float updateInterval = 1f, accum;
    public int frames;
    public float timeleft;

    // ---- copies of the room state ----
    // (status, clock, scores, respawn countdown, kill limit and winner: RoomController.Round.cs)
    public string C4WHO = "";
    public int howPlayer;
    public string languagesPrefsName = "SelectedLanguages";
    public string playerNameJoinPrefsName = "JoinPlayerName";
    public int ourTeam, meTeam;
    public string currentGameMode = "";

    static bool FromMaster(NetMessageInfo info, string what)
    {
        if (info.sender is { isMasterClient: true }) return true;
        Log.Line($"{what} from {info.senderId} refused: not the master");
        return false;
    }

    void IRemoteCalls.BindCalls(CallBinder calls)
    {
        // The feeds speak for the match: only the master posts them to everyone.
        calls.On(RemoteCalls.PostActivityRemote, (r, info) =>
        {
            if (!FromMaster(info, "Activity entry")) return;
            var (middle, right) = TeamChoiceInOwnWords(r.middleText, r.rightText, r.rightColorRef);
            PostActivityRemote(r.leftText, middle, right, r.leftColorRef, r.rightColorRef);
        });
        calls.On(RemoteCalls.PostActivityRemoteWeapons, (r, info) =>
        {
            if (!FromMaster(info, "Kill report")) return;
            PostActivityRemoteWeapons(r.leftText, r.middleText, r.rightText, r.leftColorRef, r.rightColorRef);
            NoteKiller(r);
        });
        calls.On(RemoteCalls.WonCT, WonCT);
        calls.On(RemoteCalls.WonT, WonT);
    }

    // ---- cash and HUD effects ----
    public int totalCash;
    public int currentHP;
    public string scoreToAddTmp = "+ 100", KilledAddTmp = "";
    public Color currentAddingCashColor, currentKilledColor, currentKilledOutColor, currentTotalCashColor;
    public bool doneSetup;
    public int waitBeforeRespawn = 6;
    public Color addingColor = new(0, 1, 0, 0.75f);
    public Color substractingColor = new(1, 0.71f, 0.109f, 0.75f);
    public Color KillingSpreeColor = new(0.28235295f, 0.28235295f, 0.28235295f, 1);
    public Color HeadShotOut = new(0.76862746f, 0, 0, 1);
    public Color addingColorFadeTo, addingColorKillTo;
    public bool addingKillCash;
    public int lockState = -1;
    public List<ActionReport> actionReports = new();
    public List<ActionReport> actionWeaponsReports = new();

    // ---- siblings ----
    public MultiplayerChat? mc, mtp;
    public OptionsSettings? os;
    public FPSMouseLook? cameraMouseLook;
    public Scoreboard? sb;
    public BuyMenu? bm;
    public RoomUI? ru;
    public AudioSource? audioSource;
    public xmlReader? xml;
    public AudioSource? TessivarX;

    public int timeToPurchase, timeToShield, SoundBas;
    public string startMoneyPrefsName = "StartMoney";

    bool setupStarted;

    // ---- the master's books (kept on every peer, so a new master has them at hand) ----
    /// <summary>The master's running kills, deaths and scores.</summary>
    public readonly MatchTally tally = new();
    /// <summary>Who is owed a life with full health, and each player's last seen team.</summary>
    public readonly LifeLedger lives = new();
    /// <summary>The hits each shooter may still claim.</summary>
    public readonly HitBudget hitBudget = new();
    public readonly RefusalLog refusals = new();

    /// <summary>One entry of the activity feed or the weapon kill reports.</summary>
    public sealed class ActionReport
    {
        public string leftText = "", middleText = "", rightText = "";
        public Color leftTextColor, rightTextColor;
        public float timer = 15f;
    }

    NetSession Session => NetSession.Of(Context);
    NetRoom? Room => Session.Room;
    NetPlayer? Me => Session.LocalPlayer;
    bool IsMaster => Session.IsMasterClient;
    static float SharedClock => (float)Network.time;

    /// <summary>The local avatar exists (alive or dead).</summary>
    public bool HasAvatar => ourPlayer is { IsDestroyed: false } p && p.gameObject.IsAlive;

    protected override void OnEnable()
    {
        if (setupStarted) return;
        setupStarted = true;
        Round.NewController();
        StartCoroutine(nameof(SetupSequence), SetupSequence());
    }

    IEnumerator SetupSequence()
    {
        // Step 0: take over from the lobby.
        Network.isMessageQueueRunning = true;
        var view = GetComponent<NetView>() ?? gameObject.AddComponent<NetView>();
        view.viewID = FixedViews.MatchController;
        GameSettings.rc = this;
        GameSettings.menuOpened = true;
        leavingRoom = false;
        showScoreBoard = true;
        showOptions = eneteredGrenadeSpot = showBuyMenu = false;
        totalCash = GameSettings.cnst - Prefs.GetInt(startMoneyPrefsName);
        timeToPurchase = timeToShield = SoundBas = 0;
        showFPS = true;
        StartFollow = FollowCamera = C4Tag = DiffuseTag = DiffuseCreateUI = C4XTag = false;
        redScreenFade = hitTopFade = hitBottomFade = hitLeftFade = hitRightFade = 0;
        doingHitDetector = false;
        currentAddingCashColor = addingColorFadeTo;
        currentKilledColor = addingColorKillTo;
        currentTotalCashColor = GameSettings.HUDColor;
        mc = mtp = GetComponent<MultiplayerChat>();
        os = GetComponent<OptionsSettings>();
        if (os is not null) os.rc = this;
        sb = GetComponent<Scoreboard>();
        if (sb is not null) sb.rc = this;
        bm = GetComponent<BuyMenu>();
        xml = GetComponent<xmlReader>();
        ru = GetComponent<RoomUI>();
        audioSource = GetComponent<AudioSource>();
        if (xml is not null) xml.currentLanguage = Prefs.GetInt(languagesPrefsName);
        cameraMouseLook = welcomeCamera?.GetComponent<FPSMouseLook>();
        cameraMouseLook?.AssignTarget(null);
        yield return WaitForEndOfFrame.Instance;

        // Step 1: our own keys, the lists, the overview camera.
        // A referee writes no keys of its own; beside one, a player's counts are the referee's to write.
        if (Session.HasReferee)
        {
            if (!Session.IsReferee) Me?.SetCustomProperties(new PropertyTable { [PlayerKeys.Ping] = Network.GetPing(), [PlayerKeys.Team] = 0 });
        }
        else
        {
            Me?.SetCustomProperties(new PropertyTable
            {
                [PlayerKeys.Kills] = 0, [PlayerKeys.Deaths] = 0, [PlayerKeys.Ping] = Network.GetPing(),
                [PlayerKeys.Team] = 0, [PlayerKeys.PlayerHP] = -1,
            });
        }
        RefreshPlayerList();
        foreach (var p in Network.playerList)
            if (p.customProperties.TryGetInt(PlayerKeys.Team, out var seen)) lives.SeenTeam(p.ID, seen);
        welcomeCameraTransform = welcomeCamera?.transform;
        if (welcomeCameraTransform is not null)
        {
            defaultCamPos = welcomeCameraTransform.position;
            defaultCamRot = welcomeCameraTransform.rotation;
        }
        timeleft = updateInterval;
        yield return WaitForEndOfFrame.Instance;

        // Step 2: the master makes the match state; everyone else adopts it once it is there.
        while (!IsMaster && !HasMatchState()) yield return null;
        if (IsMaster && !HasMatchState()) InitialiseMatchState();
        else AdoptMatchState();
        yield return WaitForEndOfFrame.Instance;

        // Step 3: mode, scores, greeting and the ping.
        var props = Room?.customProperties ?? new PropertyTable();
        currentGameMode = props.GetString(RoomKeys.GameMode) ?? "";
        roundDuration = props.GetFloat(RoomKeys.RoundDuration);
        GetTeamScores();
        previousGameStatus = currentGameStatus;
        currentKillLimit = props.TryGetInt(RoomKeys.KillLimit, out var limit) ? limit : -1;
        winningPlayer = props.GetPlayer(RoomKeys.WinningPlayer);
        // A viewer of a recording entered nothing: its feed shows the room's own notices only.
        if (!Session.IsReplay) PostActivityRemote("", (Me?.name ?? "") + xml?.button65, "", 0, 0);
        InvokeRepeating(nameof(RefreshPing), RefreshPing, 3.5f, 3.5f);
        GameSettings.currentGameMode = currentGameMode;
        yield return WaitForEndOfFrame.Instance;

        doneSetup = true;
        UseRejoinTicket();
    }

    // A master that finds the keys already written (it inherited the room) adopts them instead.
    bool HasMatchState()
    {
        var p = Room?.customProperties;
        return p is not null && p.ContainsKey(RoomKeys.ReferenceTime) && p.ContainsKey(RoomKeys.GameStatus) && p.ContainsKey(RoomKeys.HowPlayer);
    }

    void InitialiseMatchState()
    {
        GameSettings.TimeOff = false;
        GameSettings.C4on = false;
        GameSettings.C4Who = "";
        referenceTime = SharedClock;
        currentGameStatus = 0;
        C4WHO = GameSettings.C4Who = ChooseBombCarrier();
        howPlayer = teamAPlayers.Count + teamBPlayers.Count;
        foreach (var key in ScoreKeys) tally.Set(0, key, 0);
        Room?.SetCustomProperties(new PropertyTable
        {
            [RoomKeys.ReferenceTime] = referenceTime, [RoomKeys.GameStatus] = 0,
            [RoomKeys.TeamAScore] = 0, [RoomKeys.TeamBScore] = 0,
            [RoomKeys.TeamANormalScore] = 0, [RoomKeys.TeamBNormalScore] = 0,
            [RoomKeys.C4Who] = C4WHO, [RoomKeys.HowPlayer] = howPlayer,
        });
    }

    static readonly System.Collections.Immutable.ImmutableArray<string> CountKeys = [PlayerKeys.PlayerHP, PlayerKeys.Kills, PlayerKeys.Deaths];
    static readonly System.Collections.Immutable.ImmutableArray<string> ScoreKeys = [RoomKeys.TeamAScore, RoomKeys.TeamBScore, RoomKeys.TeamANormalScore, RoomKeys.TeamBNormalScore];

    void AdoptMatchState()
    {
        var p = Room!.customProperties;
        referenceTime = p.GetFloat(RoomKeys.ReferenceTime);
        currentGameStatus = p.GetInt(RoomKeys.GameStatus);
        C4WHO = GameSettings.C4Who = p.GetString(RoomKeys.C4Who) ?? "";
        howPlayer = p.GetInt(RoomKeys.HowPlayer);
    }

    /// <summary>A uniformly chosen member of team B, or "" when the team is empty.</summary>
    string ChooseBombCarrier() =>
        teamBPlayers.Count > 0 ? teamBPlayers[Rand.Range(0, teamBPlayers.Count)].name : "";

    /// <summary>Master: writes a new status with a fresh reference time.</summary>
    public void ResetGameStatus(int statusIndex, NetPlayer? wp)
    {
        referenceTime = SharedClock;
        howPlayer = teamAPlayers.Count + teamBPlayers.Count;
        var table = new PropertyTable
        {
            [RoomKeys.ReferenceTime] = referenceTime,
            [RoomKeys.HowPlayer] = howPlayer,
            [RoomKeys.GameStatus] = statusIndex,
        };
        if (statusIndex == 0 && currentGameMode != GameModes.Normal)
        {
            table[RoomKeys.TeamAScore] = 0;
            table[RoomKeys.TeamBScore] = 0;
            tally.Set(0, RoomKeys.TeamAScore, 0);
            tally.Set(0, RoomKeys.TeamBScore, 0);
        }
        table[RoomKeys.WinningPlayer] = wp;
        statusWritePending = true;
        Room?.SetCustomProperties(table);
    }

    // ---- service notices ----

    void INetCallbacks.OnRoomPropertiesChanged(PropertyTable changed)
    {
        var props = Room?.customProperties;
        if (props is null) return;
        if (changed.ContainsKey(RoomKeys.GameStatus)) statusWritePending = false;
        foreach (var key in ScoreKeys)
            if (changed.TryGetValue(key, out var value)) tally.Seen(0, key, value);
        GetTeamScores();
        referenceTime = props.GetFloat(RoomKeys.ReferenceTime);
        currentGameStatus = props.GetInt(RoomKeys.GameStatus);
        currentGameMode = props.GetString(RoomKeys.GameMode) ?? "";
        if (currentGameMode == GameModes.Normal)
        {
            C4WHO = props.GetString(RoomKeys.C4Who) ?? "";
            GameSettings.Bomb.SetCarrier(C4WHO);
            howPlayer = props.GetInt(RoomKeys.HowPlayer);
        }
        if (IsMaster && currentGameMode == GameModes.Normal) EliminationCheck();
        if (props.TryGetInt(RoomKeys.KillLimit, out var limit)) currentKillLimit = limit;
        winningPlayer = props.GetPlayer(RoomKeys.WinningPlayer);
        NoteMatchProgress();

        // Status 3 in "NORMAL" is a drawn round (both teams dead), handled like any other round end.
        if (currentGameStatus is 1 or 2 or 3)
        {
            StopRespawnCountdown();
            if (previousGameStatus != currentGameStatus)
            {
                if (HasAvatar) Network.Destroy(ourPlayer!.gameObject);
                ShowOverviewCamera();
                showScoreBoard = false;
                if (winningPlayer is { isLocal: true }) StartCoroutine(nameof(AddCashDelayed), AddCashDelayed());
                previousGameStatus = currentGameStatus;
            }
        }

        if (currentGameStatus == 0 && previousGameStatus != 0 && currentGameMode != GameModes.Normal)
        {
            lives.OweEveryone();
            if (IsMaster) RestartCoroutine(nameof(ResetPlayersKillsDeaths), ResetPlayersKillsDeaths());
            SpawnForOurTeam();
            previousGameStatus = 0;
        }

        if (currentGameStatus == 0 && previousGameStatus > 0 && currentGameMode == GameModes.Normal)
        {
            lives.OweEveryone();
            // A side won the match: the master starts the next one from nothing.
            if (IsMaster && (teamANormalScore > 11 || teamBNormalScore > 11))
            {
                C4WHO = GameSettings.C4Who = ChooseBombCarrier();
                foreach (var key in ScoreKeys) tally.Set(0, key, 0);
                Room!.SetCustomProperties(new PropertyTable
                {
                    [RoomKeys.TeamANormalScore] = 0, [RoomKeys.TeamBNormalScore] = 0,
                    [RoomKeys.TeamAScore] = 0, [RoomKeys.TeamBScore] = 0, [RoomKeys.C4Who] = C4WHO,
                });
                RestartCoroutine(nameof(ResetPlayersKillsDeaths), ResetPlayersKillsDeaths());
            }
            // Every peer enters the new round, also those that stay spectators: a spectating master would
            // otherwise keep the last round's decided flag and never end another round.
            ResetRound();
            SpawnForOurTeam();
            previousGameStatus = 0;
        }
    }

    void SpawnForOurTeam()
    {
        if (Me is not null && Me.customProperties.TryGetInt(PlayerKeys.Team, out var team))
        {
            ourTeam = team;
            GameSettings.ourTeam = team;
        }
        if (ourTeam is not (1 or 2)) return;
        spawningTogether = true;
        try { SpawnPlayer(ourTeam); }
        finally { spawningTogether = false; }
    }

    void INetCallbacks.OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed)
    {
        foreach (var key in CountKeys)
            if (changed.TryGetValue(key, out var value)) tally.Seen(player.ID, key, value);
        if (changed.TryGetInt(PlayerKeys.Team, out var team))
        {
            TeamSeen(player, team);
            if (player.customProperties.GetInt(PlayerKeys.PlayerHP) != -1) MarkChooserWithoutAvatar(player);
        }
        // The team comes after a newcomer's own fresh counts: a returning player's are given back over them.
        if (team is 1 or 2) GiveBackCounts(player);
        RefreshPlayerList();
        NoteCounts(player);
        if (Me is not null && Me.customProperties.TryGetInt(PlayerKeys.PlayerHP, out var hp)) currentHP = hp;
        if (IsMaster) KillLimitCheck();
        // A death may come without any room write when nobody is credited (a killer without a team,
        // a self-kill): the eliminations are looked at after every death too, once the deaths of the
        // same moment are all in.
        if (currentGameMode == GameModes.Normal && changed.TryGetInt(PlayerKeys.PlayerHP, out var dead) && dead <= 0)
            eliminationDue = true;
    }

    void INetCallbacks.OnMasterChanged(NetPlayer newMaster)
    {
        if (!newMaster.isLocal) return;
        // Taking over: the tables are the truth from here on.
        tally.Clear();
        lives.Adopt(Network.playerList);
        // The old master may have left with a round end it had decided but not yet written.
        eliminationDue = true;
    }

    void INetCallbacks.OnPlayerEntered(NetPlayer player)
    {
        // The referee gives a newcomer the fresh counts a player writes for itself where there is none.
        if (Session.IsReferee)
            player.SetCustomProperties(new PropertyTable { [PlayerKeys.Kills] = 0, [PlayerKeys.Deaths] = 0, [PlayerKeys.PlayerHP] = -1 });
        PostActivityRemote("", player.name + xml?.button65, "", 0, 0);
    }

    void INetCallbacks.OnPlayerLeft(NetPlayer player)
    {
        RememberLeaver(player);
        lives.Forget(player.ID);
        tally.Forget(player.ID);
        hitBudget.Forget(player.ID);
        RefreshPlayerList();
        mc?.Forget(player);
        // A leaver can be the last one standing: the round must not wait for its time-out.
        if (IsMaster && currentGameMode == GameModes.Normal) LeaverCheck();
        PostActivityRemote("", player.name + xml?.button66, "", 0, 0);
    }

    void INetCallbacks.OnLeftRoom() => Context.Scenes.LoadScene(1);

    // A lost connection ends the match for this peer: back to the lobby, which says why, rather than a frozen map.
    void INetCallbacks.OnDisconnected()
    {
        // A fighter gets the chance to come back; a spectator is told at once. One the server put out is told why, and not sent back.
        var session = NetSession.Of(Context);
        if (session.ClosedByServer is { } why)
        {
            Log.Line($"The server ended the connection: {why}");
            GameSettings.errorText = why;
        }
        else if (session.ConnectionLost && !KeepRejoinTicket()) GameSettings.errorText = xml?["button44"] ?? "";
        Context.Scenes.LoadScene(1);
    }

    // ---- lists, scores, ping ----

    /// <summary>Rebuilds the team lists and the spectator names from the room's players.</summary>
    public void RefreshPlayerList()
    {
        teamAPlayers.Clear();
        teamBPlayers.Clear();
        // Refreshed at every property change: the spectators' line is only made again when it reads differently.
        bool sameSpectators = true;
        int at = 0;
        foreach (var p in Session.Players)
        {
            int team = p.customProperties.TryGetInt(PlayerKeys.Team, out var t) ? t : 0;
            if (team == 1) teamAPlayers.Add(p);
            else if (team == 2) teamBPlayers.Add(p);
            else sameSpectators = sameSpectators && NextName(spectatorNames, ref at, p.name);
        }
        if (!sameSpectators || at != spectatorNames.Length)
        {
            spectatorNames = "";
            foreach (var p in Session.Players)
                if ((p.customProperties.TryGetInt(PlayerKeys.Team, out var t) ? t : 0) is not (1 or 2))
                    spectatorNames += (spectatorNames.Length > 0 ? ", " : "") + p.name;
        }
        if (currentGameMode != GameModes.Normal)
        {
            teamAPlayers.Sort(SortPlayers);
            teamBPlayers.Sort(SortPlayers);
        }
        if (Me is not null && Me.customProperties.TryGetInt(PlayerKeys.Team, out var mine))
        {
            ourTeam = mine;
            GameSettings.Of(Context).ourTeam = mine;
        }
    }

    // Whether the joined names go on with this one at the position given, which moves past it.
    static bool NextName(string joined, ref int at, string name)
    {
        var rest = joined.AsSpan(Math.Min(at, joined.Length));
        if (at > 0)
        {
            if (!rest.StartsWith(", ")) return false;
            rest = rest[2..];
            at += 2;
        }
        if (!rest.StartsWith(name)) return false;
        at += name.Length;
        return true;
    }

    /// <summary>Most kills first; a player without "Kills" counts as 0.</summary>
    public static int SortPlayers(NetPlayer a, NetPlayer b) =>
        b.customProperties.GetInt(PlayerKeys.Kills).CompareTo(a.customProperties.GetInt(PlayerKeys.Kills)); // no overflow on absurd counts

    public void GetTeamScores()
    {
        var p = Room?.customProperties;
        if (p is null) return;
        teamAScore = p.GetInt(RoomKeys.TeamAScore);
        teamBScore = p.GetInt(RoomKeys.TeamBScore);
        if (currentGameMode == GameModes.Normal)
        {
            teamANormalScore = p.GetInt(RoomKeys.TeamANormalScore);
            teamBNormalScore = p.GetInt(RoomKeys.TeamBNormalScore);
        }
    }

    public void RefreshPing()
    {
        if (!Session.IsReferee) Me?.SetCustomProperties(new PropertyTable { [PlayerKeys.Ping] = Network.GetPing() });
    }

    void ShowOverviewCamera()
    {
        if (welcomeCamera is null) return;
        welcomeCamera.transform.position = defaultCamPos;
        welcomeCamera.transform.rotation = defaultCamRot;
        welcomeCamera.gameObject.SetActive(true);
    }
}
