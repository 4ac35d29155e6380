using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quellburn.Game;

/// <summary>
/// The figures of the match in play, as this peer saw it: hits arriving, deaths the master decided, its
/// own shots, and the scores over time. Kills and deaths shown come from the master's properties; the rest
/// is what this peer could see (shots, and therefore accuracy, only of its own player).
/// The controller is its one writer.
/// </summary>
public sealed class MatchStats
{
    /// <summary>Damage to a victim that earns an assist when someone else kills it soon after.</summary>
    public const int AssistDamage = 40;
    public const double AssistWindow = 5.0;
    /// <summary>Players drawn in the plot of a free-for-all.</summary>
    public const int PlotPlayers = 5;

    public sealed class Player
    {
        public int Id;
        public string Name = "";
        public int Team;
        public int Kills, Deaths, Assists, Damage, Shots, Hits, HeadHits, Streak, BestStreak;
    }

    readonly Dictionary<int, Player> players = new();
    // Damage each attacker dealt to each victim in its current life: (when, amount).
    readonly Dictionary<int, Dictionary<int, List<(double At, int Amount)>>> recent = new();
    readonly List<ScorePoint> scores = new();

    /// <summary>One point of the score plot: seconds into the match, and the series' values.</summary>
    public readonly record struct ScorePoint(double At, string Series, int Value);

    public double StartedAt { get; private set; } = double.NaN;
    public int LocalId { get; set; }

    public IReadOnlyCollection<Player> Players => players.Values;
    public IReadOnlyList<ScorePoint> Scores => scores;

    public Player Of(int id, string? name = null)
    {
        if (!players.TryGetValue(id, out var p)) players[id] = p = new Player { Id = id };
        if (!string.IsNullOrEmpty(name)) p.Name = name;
        return p;
    }

    /// <summary>Forgets everything: a new match begins at <paramref name="now"/>.</summary>
    public void Reset(double now)
    {
        players.Clear();
        recent.Clear();
        scores.Clear();
        killingHitDue.Clear();
        lastHit.Clear();
        StartedAt = now;
    }

    void Begin(double now)
    {
        if (double.IsNaN(StartedAt)) StartedAt = now;
    }

    /// <summary>The local player fired one round (a shotgun's pellets are one shot).</summary>
    public void Shot(int shooter, double now)
    {
        Begin(now);
        Of(shooter).Shots++;
    }

    // The master's own killing shot can reach the others after its kill: it is counted once, shortly after.
    readonly Dictionary<int, (int Killer, double At)> killingHitDue = new();
    const double LateKillingHit = 1.0;

    /// <summary>A hit arrived on <paramref name="victim"/>'s avatar (<paramref name="victimDead"/>: after its death here).</summary>
    public void Hit(int attacker, int victim, int damage, bool head, double now, bool victimDead = false)
    {
        Begin(now);
        if (attacker == victim || damage <= 0) return;
        if (victimDead)
        {
            if (!killingHitDue.TryGetValue(victim, out var due) || due.Killer != attacker || now - due.At > LateKillingHit) return;
            killingHitDue.Remove(victim);
        }
        else killingHitDue.Remove(victim);
        var a = Of(attacker);
        a.Damage += damage;
        // Accuracy counts hits per shot: a shotgun's pellets landing together make one hit.
        if (attacker != LocalId || a.Hits < a.Shots)
        {
            a.Hits++;
            if (head) a.HeadHits++;
        }
        if (victimDead) return;
        if (!recent.TryGetValue(victim, out var by)) recent[victim] = by = new();
        if (!by.TryGetValue(attacker, out var list)) by[attacker] = list = new();
        list.Add((now, damage));
        lastHit[victim] = (attacker, now);
    }

    readonly Dictionary<int, (int Attacker, double At)> lastHit = new();

    /// <summary>The master decided <paramref name="victim"/>'s death by <paramref name="killer"/>.</summary>
    public void Death(int killer, int victim, double now)
    {
        Begin(now);
        bool sawKillingHit = lastHit.TryGetValue(victim, out var last) && last.Attacker == killer && now - last.At <= LateKillingHit;
        lastHit.Remove(victim);
        if (recent.Remove(victim, out var by))
            foreach (var (attacker, list) in by)
            {
                if (attacker == killer || attacker == victim) continue;
                int sum = list.Where(h => now - h.At <= AssistWindow).Sum(h => h.Amount);
                if (sum >= AssistDamage) Of(attacker).Assists++;
            }
        // A killing hit already seen here needs no late one.
        if (!sawKillingHit) killingHitDue[victim] = (killer, now);
        var v = Of(victim);
        v.Streak = 0;
        if (killer == victim || killer <= 0) return;
        var k = Of(killer);
        k.Streak++;
        k.BestStreak = Math.Max(k.BestStreak, k.Streak);
    }

