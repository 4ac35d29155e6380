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
    /// <summary>0 walking or standing, 1 slow, 2 crouching, 3 airborne, 4 ladder.</summary>
    public int movementState;
    public bool isMoving, isCrouching;
    public float walkSpeed = 9f, runSpeed = 11f, ladderSpeed = 6.5f;
    /// <summary>Slows the fall speed after a hit.</summary>
    public float fallSlowDown = 1f;
    public PlayerNetwork? playerNetwork;
}
