using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Animates the third-person body that other peers see.</summary>
public sealed partial class SoldierAnimation : Component
{
    /// <summary>Streamed movement state of the avatar.</summary>
    public int movementState;
    public bool isMoving;
    public bool isKilled;

    public void DoHitMovement() { }
    public void PlayKillAnimation() => isKilled = true;
    public void PlayKillAnimationHead() => isKilled = true;
}
