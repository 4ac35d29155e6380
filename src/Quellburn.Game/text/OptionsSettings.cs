using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The options window.</summary>
public sealed partial class OptionsSettings : Component
{
    public RoomController? rc;
}
