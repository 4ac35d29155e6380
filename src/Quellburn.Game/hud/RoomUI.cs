using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The in-match HUD.</summary>
public sealed partial class RoomUI : Component
{
    /// <summary>Plant progress, 0 to 1.</summary>
    public float C4Create;
    /// <summary>Defuse progress, 0 to 1.</summary>
    public float DiffuseCreate;
}
