namespace Quellburn.Game;

/// <summary>Names of the templates the game creates objects from.</summary>
public static class ContentNames
{
    public const string RoomController = "RoomController";
    public const string GrenadeSpot = "GrenadeSpot";
    public const string Player = "Player";
}
