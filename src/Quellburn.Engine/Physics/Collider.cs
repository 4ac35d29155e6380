namespace Quellburn.Engine;

/// <summary>Base of every collider; the physics world keeps the shapes of enabled colliders.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entry and exit instead of blocking.</summary>
    public bool isTrigger { get; set; }
}

/// <summary>What a collision notice carries.</summary>
public sealed class Collision
{
    public Collision(Collider collider, System.Numerics.Vector3 point, System.Numerics.Vector3 normal, System.Numerics.Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
    }

    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public System.Numerics.Vector3 point { get; }
    public System.Numerics.Vector3 normal { get; }
    public System.Numerics.Vector3 relativeVelocity { get; }
}
