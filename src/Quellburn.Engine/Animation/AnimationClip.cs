using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// A named clip: per-bone curves of local rotations (and optionally positions), a length and a default
/// wrap mode. Built once and shared read-only by every player that adds it.
/// </summary>
public sealed class AnimationClip
{
    readonly List<BoneCurve> curves = new();
    readonly Dictionary<string, BoneCurve> byPath = new(StringComparer.Ordinal);
    float lengthField;

    /// <param name="length">Seconds; 0 takes the time of the last key.</param>
    public AnimationClip(string name, float length = 0, WrapMode wrapMode = WrapMode.Default)
    {
        this.name = name;
        lengthField = float.IsFinite(length) ? MathF.Max(0, length) : 0;
        this.wrapMode = wrapMode;
    }

    public string name { get; }
    public WrapMode wrapMode { get; set; }

    public float length
    {
        get
        {
            if (lengthField > 0) return lengthField;
            float last = 0;
            foreach (var c in curves) last = MathF.Max(last, c.LastKeyTime);
            return last;
        }
    }

    public IReadOnlyList<BoneCurve> Curves => curves;

    public BoneCurve? GetCurve(string path) => byPath.GetValueOrDefault(path);

    /// <summary>Adds rotation keys for a bone, given as Euler angles in degrees.</summary>
    public AnimationClip Rotate(string path, params (float Time, Vector3 Euler)[] keys)
    {
        var curve = Curve(path);
        foreach (var (t, e) in keys) curve.AddRotation(t, MathX.Euler(e));
        return this;
    }

    public AnimationClip Rotate(string path, params (float Time, Quaternion Rotation)[] keys)
    {
        var curve = Curve(path);
        foreach (var (t, q) in keys) curve.AddRotation(t, q);
        return this;
    }

    public AnimationClip Move(string path, params (float Time, Vector3 Position)[] keys)
    {
        var curve = Curve(path);
        foreach (var (t, p) in keys) curve.AddPosition(t, p);
        return this;
    }

    /// <summary>Writes this clip's pose at <paramref name="time"/> onto the bones below <paramref name="root"/>.</summary>
    public void SampleOnto(Transform root, float time)
    {
        foreach (var c in curves)
        {
            var bone = root.Find(c.Path);
            if (bone is null) continue;
            if (c.HasRotation) bone.localRotation = c.SampleRotation(time);
            if (c.HasPosition) bone.localPosition = c.SamplePosition(time);
        }
    }

    BoneCurve Curve(string path)
    {
        if (!byPath.TryGetValue(path, out var c))
        {
            c = new BoneCurve(path);
            byPath[path] = c;
            curves.Add(c);
        }
        return c;
    }

    public override string ToString() => name;
}