    /// <summary>The master's counts of a player, as its properties now say.</summary>
    public void Counts(int id, string name, int team, int kills, int deaths)
    {
        var p = Of(id, name);
        p.Team = team;
        p.Kills = kills;
        p.Deaths = deaths;
    }

    /// <summary>A score series (a team's score, or a player's kills) changed to <paramref name="value"/>.</summary>
    public void Score(string series, int value, double now)
    {
        Begin(now);
        for (int i = scores.Count - 1; i >= 0; i--)
            if (scores[i].Series == series)
            {
                if (scores[i].Value == value) return;
                break;
            }
        scores.Add(new ScorePoint(Math.Max(0, now - StartedAt), series, value));
    }

    /// <summary>The figures of the match as it ended.</summary>
    /// <param name="winner">The winning team's or player's name; null for a draw or a match that just ended.</param>
    public MatchSummary Summary(string mode, string map, string result, DateTime endedUtc, double now, string? winner = null)
    {
        var rows = players.Values
            .Where(p => p.Name.Length > 0)
            .OrderByDescending(p => p.Kills).ThenBy(p => p.Deaths).ThenBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => new MatchSummary.Row(p.Name.Trim(), p.Team, p.Kills, p.Deaths, p.Assists, p.Damage,
                p.Id == LocalId ? p.Shots : null, p.Id == LocalId ? p.Hits : null,
                p.Id == LocalId ? (p.Shots > 0 ? Math.Round((double)p.Hits / p.Shots, 3) : 0) : null,
                p.Hits > 0 ? Math.Round((double)p.HeadHits / p.Hits, 3) : 0, p.BestStreak, p.Id == LocalId))
            .ToList();
        IEnumerable<string> series = scores.Select(s => s.Series).Distinct();
        if (mode == GameModes.Ffa)
        {
            var top = rows.Take(PlotPlayers).Select(r => r.Name).ToHashSet(StringComparer.Ordinal);
            series = series.Where(s => top.Contains(s.Trim()));
        }
        var plot = series.Select(s => new MatchSummary.Series(s.Trim(),
            scores.Where(p => p.Series == s).Select(p => new MatchSummary.Point(Math.Round(p.At, 2), p.Value)).ToList())).ToList();
        return new MatchSummary(mode, map, result, endedUtc, Math.Round(double.IsNaN(StartedAt) ? 0 : now - StartedAt, 1), rows, plot, winner);
    }
}

/// <summary>What the summary window shows and the file keeps.</summary>
public sealed record MatchSummary(string Mode, string Map, string Result, DateTime EndedUtc, double Seconds,
    List<MatchSummary.Row> Players, List<MatchSummary.Series> Plot, string? Winner = null)
{
    /// <summary>Accuracy and its counts are known for the local player only (null for others).</summary>
    public sealed record Row(string Name, int Team, int Kills, int Deaths, int Assists, int Damage,
        int? Shots, int? Hits, double? Accuracy, double HeadShotShare, int BestStreak, bool Local);

    public sealed record Point(double At, int Value);

    public sealed record Series(string Name, List<Point> Points);

    static JsonSerializerOptions Json() => new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json());

    public static MatchSummary? FromJson(string text) => JsonSerializer.Deserialize<MatchSummary>(text, Json());
}

/// <summary>The folder the summaries of the matches played on this desktop go to; unset, nothing is written.</summary>
public sealed class MatchSummaryFolder
{
    public const int Keep = 50;
    public string? path;

    /// <summary>"matches" next to the preferences file.</summary>
    public static string Beside(string preferencesFile) => Path.Combine(Path.GetDirectoryName(preferencesFile) ?? ".", "matches");

    /// <summary>Writes the summary (whole or not at all) and keeps the newest <see cref="Keep"/>; the file written, or null.</summary>
    public string? Write(MatchSummary summary)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Directory.CreateDirectory(path);
        string stamp = summary.EndedUtc.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        string file = Path.Combine(path, $"match-{stamp}.json");
        for (int n = 2; File.Exists(file); n++) file = Path.Combine(path, $"match-{stamp}-{n}.json");
        string tmp = file + ".tmp";
        File.WriteAllText(tmp, summary.ToJson());
        File.Move(tmp, file, overwrite: false);
        // Names sort by time: the oldest go first.
        var all = Directory.GetFiles(path, "match-*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        for (int i = 0; i < all.Count - Keep; i++)
        {
            try { File.Delete(all[i]); } catch (IOException) { }
        }
        return file;
    }
}
