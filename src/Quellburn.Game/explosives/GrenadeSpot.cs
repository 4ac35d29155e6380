using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>A place on the map where the local player may pick up grenades.</summary>
public sealed partial class GrenadeSpot : Component
{
    public RoomController? rc;
    public Transform? thisT;
}
