using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The match controller of a loaded map.</summary>
public sealed partial class RoomController : Component
{
}
