using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The room a peer lost its connection to, with what the player had there, so that it can come back
/// within <see cref="Window"/> seconds as the same fighter. The match controller writes it when the
/// connection drops; the lobby reads it, tries to get back in, and clears it when it gives up.
/// </summary>
public sealed class RejoinState
{
    public const float Window = 30f;

    public string Room { get; private set; } = "";
    public int Team { get; private set; }
    public int Cash { get; private set; }
    public float LostAt { get; private set; }

    public static RejoinState Of(PeerContext ctx) => ctx.Get<RejoinState>();

    public void Lost(string room, int team, int cash, float now)
    {
        Room = room;
        Team = team;
        Cash = cash;
        LostAt = now;
    }

    public bool Pending(float now) => Room.Length > 0 && now - LostAt < Window;

    public float SecondsLeft(float now) => MathF.Max(0, Window - (now - LostAt));

    public void Clear() => Room = "";
}

/// <summary>
/// Every peer remembers for <see cref="RejoinState.Window"/> seconds the kills and deaths of those who left,
/// by name; the master gives them back to a player of that name who comes back in time.
/// </summary>
public sealed class LeaverRecords
{
    readonly Dictionary<string, (int Kills, int Deaths, float At)> left = new(StringComparer.Ordinal);

    public void Left(string name, int kills, int deaths, float now)
    {
        foreach (var old in left.Where(p => now - p.Value.At >= RejoinState.Window).Select(p => p.Key).ToList()) left.Remove(old);
        left[name] = (kills, deaths, now);
    }

    /// <summary>The record of a player of that name who left less than the window ago; taken once.</summary>
    public bool TryTake(string name, float now, out int kills, out int deaths)
    {
        kills = deaths = 0;
        if (!left.Remove(name, out var r) || now - r.At >= RejoinState.Window) return false;
        (kills, deaths) = (r.Kills, r.Deaths);
        return true;
    }
}
