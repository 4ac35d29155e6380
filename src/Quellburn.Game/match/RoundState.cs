using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The round of one peer as its match controller keeps it from the room's properties: status, clock,
/// scores, the respawn countdown, the kill limit and the winner, and whether the round is decided. The
/// match controller is the only writer; the controller's fields and the blackboard's
/// <see cref="GameSettings.TimeOff"/> of the same names forward here, and the HUD reads it through
/// <see cref="HudView"/>.
/// </summary>
public sealed class RoundState
{
    /// <summary>The current round is decided (the blackboard's "TimeOff"); it outlives a controller, as the blackboard does.</summary>
    public bool TimeOff;

    // ---- the controller's copies of the room state: a new controller starts them afresh ----
    public int currentGameStatus;
    public int previousGameStatus;
    /// <summary>Shared-clock time the current status began.</summary>
    public float referenceTime;
    /// <summary>Seconds a round lasts (the room's "RoundDuration").</summary>
    public float roundDuration;
    public float currentRoundTime, seconds, minutes;
    /// <summary>The clock as the HUD shows it, "mm:ss".</summary>
    public string roundTimeString = "00:00";
    public int teamAScore, teamBScore, teamANormalScore, teamBNormalScore;
    /// <summary>Seconds until the local player respawns; -1 when no countdown runs.</summary>
    public int currentRespawnTime = -1;
    /// <summary>Kills that end an "FFA" match; -1 when the room has none.</summary>
    public int currentKillLimit;
    public NetPlayer? winningPlayer;

    public static RoundState Of(PeerContext ctx) => ctx.Get<RoundState>();

    string? clockText;

    /// <summary>Sets the clock's minutes and seconds and its text; the clock runs every step, its text is made once a second.</summary>
    internal void ShowClock(float minutes, float seconds)
    {
        bool same = clockText is not null && this.minutes == minutes && this.seconds == seconds && ReferenceEquals(roundTimeString, clockText);
        this.minutes = minutes;
        this.seconds = seconds;
        if (same) return;
        clockText = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{minutes:00}:{seconds:00}");
        roundTimeString = clockText;
    }

    /// <summary>A match controller starts: its copies begin as a new controller's always have.</summary>
    internal void NewController()
    {
        currentGameStatus = previousGameStatus = 0;
        referenceTime = roundDuration = currentRoundTime = seconds = minutes = 0;
        roundTimeString = "00:00";
        teamAScore = teamBScore = teamANormalScore = teamBNormalScore = 0;
        currentRespawnTime = -1;
        currentKillLimit = 0;
        winningPlayer = null;
    }
}
