using System.Numerics;

namespace Quellburn.Engine;

/// <summary>Whether a query meets trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or sweep met.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Collider collider { get; }
    /// <summary>Contact point in world space (for a sweep: where the sphere touches the surface).</summary>
    public Vector3 point { get; }
    /// <summary>Surface normal at the contact, unit length, facing the query.</summary>
    public Vector3 normal { get; }
    /// <summary>Distance travelled along the query direction.</summary>
    public float distance { get; }
    public Transform transform => collider.transform;
    public GameObject gameObject => collider.gameObject;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Tag of the hit object ("Metal", "Walo", "Body", ...).</summary>
    public string tag => collider.gameObject.tag;
}

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = MathX.Normalized(direction);
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
