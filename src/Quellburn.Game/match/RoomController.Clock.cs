using System.Collections;
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class RoomController
{
    // Our own status write is on its way back from the service; don't decide again until it lands.
    bool statusWritePending;
    // A death was seen since the last step; the master checks the eliminations once for all of them.
    bool eliminationDue;
    // How the round being ended was decided.
    RoundEnd roundEnd;
    /// <summary>Seconds a "NORMAL" round-end screen lasts before the next round.</summary>
    public const float RoundEndScreen = 4.75f;

    protected override void FixedUpdate()
    {
        if (!doneSetup) return;
        if (eliminationDue)
        {
            eliminationDue = false;
            if (IsMaster && currentGameMode == GameModes.Normal && currentGameStatus == 0) EliminationCheck();
        }
        AgeFeeds(Time.fixedDeltaTime);
        RoundLogic();
        if (currentGameMode == GameModes.Normal)
        {
            SpectatorCamera();
            MatchEndCashReset();
            RoundWinBonus();
        }
    }

    void RoundLogic()
    {
        bool normal = currentGameMode == GameModes.Normal;
        if (currentGameStatus == 0)
        {
            if (!normal || (!GameSettings.C4on && !GameSettings.TimeOff)) RunClock(roundDuration);
            if (IsMaster && !statusWritePending) MasterDecisions(normal);
        }
        else if (normal)
        {
            // A master that inherited the room during a round-end screen finishes it: the routine that
            // would have started the next round left with the old master.
            if (IsMaster && !statusWritePending && !IsRunning(nameof(Restart)) && SharedClock - referenceTime >= RoundEndScreen)
                StartNextRound(new PropertyTable());
        }
        else
        {
            // End screen of a "TDM" or "FFA" match.
            RunClock(5f);
            roundTimeString = "00:00";
            if (IsMaster && currentRoundTime < 1 && !statusWritePending)
            {
                ResetGameStatus(0, null);
                SoundBas = 0;
            }
        }
    }

    void RunClock(float length)
    {
        float elapsed = SharedClock - referenceTime;
        float tenths = MathF.Round(elapsed * 10f, MidpointRounding.ToEven);
        currentRoundTime = length - tenths / 10f;
        if (length != roundDuration) return;
        int c = (int)MathF.Ceiling(currentRoundTime);
        Round.ShowClock(c / 60 % 60, c % 60);
    }

    void MasterDecisions(bool normal)
    {
        if (currentRoundTime < 1 && SharedClock > 0 && referenceTime > 0)
        {
            switch (currentGameMode)
            {
                case GameModes.Tdm:
                    GetTeamScores();
                    ResetGameStatus(teamAScore > teamBScore ? 1 : teamBScore > teamAScore ? 2 : 3, null);
                    break;
                case GameModes.Ffa:
                    RefreshPlayerList();
                    ResetGameStatus(3, teamAPlayers.Count > 0 ? teamAPlayers[0] : null);
                    break;
                default:
                    if (!GameSettings.TimeOff)
                    {
                        GameSettings.TimeOff = true;
                        roundEnd = RoundEnd.Time;
                        StartCoroutine(nameof(Restart), Restart(1, 1));
                    }
                    break;
            }
            return;
        }
        if (normal && GameSettings.WinTeam == GameSettings.teamAName && !GameSettings.TimeOff)
        {
            GameSettings.TimeOff = true;
            GameObject.Destroy(GameObject.Find("C4n(Clone)"));
            roundTimeString = "00:00";
            roundEnd = RoundEnd.Defused;
            StartCoroutine(nameof(Restart), Restart(1, 3));
            return;
        }
        if (normal && GameSettings.WinTeam == GameSettings.teamBName && !GameSettings.TimeOff)
        {
            GameSettings.TimeOff = true;
            roundTimeString = "00:00";
            roundEnd = RoundEnd.Bomb;
            StartCoroutine(nameof(Restart), Restart(2, 3));
            return;
        }
        if (referenceTime < 1)
        {
            referenceTime = SharedClock;
            Room?.SetCustomProperties(new PropertyTable { [RoomKeys.ReferenceTime] = referenceTime });
            Log.Line("Reference time missing, setting it again");
        }
        if (teamBPlayers.Count > 0 && C4WHO == "" && normal)
        {
            C4WHO = GameSettings.C4Who = ChooseBombCarrier();
            Room?.SetCustomProperties(new PropertyTable { [RoomKeys.C4Who] = C4WHO });
            Log.Line("C4 Who missing, setting it again");
        }
    }

    /// <summary>"NORMAL", master: ends the round when a team is wiped out.</summary>
    void EliminationCheck()
    {
        if (teamAPlayers.Count == 0 || teamBPlayers.Count == 0) return;
        if (RoundDecided()) return;
        int deadA = teamAPlayers.Count(IsDead);
        int deadB = teamBPlayers.Count(IsDead);
        bool allA = deadA == teamAPlayers.Count, allB = deadB == teamBPlayers.Count;
        if (allA && !allB)
        {
            if (GameSettings.C4on)
            {
                GameObject.Destroy(GameObject.Find("C4n(Clone)"));
                GameSettings.C4on = false;
            }
            EndRound(2);
        }
        else if (!allA && allB)
        {
            if (!GameSettings.C4on) EndRound(1);
        }
        else if (allA && allB)
        {
            // Nobody left standing: a drawn round, no win for either side, everyone back next round.
            EndRound(0);
        }
    }

    bool RoundDecided() =>
        GameSettings.WinTeam == GameSettings.teamAName || GameSettings.WinTeam == GameSettings.teamBName || GameSettings.TimeOff
        || (teamANormalScore == 0 && teamBNormalScore == 0 && currentRoundTime > 233);

    /// <summary>"NORMAL", master, after a player left: with one side gone and nobody standing the round is drawn.</summary>
    // Those who died while others were in the teams spectate until the next round, which would then wait
    // for the time-out; a lone player from the start respawns instead and never gets here.
    void LeaverCheck()
    {
        if (teamAPlayers.Count > 0 && teamBPlayers.Count > 0) { EliminationCheck(); return; }
        if (teamAPlayers.Count + teamBPlayers.Count == 0 || RoundDecided()) return;
        if (teamAPlayers.All(IsDead) && teamBPlayers.All(IsDead)) EndRound(0);
    }

    void EndRound(int who)
    {
        GameSettings.TimeOff = true;
        roundEnd = who == 0 ? RoundEnd.Drawn : RoundEnd.Elimination;
        roundTimeString = "00:00";
        StartCoroutine(nameof(Restart), Restart(who, 3));
    }

    static bool IsDead(NetPlayer p) => !p.customProperties.TryGetInt(PlayerKeys.PlayerHP, out var hp) || hp < 1;

    /// <summary>"FFA", master: ends the match when the leader reaches the kill limit.</summary>
    void KillLimitCheck()
    {
        if (currentGameMode != GameModes.Ffa || currentGameStatus != 0 || statusWritePending) return;
        if (teamAPlayers.Count == 0 || SharedClock - referenceTime <= 15f) return;
        var leader = teamAPlayers[0];
        if (leader.customProperties.GetInt(PlayerKeys.Kills) >= currentKillLimit) ResetGameStatus(3, leader);
    }

    /// <summary>Master: ends a "NORMAL" round won by <paramref name="Who"/> (0: nobody) and starts the next.</summary>
    IEnumerator Restart(int Who, float delay)
    {
        yield return new WaitForSeconds(delay);
        var table = new PropertyTable();
        scoreToAddTmp = "";
        var props = Room?.customProperties ?? new PropertyTable();
        if (Who is 1 or 2)
        {
            string key = Who == 1 ? RoomKeys.TeamANormalScore : RoomKeys.TeamBNormalScore;
            table[key] = tally.Add(props, 0, key);
            Room?.SetCustomProperties(table);
            if (HasAvatar) ourPlayer!.AnnounceWin(Who);
            else AnnounceWinWithoutAvatar(Who);
            ResetGameStatus(Who, null);
        }
        else ResetGameStatus(3, null); // a drawn round
        int winsA = Who == 1 ? table.GetInt(RoomKeys.TeamANormalScore) : props.GetInt(RoomKeys.TeamANormalScore);
        int winsB = Who == 2 ? table.GetInt(RoomKeys.TeamBNormalScore) : props.GetInt(RoomKeys.TeamBNormalScore);
        RoundResults.Of(Context).Add(new RoundResults.Entry(roundEnd, Who, winsA, winsB));
        yield return new WaitForSeconds(RoundEndScreen);
        StartNextRound(table);
    }

    /// <summary>Master: a new carrier and status 0, written with whatever the round end still has to write.</summary>
    void StartNextRound(PropertyTable table)
    {
        C4WHO = GameSettings.C4Who = ChooseBombCarrier();
        table[RoomKeys.C4Who] = C4WHO;
        table[RoomKeys.GameStatus] = 0;
        statusWritePending = true;
        Room?.SetCustomProperties(table);
    }

    /// <summary>Master: sets "Kills" and "Deaths" of every player back to 0.</summary>
    IEnumerator ResetPlayersKillsDeaths()
    {
        while (Network.playerList.Count == 0) yield return null;
        foreach (var p in Network.playerList.ToArray())
        {
            tally.Set(p.ID, PlayerKeys.Kills, 0);
            tally.Set(p.ID, PlayerKeys.Deaths, 0);
            p.SetCustomProperties(new PropertyTable { [PlayerKeys.Kills] = 0, [PlayerKeys.Deaths] = 0 });
        }
    }
}
