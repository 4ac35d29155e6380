using System.Numerics;

namespace Quellburn.Engine;

/// <summary>An oriented box; it follows its object's rotation and scale.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 centerField;
    Vector3 sizeField = Vector3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get => centerField; set { centerField = value; Changed(); } }
    /// <summary>Full size in the object's local space.</summary>
    public Vector3 size { get => sizeField; set { sizeField = value; Changed(); } }

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var half = MathX.Scale(sizeField, t.lossyScale) * 0.5f;
        half = Vector3.Abs(half);
        return WorldShape.Box(t.TransformPoint(centerField), t.rotation, half);
    }
}

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 centerField;
    float radiusField = 0.5f;

    public Vector3 center { get => centerField; set { centerField = value; Changed(); } }
    public float radius { get => radiusField; set { radiusField = MathF.Max(0f, value); Changed(); } }

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var c = t.TransformPoint(centerField);
        return WorldShape.Capsule(c, c, radiusField * MaxAbs(t.lossyScale));
    }
}

/// <summary>
/// A capsule: a cylinder of <see cref="height"/> (end to end, caps included) with round caps, along
/// the local axis <see cref="direction"/> (0 x, 1 y, 2 z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 centerField;
    float radiusField = 0.5f;
    float heightField = 2f;
    int directionField = 1;

    public Vector3 center { get => centerField; set { centerField = value; Changed(); } }
    public float radius { get => radiusField; set { radiusField = MathF.Max(0f, value); Changed(); } }
    public float height { get => heightField; set { heightField = MathF.Max(0f, value); Changed(); } }
    public int direction { get => directionField; set { directionField = Math.Clamp(value, 0, 2); Changed(); } }

    internal override WorldShape ComputeShape() => CapsuleShape(transform, centerField, radiusField, heightField, directionField);

    internal static WorldShape CapsuleShape(Transform t, Vector3 center, float radius, float height, int direction)
    {
        var s = Vector3.Abs(t.lossyScale);
        float axisScale = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float radiusScale = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = radius * radiusScale;
        float half = MathF.Max(0f, height * axisScale * 0.5f - r);
        var axis = direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        var c = t.TransformPoint(center);
        var w = Vector3.Transform(axis, t.rotation) * half;
        return WorldShape.Capsule(c - w, c + w, r);
    }
}
