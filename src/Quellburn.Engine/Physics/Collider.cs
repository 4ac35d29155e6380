using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// Base of every collider. An enabled collider on an active object is known to its peer's
/// <see cref="PhysicsWorld"/>; its world pose is read from the transform and cached until the
/// transform (or a shape setting) changes.
/// </summary>
public abstract class Collider : Component
{
    bool trigger;
    int shapeVersion;
    long cachedTransformVersion = -1;
    int cachedShapeVersion = -1;
    WorldShape shape;

    internal PhysicsWorld? world;
    internal int id;
    internal int queryStamp;
    internal bool inGrid;
    internal long gridVersion;
    internal Rigidbody? body;
    internal bool movable;
    internal bool isStatic;

    /// <summary>A trigger reports entry and exit instead of blocking.</summary>
    public bool isTrigger
    {
        get => trigger;
        set { if (trigger != value) { trigger = value; Changed(); } }
    }

    /// <summary>The rigid body this collider moves with (on its object or an ancestor), if any.</summary>
    public Rigidbody? attachedRigidbody => body;

    /// <summary>World-space bounding box (min, max).</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            ref readonly var s = ref Shape;
            return (s.Min, s.Max);
        }
    }

    /// <summary>Closest point of the collider to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        ref readonly var s = ref Shape;
        if (s.Kind == ShapeKind.Box)
        {
            var l = Vector3.Transform(position - s.Center, s.InvRotation);
            return Vector3.Transform(Vector3.Clamp(l, -s.Half, s.Half), s.Rotation) + s.Center;
        }
        var c = Geometry.ClosestOnSegment(position, s.A, s.B);
        var d = position - c;
        float len = d.Length();
        return len <= s.Radius ? position : c + d * (s.Radius / len);
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var d = MathX.Normalized(direction);
        if (d == Vector3.Zero) return false;
        if (!Geometry.Ray(Shape, origin, d, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(this, origin + d * t, n, t);
        return true;
    }

    internal ref readonly WorldShape Shape
    {
        get
        {
            long tv = transform.Version;
            if (tv != cachedTransformVersion || shapeVersion != cachedShapeVersion)
            {
                cachedTransformVersion = tv;
                cachedShapeVersion = shapeVersion;
                shape = ComputeShape();
            }
            return ref shape;
        }
    }

    internal long TransformVersionSeen => cachedTransformVersion;

    internal abstract WorldShape ComputeShape();

    /// <summary>Call when a shape setting changes so the cached world shape is rebuilt.</summary>
    protected void Changed()
    {
        shapeVersion++;
        world?.ColliderChanged(this);
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Context).Add(this);

    protected internal override void OnDisable() => world?.Remove(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>What a collision notice carries: the other collider, the contact and the closing speed.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Contact point in world space.</summary>
    public Vector3 point { get; }
    /// <summary>Contact normal, pointing towards the object receiving the notice.</summary>
    public Vector3 normal { get; }
    public Vector3 relativeVelocity { get; }
}
