using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Team choice and scoreboard window.</summary>
public sealed partial class Scoreboard : Component
{
    public RoomController? rc;
}
