namespace Quellburn.Net.Server;

/// <summary>One key of a property write as the relay received it, with who sent it.</summary>
public readonly record struct PropertyWrite(int TargetActor, int Writer, bool WriterIsMaster, string Key, object? Value)
{
    /// <summary>The room table (rather than a player's).</summary>
    public bool IsRoomTable => TargetActor == 0;
    public bool WriterIsTarget => TargetActor == Writer;
}

/// <summary>Decides whether the relay applies one key of a write; a write is applied whole or not at all.</summary>
public delegate bool PropertyWritePolicy(in PropertyWrite write);

/// <summary>
/// Who may write which key of the match tables, and with what type of value: the master writes the
/// match state, each player its own team and ping, and the few keys every peer resets at a match end
/// only back to their start values. Keys it does not know are left to anyone.
/// </summary>
public static class MatchPropertyRules
{
    public static readonly PropertyWritePolicy Policy = Allows;

    public static bool Allows(in PropertyWrite w) => w.IsRoomTable ? RoomKey(w) : PlayerKey(w);

    static bool RoomKey(in PropertyWrite w)
    {
        switch (w.Key)
        {
            case "GameStatus":
                return w.WriterIsMaster && w.Value is int status && status is >= 0 and <= 3;
            case "ReferenceTime":
                return w.WriterIsMaster && w.Value is float t && float.IsFinite(t);
            case "WinningPlayer":
                return w.WriterIsMaster && w.Value is null or PlayerRef;
            case "MapName" or "GameMode" or "SpecMode":
                return w.WriterIsMaster && w.Value is string;
            case "RoundDuration":
                return w.WriterIsMaster && w.Value is float d && float.IsFinite(d) && d > 0;
            case "KillLimit":
                return w.WriterIsMaster && w.Value is int;
            // Every peer zeroes the scores when a bomb-round match has been won.
            case "TeamAScore" or "TeamBScore" or "TeamANormalScore" or "TeamBNormalScore":
                return w.Value is int score && score >= 0 && (w.WriterIsMaster || score == 0);
            case "C4Who":
                return w.Value is string;
            case "HowPlayer":
                return w.Value is int count && count is >= 0 and <= 255;
            default:
                return true;
        }
    }

    static bool PlayerKey(in PropertyWrite w)
    {
        switch (w.Key)
        {
            case "Team":
                return w.WriterIsTarget && w.Value is int team && team is >= 0 and <= 2;
            case "Ping":
                return w.WriterIsTarget && w.Value is int ping && ping >= 0;
            // A player enters with zero; only the master counts from there.
            case "Kills" or "Deaths":
                return w.Value is int n && n >= 0 && (w.WriterIsMaster || (w.WriterIsTarget && n == 0));
            // A player marks itself without an avatar; only the master deals damage.
            case "PlayerHP":
                return w.Value is int hp && (w.WriterIsMaster || (w.WriterIsTarget && hp == -1));
            default:
                return w.WriterIsTarget || w.WriterIsMaster;
        }
    }
}
