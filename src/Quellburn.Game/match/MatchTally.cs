namespace Quellburn.Game;

/// <summary>
/// The master's running counts (health, kills, deaths, team and round scores). A write changes the tables only
/// when the relay's echo comes back, so counting from the tables would lose every increment but one
/// made within the same frame. The master counts on from its own last write while that write is on its
/// way; once every write it made has come back, or anyone else's write is seen, the table is the truth
/// again. A new master therefore adopts the tables it sees.
/// </summary>
public sealed class MatchTally
{
    sealed class Count
    {
        public int Value;
        public readonly Queue<int> InFlight = new();
    }

    readonly Dictionary<(int Actor, string Key), Count> counts = new();

    /// <summary>Adds to a count of a player (actor &gt; 0) or of the room (actor 0) and gives the value to write.</summary>
    public int Add(PropertyTable table, int actor, string key, int amount = 1, int absent = 0)
    {
        int now = Current(table, actor, key, absent) + amount;
        Set(actor, key, now);
        return now;
    }

    /// <summary>The value the master is about to write.</summary>
    public void Set(int actor, string key, int value)
    {
        if (!counts.TryGetValue((actor, key), out var c)) counts[(actor, key)] = c = new Count();
        c.Value = value;
        c.InFlight.Enqueue(value);
    }

    public int Current(PropertyTable table, int actor, string key, int absent = 0) =>
        counts.TryGetValue((actor, key), out var c) ? c.Value : table.GetInt(key, absent);

    /// <summary>A value of the key arrived from the relay.</summary>
    public void Seen(int actor, string key, object? value)
    {
        if (!counts.TryGetValue((actor, key), out var c)) return;
        bool ours = value is int v && c.InFlight.Contains(v);
        if (ours)
            while (c.InFlight.Count > 0 && c.InFlight.Dequeue() != (int)value!) { }
        if (!ours || c.InFlight.Count == 0) counts.Remove((actor, key));
    }

    public void Forget(int actor)
    {
        foreach (var k in counts.Keys.Where(k => k.Actor == actor).ToList()) counts.Remove(k);
    }

    public void Clear() => counts.Clear();
}
