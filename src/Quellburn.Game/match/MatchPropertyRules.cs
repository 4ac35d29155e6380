using Quellburn.Net;
using Quellburn.Net.Server;

namespace Quellburn.Game;

/// <summary>
/// Who may write which key of the match tables, and with what type of value, as the relay enforces it:
/// the creator sets the five room settings once, the master writes the match state, each player its
/// own team and ping. Room keys the game does not know are refused.
/// </summary>
public static class MatchPropertyRules
{
    public static readonly PropertyWritePolicy Policy = Allows;

    public static bool Allows(in PropertyWrite w)
    {
        if (w.AtCreation) return CreationKey(w);
        return w.IsRoomTable ? RoomKey(w) : PlayerKey(w);
    }

    // The room's settings: only what the lobby creates a room with, never changed afterwards.
    static bool CreationKey(in PropertyWrite w) => w.Key switch
    {
        RoomKeys.MapName or RoomKeys.SpecMode => w.Value is string,
        RoomKeys.GameMode => w.Value is GameModes.Normal or GameModes.Tdm or GameModes.Ffa,
        RoomKeys.RoundDuration => w.Value is float d && float.IsFinite(d) && d > 0,
        RoomKeys.KillLimit => w.Value is int limit && limit > 0,
        _ => false,
    };

    static bool RoomKey(in PropertyWrite w)
    {
        if (!w.WriterIsMaster) return false;
        switch (w.Key)
        {
            case RoomKeys.GameStatus:
                return w.Value is int status && status is >= 0 and <= 3;
            case RoomKeys.ReferenceTime:
                return w.Value is float t && float.IsFinite(t);
            case RoomKeys.WinningPlayer:
                return w.Value is null or PlayerRef;
            case RoomKeys.TeamAScore or RoomKeys.TeamBScore or RoomKeys.TeamANormalScore or RoomKeys.TeamBNormalScore:
                return w.Value is int score && score >= 0;
            case RoomKeys.C4Who:
                return w.Value is string;
            case RoomKeys.HowPlayer:
                return w.Value is int count && count is >= 0 and <= 255;
            default:
                // The settings are the creator's alone, and nobody adds keys the game does not know.
                return false;
        }
    }

    static bool PlayerKey(in PropertyWrite w)
    {
        switch (w.Key)
        {
            case PlayerKeys.Team:
                return w.WriterIsTarget && w.Value is int team && team is >= 0 and <= 2;
            case PlayerKeys.Ping:
                return w.WriterIsTarget && w.Value is int ping && ping >= 0;
            // A player enters with zero; only the master counts from there. Beside a referee, the referee alone.
            case PlayerKeys.Kills or PlayerKeys.Deaths:
                return w.Value is int n && n >= 0 && (w.WriterIsMaster || (!w.RoomHasReferee && w.WriterIsTarget && n == 0));
            // A player marks itself without an avatar; only the master deals damage. Beside a referee, the referee alone.
            case PlayerKeys.PlayerHP:
                return w.Value is int hp && (w.WriterIsMaster || (!w.RoomHasReferee && w.WriterIsTarget && hp == -1));
            default:
                // A referee writes no keys of its own; nobody writes to it (it is no player).
                return w.WriterIsTarget || w.WriterIsMaster;
        }
    }
}
