using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The radar of the local avatar.</summary>
public sealed partial class RadarSystem : Component { }
