/*
 * Gives the controller's other methods plain names for the round's clock, scores and status, while
 * the values themselves sit in the RoundState found through Context, so a write here is seen at
 * once by whoever reads that object.
 */
namespace Quellburn.Game;

// The controller's copies of the room state live in the peer's RoundState; these names forward there.
public sealed partial class RoomController
{
    /// <summary>
    /// Null until Round is first read, which looks it up and keeps it; go through Round, not this
    /// field.
    /// </summary>
    RoundState? round;

    /// <summary>This peer's round, which this controller writes.</summary>
    public RoundState Round => round ??= RoundState.Of(Context);

    public float roundDuration { get => Round.roundDuration; set => Round.roundDuration = value; }
    public float referenceTime { get => Round.referenceTime; set => Round.referenceTime = value; }
    /// <summary>
    /// RunClock sets this to the length minus the elapsed time rounded to tenths: length 5 and 1.26
    /// seconds elapsed give 3.7.
    /// </summary>
    public float currentRoundTime { get => Round.currentRoundTime; set => Round.currentRoundTime = value; }
    public float seconds { get => Round.seconds; set => Round.seconds = value; }
    public float minutes { get => Round.minutes; set => Round.minutes = value; }
    public string roundTimeString { get => Round.roundTimeString; set => Round.roundTimeString = value; }
    public int teamAScore { get => Round.teamAScore; set => Round.teamAScore = value; }
    public int teamBScore { get => Round.teamBScore; set => Round.teamBScore = value; }
    public int teamANormalScore { get => Round.teamANormalScore; set => Round.teamANormalScore = value; }
    public int teamBNormalScore { get => Round.teamBNormalScore; set => Round.teamBNormalScore = value; }
    public int currentRespawnTime { get => Round.currentRespawnTime; set => Round.currentRespawnTime = value; }
    /// <summary>
    /// RoundLogic treats 0 as a round in play and anything else as an end screen.
    /// </summary>
    public int currentGameStatus { get => Round.currentGameStatus; set => Round.currentGameStatus = value; }
    public int previousGameStatus { get => Round.previousGameStatus; set => Round.previousGameStatus = value; }
    public int currentKillLimit { get => Round.currentKillLimit; set => Round.currentKillLimit = value; }
    public NetPlayer? winningPlayer { get => Round.winningPlayer; set => Round.winningPlayer = value; }
}
