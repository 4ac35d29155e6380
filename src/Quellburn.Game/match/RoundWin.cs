namespace Quellburn.Game;

/// <summary>The round winner announced by the master, on the master's avatar or on the controller.</summary>
static class RoundWin
{
    /// <summary>Takes the announcement only from the master, who alone decides rounds.</summary>
    public static void Announced(NetMessageInfo info, int team)
    {
        if (info.sender is not { isMasterClient: true }) return;
        GameSettings.WinTeam = team == 1 ? GameSettings.teamAName : GameSettings.teamBName;
    }
}
