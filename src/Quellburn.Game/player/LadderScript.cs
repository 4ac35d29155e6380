using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Marks a ladder trigger; its up vector is the climbing direction, its forward side where the climber stands.</summary>
public sealed class LadderScript : Component
{
    public Transform? thisT;

    protected override void Awake() => thisT = transform;
}
