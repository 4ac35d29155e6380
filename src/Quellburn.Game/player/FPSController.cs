using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Moves the local avatar.</summary>
public sealed partial class FPSController : Component
{
    /// <summary>Inside a bomb site.</summary>
    public bool C4tg;
    /// <summary>Inside the planted bomb's defuse zone.</summary>
    public bool Diffusetg;
    /// <summary>Picked up a dropped bomb.</summary>
    public bool C4XTG;
}
