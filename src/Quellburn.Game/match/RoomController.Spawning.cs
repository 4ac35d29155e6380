using System.Collections;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class RoomController
{
    /// <summary>
    /// A team choice (<paramref name="team"/> 0 to 2, <paramref name="wasSwitched"/> true) or the local
    /// avatar's death (<paramref name="team"/> = minus the killer's actor number).
    /// </summary>
    public void PrepareRespawn(int team, bool wasSwitched, bool ResetOn)
    {
        if (wasSwitched)
        {
            showScoreBoard = showBuyMenu = showOptions = false;
        }
        else
        {
            PlayAnnouncer(KillNormalDie);
            bm?.ResetSelectedWeapons();
        }

        if (team < 0)
        {
            GetComponent<Killcam>()?.LocalDeath(-team);
            if (currentGameMode != GameModes.Normal)
            {
                Transform? follow = null;
                for (int i = otherPlayers.Count - 1; i >= 0; i--)
                {
                    var other = otherPlayers[i];
                    if (other is null || other.IsDestroyed || !other.gameObject.IsAlive) { otherPlayers.RemoveAt(i); continue; }
                    if (other.playerID == -team) { follow = other.playerAudio?.transform ?? other.transform; break; }
                }
                if (HasAvatar && welcomeCamera is not null)
                {
                    welcomeCamera.transform.position = ourPlayer!.transform.position;
                    follow ??= ourPlayer.playerAudio?.transform ?? ourPlayer.transform;
                }
                welcomeCamera?.gameObject.SetActive(true);
                cameraMouseLook?.AssignTarget(follow);
            }
            else welcomeCamera?.gameObject.SetActive(true);
        }
        else
        {
            meTeam = team;
            if (HasAvatar) Network.Destroy(ourPlayer!.gameObject);
            ShowOverviewCamera();
            Me?.SetCustomProperties(new PropertyTable { [PlayerKeys.Team] = team });
            if (currentGameMode == GameModes.Normal && !ResetOn)
            {
                // Beside a referee the referee marks the chooser without an avatar (it sees the team change).
                if (!Session.HasReferee) Me?.SetCustomProperties(new PropertyTable { [PlayerKeys.Team] = team, [PlayerKeys.PlayerHP] = -1 });
                StartFollow = true;
            }
        }

        if (currentGameStatus == 0)
        {
            bool countdown = currentGameMode != GameModes.Normal || teamAPlayers.Count + teamBPlayers.Count < 2;
            if (countdown) RestartCoroutine(nameof(PrepareRespawnCountdown), PrepareRespawnCountdown());
        }

    }

    IEnumerator PrepareRespawnCountdown()
    {
        currentRespawnTime = waitBeforeRespawn;
        while (currentRespawnTime > 1)
        {
            currentRespawnTime--;
            yield return new WaitForSeconds(1f);
        }
        // On a slow link the echo of our own choice can come after the countdown: spawning from the old
        // key would leave us without an avatar for good. Wait for it, keeping the team choice usable.
        if (meTeam is 1 or 2 && Me is not null && Me.customProperties.GetInt(PlayerKeys.Team) != meTeam)
        {
            currentRespawnTime = -1;
            while (Me is not null && Me.customProperties.GetInt(PlayerKeys.Team) != meTeam) yield return null;
        }
        SpawnPlayer(Me?.customProperties.GetInt(PlayerKeys.Team) ?? 0);
    }

    // A stopped countdown must not leave its last number behind: the team choice waits for -1.
    void StopRespawnCountdown()
    {
        if (!IsRunning(nameof(PrepareRespawnCountdown))) return;
        StopCoroutine(nameof(PrepareRespawnCountdown));
        currentRespawnTime = -1;
    }

    /// <summary>Master: tells every peer which team a player chose.</summary>
    public void JoinedTeam(NetPlayer player, int team)
    {
        string teamName = team switch { 1 => GameSettings.teamAName, 2 => GameSettings.teamBName, _ => SpectatorsName };
        if (team is not (1 or 2)) team = 0;
        GetComponent<NetView>()?.RPC(RemoteCalls.PostActivityRemote, RpcTarget.All,
            new ActivityReportArgs("", player.name + xml?.button73, teamName, 0, team));
    }

    /// <summary>
    /// The master's team-choice entry is worded in the master's language (a referee's is English): each
    /// peer says "joined" and "Spectators" in its own. An entry in no known wording is shown as sent.
    /// </summary>
    public (string Middle, string Right) TeamChoiceInOwnWords(string middle, string right, int team)
    {
        if (xml is null) return (middle, right);
        string said = "";
        foreach (var language in xml.languages)
            if (language.TryGetValue("button73", out var words) && words.Length > said.Length && middle.EndsWith(words, StringComparison.Ordinal))
                said = words;
        if (said.Length > 0) middle = middle[..^said.Length] + xml.button73;
        if (team == 0 && right == SpectatorsName) right = LobbyLabels.Get("Spectators", xml.currentLanguage);
        return (middle, right);
    }

    const string SpectatorsName = "Spectators";

    /// <summary>
    /// Every peer: a player's "Team" changed. The master announces the choice; the change owes a fresh life
    /// where the chooser's peer will spawn at once (in "NORMAL" only while the teams hold fewer than two).
    /// </summary>
    void TeamSeen(NetPlayer player, int team)
    {
        int old = lives.TeamOf(player.ID);
        lives.SeenTeam(player.ID, team);
        if (old < 0 || old == team) return;
        if (currentGameMode != GameModes.Normal || InTeamsBesides(player.ID) + (old is 1 or 2 ? 1 : 0) < 2) lives.Owe(player.ID, RespawnDue);
        else lives.Withhold(player.ID);
        if (IsMaster) JoinedTeam(player, team);
    }

    /// <summary>Referee: a "NORMAL" team choice leaves the chooser without an avatar until the next round or spawn.</summary>
    void MarkChooserWithoutAvatar(NetPlayer player)
    {
        if (!Session.IsReferee || currentGameMode != GameModes.Normal) return;
        foreach (var p in Context.Scenes.All<PlayerNetwork>())
            if (p.playerID == player.ID && !p.playerKilled && !p.IsDestroyed && p.gameObject.IsAlive) return;
        player.SetCustomProperties(new PropertyTable { [PlayerKeys.PlayerHP] = -1 });
    }

    /// <summary>Every peer: an avatar died; it is owed a new life where the mode respawns.</summary>
    public void AvatarDied(int actor)
    {
        if (currentGameMode != GameModes.Normal || InTeamsBesides(actor) == 0) lives.Owe(actor, RespawnDue);
    }

    /// <summary>
    /// When a life owed now may be taken, on the shared clock: the respawn countdown waits a second per step
    /// from <see cref="waitBeforeRespawn"/> down to 1 (game time, which never runs ahead of the clock). Three
    /// of those seconds are left as room for uneven delivery and for a clock still settling under load.
    /// </summary>
    float RespawnDue => SharedClock + (waitBeforeRespawn - 1) - RespawnSlack;

    const float RespawnSlack = 3f;

    static int InTeamsBesides(int actor) =>
        Network.playerList.Count(p => p.ID != actor && p.customProperties.GetInt(PlayerKeys.Team) is 1 or 2);

    /// <summary>Creates the local avatar at a spawn point of the team (team 0 keeps the overview camera).</summary>
    public void SpawnPlayer(int team)
    {
        if (HasAvatar) Network.Destroy(ourPlayer!.gameObject);
        SoundBas = 0;
        killedByText = "";
        // The respawn never waits for the killer's view: it ends it.
        GetComponent<Killcam>()?.End();

        if (currentGameMode == GameModes.Normal) ResetRound();

        if (team is not (1 or 2))
        {
            ShowOverviewCamera();
            cameraMouseLook?.AssignTarget(null);
            team = 0;
        }
        else if (PickSpawnPoint(team) is { } point)
        {
            // A menu opened while waiting must not outlive the wait: it would hold the new avatar still.
            showBuyMenu = false;
            var avatar = Network.Instantiate(playerTemplate, point.position, point.rotation);
            ourPlayer = avatar?.GetComponent<PlayerNetwork>();
            if (bm is not null)
            {
                bm.lastSelectedWeapon = 1;
                Invoke(nameof(BuyMenu.ApplySelectedWeapons), () => bm.ApplySelectedWeapons(), 0.035f);
            }
            welcomeCamera?.gameObject.SetActive(false);
            RestartCoroutine(nameof(PurchaseTimer), PurchaseTimer());
            RestartCoroutine(nameof(ShieldTimer), ShieldTimer());
            GameSettings.MoveOn = false;
        }

        if (Me is not null && (!Me.customProperties.TryGetInt(PlayerKeys.Team, out var current) || current != team))
            Me.SetCustomProperties(new PropertyTable { [PlayerKeys.Team] = team });
        currentRespawnTime = -1;
    }

    void ResetRound()
    {
        if (GameObject.Find("C4n(Clone)") is { } bomb)
        {
            GameObject.Destroy(bomb);
            GameSettings.C4on = false;
        }
        GameObject.Destroy(GameObject.Find("C4Box(Clone)"));
        StartFollow = FollowCamera = C4Tag = DiffuseTag = DiffuseCreateUI = C4XTag = false;
        GameSettings.C4CreateUI = GameSettings.mobileFiring = GameSettings.mobileCrounch = false;
        GameSettings.C4on = GameSettings.Diffuse = GameSettings.C4idle = false;
        GameSettings.MoveOn = true;
        GameSettings.AnimOn = GameSettings.TimeOff = GameSettings.C4Diffuse = false;
        GameSettings.WinTeam = "";
        GameSettings.Bomb.NewRound();
        GameSettings.C4Who = C4WHO;
        CashOn = false;
        if (ru is not null) ru.C4Create = ru.DiffuseCreate = 0;
    }

    /// <summary>A player stands closer than this to a spawn point: it is taken.</summary>
    public const float SpawnClearance = 1.2f;

    // Set while a round or match start spawns us: every peer spawns in the same moment then, before any
    // of them can see where the others went.
    bool spawningTogether;

    /// <summary>
    /// A free spawn point of the mode's lists (in "FFA" both lists together), drawn uniformly; null when
    /// there is none. At a round or match start, when the others cannot be seen yet, the team shares one
    /// shuffle of the points drawn from the round's reference time and each takes the point of its place in
    /// the team, so team-mates never land on the same point while each point stays equally likely.
    /// </summary>
    public Transform? PickSpawnPoint(int team)
    {
        var pool = currentGameMode == GameModes.Ffa
            ? teamASpawnPoints.Concat(teamBSpawnPoints).ToList()
            : currentGameMode == GameModes.Normal
                ? (team == 1 ? teamANormalPoints : teamBNormalPoints)
                : (team == 1 ? teamASpawnPoints : teamBSpawnPoints);
        if (pool.Count == 0) return null;
        var free = pool.Where(IsFree).ToList();
        if (free.Count == 0) free = pool.ToList();
        if (spawningTogether && SharedOrder(pool, team) is { } order)
            return order.FirstOrDefault(free.Contains) ?? free[Rand.Range(0, free.Count)];
        return free[Rand.Range(0, free.Count)];
    }

    bool IsFree(Transform point)
    {
        var at = point.position;
        foreach (var other in Context.Scenes.All<PlayerNetwork>())
        {
            if (other.IsDestroyed || !other.gameObject.IsAlive || other.playerKilled || other == ourPlayer) continue;
            var d = other.transform.position - at;
            if (MathF.Abs(d.Y) < 2.5f && new Vector2(d.X, d.Z).Length() < SpawnClearance) return false;
        }
        return true;
    }

    /// <summary>The team's shared shuffle of the points, starting at this player's place in the team; null when not in it.</summary>
    List<Transform>? SharedOrder(List<Transform> pool, int team)
    {
        var mates = Network.playerList
            .Where(p => p.customProperties.TryGetInt(PlayerKeys.Team, out var t) && t == team)
            .Select(p => p.ID).Order().ToList();
        int rank = Me is null ? -1 : mates.IndexOf(Me.ID);
        if (rank < 0) return null;
        var shuffled = pool.ToList();
        // A seed every peer computes alike (no per-process string hashes).
        var random = new Random(BitConverter.SingleToInt32Bits(referenceTime) * 31 + team);
        for (int i = shuffled.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (shuffled[i], shuffled[j]) = (shuffled[j], shuffled[i]);
        }
        int first = rank % shuffled.Count;
        return shuffled.Skip(first).Concat(shuffled.Take(first)).ToList();
    }

    IEnumerator PurchaseTimer()
    {
        timeToPurchase = 11;
        while (timeToPurchase > 0)
        {
            timeToPurchase--;
            yield return new WaitForSeconds(1f);
        }
    }

    IEnumerator ShieldTimer()
    {
        timeToShield = 6;
        while (timeToShield > 0)
        {
            timeToShield--;
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>
    /// Toggles the buy menu: an open one always closes; it opens while buying is allowed, which is the
    /// buy time after a spawn, and always without a living avatar (dead, spectating, before the first spawn).
    /// </summary>
    public void OpenBuyMenu()
    {
        if (!showBuyMenu && HasLivingAvatar && timeToPurchase <= 0) return;
        showBuyMenu = !showBuyMenu;
        showScoreBoard = showOptions = false;
        if (bm is not null) bm.buySection = BuyMenu.BuySection.Secondary;
    }

    bool HasLivingAvatar => HasAvatar && !ourPlayer!.playerKilled;

    public void ShowScoreboard()
    {
        showBuyMenu = showOptions = false;
        showScoreBoard = !showScoreBoard;
        if (showScoreBoard) RefreshPlayerList();
    }

    public void LockCursor(bool lockCursor) { }

    /// <summary>"NORMAL": follow a living team-mate while dead or spectating.</summary>
    void SpectatorCamera()
    {
        var team = meTeam switch { 1 => teamAPlayers, 2 => teamBPlayers, _ => null };
        if (team is not null)
        {
            if (team.Count == 0) FollowCam.Clear();
            string self = Prefs.GetString(playerNameJoinPrefsName);
            foreach (var p in team)
            {
                bool alive = p.customProperties.TryGetInt(PlayerKeys.PlayerHP, out var hp) && hp > 0;
                if (alive) { if (p.name != self && !FollowCam.Contains(p.name)) FollowCam.Add(p.name); }
                else FollowCam.Remove(p.name);
            }
        }
        if (HasAvatar && ourPlayer!.playerKilled) FollowTeamMate();
        if (StartFollow) FollowTeamMate();
    }

    void FollowTeamMate()
    {
        if (FollowCam.Count == 0 || otherPlayers.Count == 0)
        {
            if (welcomeCamera is not null)
            {
                welcomeCamera.transform.position = defaultCamPos;
                welcomeCamera.transform.rotation = defaultCamRot;
            }
            return;
        }
        if (FollowCamera) return;
        int index = mtp?.CameraFollow ?? 0;
        // The chosen team-mate may have died since the index was picked: fall back to the first.
        string wanted = index >= 0 && index < FollowCam.Count ? FollowCam[index] : FollowCam[0];
        for (int i = otherPlayers.Count - 1; i >= 0; i--)
        {
            var other = otherPlayers[i];
            if (other is null || other.IsDestroyed || !other.gameObject.IsAlive) { otherPlayers.RemoveAt(i); continue; }
            if (other.MeName != wanted) continue;
            FollowCamera = true;
            cameraMouseLook?.AssignTarget(other.playerAudio?.transform ?? other.transform);
            break;
        }
    }

    protected override void Update()
    {
        if (!doneSetup) return;
        if (!HasAvatar) C4Tag = DiffuseTag = C4XTag = false;
        else if (!ourPlayer!.playerKilled && ourPlayer.fpsController is { } fc)
        {
            DiffuseTag = fc.Diffusetg;
            C4XTag = fc.C4XTG;
            C4Tag = fc.C4tg;
        }
        // Keys typed into the chat entry are text, not commands.
        bool typing = mc is not null && mc.chatState != ChatState.None;
        if (!typing && Input.GetKeyDown(KeyCode.Tab)) ShowScoreboard();
        if (os is not null) os.enabled = showOptions;
        // The leaving screen belongs to the scoreboard: keep it up until the room is left.
        if (leavingRoom) showScoreBoard = true;
        if (sb is not null) sb.enabled = showScoreBoard;
        if (bm is not null) bm.enabled = showBuyMenu;
        if (!typing && Input.GetKeyDown(GameSettings.playerKeys[KeyBindings.BuyMenu])) OpenBuyMenu();
        GameSettings.menuOpened = showScoreBoard || showBuyMenu || (mc is not null && mc.chatState != ChatState.None) || showOptions;
        if (!HasAvatar) eneteredGrenadeSpot = false;

        float dt = Time.deltaTime;
        timeleft -= dt;
        accum += dt > 0 ? Time.timeScale / dt : 0;
        frames++;
        if (timeleft <= 0)
        {
            GameSettings.currentFPS = frames > 0 ? accum / frames : GameSettings.currentFPS;
            timeleft = updateInterval;
            accum = 0;
            frames = 0;
        }
        distance = MathX.Lerp(distance, 5f, dt * 10.5f);
        lockState = showScoreBoard || showBuyMenu || showOptions ? 0 : 1;
    }
}
