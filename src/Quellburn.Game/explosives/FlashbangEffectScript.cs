using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Blinds the local player after a flashbang.</summary>
public sealed partial class FlashbangEffectScript : Component { }
