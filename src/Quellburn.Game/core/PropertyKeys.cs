namespace Quellburn.Game;

/// <summary>Keys of the room property table.</summary>
public static class RoomKeys
{
    public const string MapName = "MapName";
    public const string GameMode = "GameMode";
    public const string SpecMode = "SpecMode";
    public const string RoundDuration = "RoundDuration";
    public const string KillLimit = "KillLimit";
    public const string GameStatus = "GameStatus";
    public const string ReferenceTime = "ReferenceTime";
    public const string TeamAScore = "TeamAScore";
    public const string TeamBScore = "TeamBScore";
    public const string TeamANormalScore = "TeamANormalScore";
    public const string TeamBNormalScore = "TeamBNormalScore";
    public const string WinningPlayer = "WinningPlayer";
    public const string C4Who = "C4Who";
    public const string HowPlayer = "HowPlayer";
}

/// <summary>Keys of each player's property table.</summary>
public static class PlayerKeys
{
    public const string Team = "Team";
    public const string Kills = "Kills";
    public const string Deaths = "Deaths";
    public const string PlayerHP = "PlayerHP";
    public const string Ping = "Ping";
}

/// <summary>The three game modes.</summary>
public static class GameModes
{
    public const string Normal = "NORMAL";
    public const string Tdm = "TDM";
    public const string Ffa = "FFA";
}

/// <summary>Fixed object numbers that exist on every peer without being created through the service.</summary>
public static class FixedViews
{
    public const int MatchController = 100;
    public const int Bomb = 166;
}
