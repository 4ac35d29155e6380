using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Makes the team choice for the player as soon as the match is set up (command line, tests).</summary>
public sealed class AutoTeamChoice : Component
{
    public int team = 1;
    RoomController? chosenFor;

    protected override void Update()
    {
        if (GameSettings.rc is not { doneSetup: true, IsDestroyed: false } rc || rc == chosenFor) return;
        chosenFor = rc;
        rc.PrepareRespawn(rc.currentGameMode == GameModes.Ffa && team == 2 ? 1 : team, true, false);
        // The choice is made: from now on the scoreboard key shows the board, not the choice again.
        if (rc.sb is { } board) board.ShowFirst = 1;
    }
}
