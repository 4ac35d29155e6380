/*
 * Builds the scoreboard lines from a session's room and player properties: one line of match
 * totals, a column heading, then a row for each player.
 */
using System.Globalization;

namespace Quellburn.Game;

/// <summary>The final scoreboard of a match as text, the same for a live peer and a demo's spectator.</summary>
public static class DemoScoreboard
{
    public static List<string> Lines(NetSession session)
    {
        var inv = CultureInfo.InvariantCulture;
        // Without a room an empty table stands in, so the totals line is still built.
        var room = session.Room?.customProperties ?? new PropertyTable();
        string mode = room.GetString(RoomKeys.GameMode) ?? "";
        var lines = new List<string>
        {
            string.Create(inv, $"scoreboard mode={mode} map={room.GetString(RoomKeys.MapName)} status={room.GetInt(RoomKeys.GameStatus)} teamA={room.GetInt(RoomKeys.TeamAScore)} teamB={room.GetInt(RoomKeys.TeamBScore)} roundsA={room.GetInt(RoomKeys.TeamANormalScore)} roundsB={room.GetInt(RoomKeys.TeamBNormalScore)}"),
        };
        // Sorted by team, then most kills, then fewest deaths: 7 kills and 3 deaths come before 7
        // and 5. Ordinal name order settles ties the same way under any culture.
        var rows = session.Players
            .Select(p => (Name: p.name.Trim(), Team: p.customProperties.GetInt(PlayerKeys.Team), Kills: p.customProperties.GetInt(PlayerKeys.Kills), Deaths: p.customProperties.GetInt(PlayerKeys.Deaths)))
            .OrderBy(r => r.Team).ThenByDescending(r => r.Kills).ThenBy(r => r.Deaths).ThenBy(r => r.Name, StringComparer.Ordinal);
        lines.Add(string.Create(inv, $"{"player",-16} {"team",4} {"kills",5} {"deaths",6}"));
        foreach (var r in rows) lines.Add(string.Create(inv, $"{r.Name,-16} {r.Team,4} {r.Kills,5} {r.Deaths,6}"));
        return lines;
    }
}
