using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Desktop.Rendering;

/// <summary>
/// Matrices in System.Numerics' row-vector form (v' = v * M). Our world is left-handed (x right, y up,
/// z forward); OpenGL's eye space is right-handed and looks along -z. The view therefore ends with a
/// mirror of z: the camera's forward becomes -z while x stays to the right, so +x appears on the right
/// of a camera looking along +z. Geometry stays in our world convention (lighting and fog too); only
/// triangle winding flips, which <see cref="MeshData.AddTriangle"/> accounts for.
/// Raylib stores matrices transposed with respect to System.Numerics, hence <see cref="ToRaylib"/>.
/// </summary>
public static class ViewMath
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);

    /// <summary>World matrix of a renderer's unit shape: its centre and size, then the object's world matrix.</summary>
    public static Matrix4x4 ShapeMatrix(Vector3 center, Vector3 size, in Matrix4x4 world) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center) * world;

    /// <summary>World to OpenGL eye space for a camera at <paramref name="position"/> with <paramref name="rotation"/> (scale ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * MirrorZ;
    }

    /// <summary>OpenGL perspective (depth -1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        fovYDegrees = MathX.Clamp(fovYDegrees, 1f, 179f);
        near = MathF.Max(near, 1e-3f);
        far = MathF.Max(far, near * 1.01f);
        aspect = MathF.Max(aspect, 1e-3f);
        float f = 1f / MathF.Tan(fovYDegrees * MathX.Deg2Rad * 0.5f);
        // Row-vector form of the classic column-vector GL matrix.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Where a world point lands in normalised device coordinates, or null behind the camera.</summary>
    public static Vector3? Project(Vector3 world, in Matrix4x4 viewProjection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        if (clip.W <= 1e-6f) return null;
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}

/// <summary>World matrices of transforms, cached until the transform's version changes.</summary>
public sealed class WorldMatrixCache
{
    readonly Dictionary<Transform, (long Version, Matrix4x4 Matrix)> cache = new(ReferenceEqualityComparer.Instance);

    public int Count => cache.Count;

    public Matrix4x4 Get(Transform t)
    {
        if (cache.TryGetValue(t, out var e) && e.Version == t.Version) return e.Matrix;
        var local = ViewMath.Local(t);
        var world = t.parent is null ? local : local * Get(t.parent);
        cache[t] = (t.Version, world);
        return world;
    }

    /// <summary>Drops entries of destroyed objects.</summary>
    public void Prune()
    {
        List<Transform>? dead = null;
        foreach (var t in cache.Keys)
            if (t.gameObject.IsDestroyed) (dead ??= new()).Add(t);
        if (dead is null) return;
        foreach (var t in dead) cache.Remove(t);
    }
}

/// <summary>Six planes of a view frustum, for rejecting objects that cannot be seen.</summary>
public readonly struct Frustum
{
    readonly Vector4 p0, p1, p2, p3, p4, p5;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // Columns of the row-vector matrix are the rows of the column-vector one.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = Normalize(c3 + c0);
        p1 = Normalize(c3 - c0);
        p2 = Normalize(c3 + c1);
        p3 = Normalize(c3 - c1);
        p4 = Normalize(c3 + c2);
        p5 = Normalize(c3 - c2);
    }

    static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    static float Distance(in Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    public bool SphereVisible(Vector3 center, float radius) =>
        Distance(p0, center) >= -radius && Distance(p1, center) >= -radius && Distance(p2, center) >= -radius &&
        Distance(p3, center) >= -radius && Distance(p4, center) >= -radius && Distance(p5, center) >= -radius;

    public bool BoxVisible(Vector3 min, Vector3 max)
    {
        return Reaches(p0) && Reaches(p1) && Reaches(p2) && Reaches(p3) && Reaches(p4) && Reaches(p5);

        bool Reaches(in Vector4 p)
        {
            // The box corner furthest along the plane normal.
            var c = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            return Distance(p, c) >= 0;
        }
    }
}
