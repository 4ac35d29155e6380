using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class RoomController
{
    /// <summary>This peer's figures of the match in play.</summary>
    public readonly MatchStats stats = new();
    /// <summary>The summary of the match just ended, shown until the next one starts; null while one is played.</summary>
    public MatchSummary? summary;
    /// <summary>Where the last summary was written, if anywhere.</summary>
    public string? summaryFile;

    /// <summary>The local player fired one round.</summary>
    public void NoteShot() => stats.Shot(Me?.ID ?? 0, Network.time);

    /// <summary>Room properties changed: the score series, and a match end or a new match.</summary>
    void NoteMatchProgress()
    {
        stats.LocalId = Me?.ID ?? 0;
        if (currentGameMode == GameModes.Normal)
        {
            stats.Score(GameSettings.teamAName, teamANormalScore, Network.time);
            stats.Score(GameSettings.teamBName, teamBNormalScore, Network.time);
        }
        else if (currentGameMode == GameModes.Tdm)
        {
            stats.Score(GameSettings.teamAName, teamAScore, Network.time);
            stats.Score(GameSettings.teamBName, teamBScore, Network.time);
        }
        // Only a match seen in play here ends here: a peer that joined during the end screen shows nothing.
        bool ended = previousGameStatus == 0 && currentGameStatus is 1 or 2 or 3
            && (currentGameMode != GameModes.Normal || teamANormalScore > 11 || teamBNormalScore > 11);
        if (ended && summary is null) EndSummary();
        else if (currentGameStatus == 0 && summary is not null)
        {
            summary = null;
            stats.Reset(Network.time);
        }
    }

    /// <summary>A player's properties changed: the master's kills and deaths are the ones counted.</summary>
    void NoteCounts(NetPlayer player)
    {
        if (summary is not null) return;
        var p = player.customProperties;
        int kills = p.GetInt(PlayerKeys.Kills);
        stats.Counts(player.ID, player.name, p.GetInt(PlayerKeys.Team), kills, p.GetInt(PlayerKeys.Deaths));
        if (currentGameMode == GameModes.Ffa && p.ContainsKey(PlayerKeys.Kills)) stats.Score(player.name, kills, Network.time);
    }

    void EndSummary()
    {
        foreach (var p in Network.playerList) NoteCounts(p);
        string? winner = currentGameMode switch
        {
            GameModes.Ffa => winningPlayer?.name.Trim(),
            GameModes.Normal => teamANormalScore > teamBNormalScore ? GameSettings.teamAName : GameSettings.teamBName,
            _ => currentGameStatus switch { 1 => GameSettings.teamAName, 2 => GameSettings.teamBName, _ => null },
        };
        // The file keeps the outcome in English; the window says it in the player's language.
        string result = winner is not null ? winner + " wins" : currentGameMode == GameModes.Ffa ? "Match over" : "Draw";
        string map = Room?.customProperties.GetString(RoomKeys.MapName) ?? "";
        summary = stats.Summary(currentGameMode, map, result, DateTime.UtcNow, Network.time, winner);
        try { summaryFile = Context.Get<MatchSummaryFolder>().Write(summary); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Match summary not written: {e.Message}");
        }
    }
}
