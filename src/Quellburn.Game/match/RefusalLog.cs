namespace Quellburn.Game;

/// <summary>
/// Refused hit claims on the master: every one counted, but logged once a minute per shooter and reason,
/// so that a lossy link (shots of a player who has just died) or a cheating client cannot flood the log.
/// </summary>
public sealed class RefusalLog
{
    public const float Interval = 60f;

    readonly Dictionary<(int Shooter, string Reason), float> lastLogged = new();

    public int Refused { get; private set; }

    /// <summary>Counts a refusal; true when it should be written to the log now.</summary>
    public bool Note(int shooter, string reason, float now)
    {
        Refused++;
        if (lastLogged.TryGetValue((shooter, reason), out var at) && now - at < Interval) return false;
        if (lastLogged.Count > 1024) lastLogged.Clear();
        lastLogged[(shooter, reason)] = now;
        return true;
    }
}
