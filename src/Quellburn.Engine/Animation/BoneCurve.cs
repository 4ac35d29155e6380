using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// The keys of one bone in a clip: local rotations and, optionally, local positions over time,
/// linearly interpolated (rotations by slerp). The bone is named by its path below the animated root.
/// </summary>
public sealed class BoneCurve
{
    readonly List<(float Time, Quaternion Value)> rotations = new();
    readonly List<(float Time, Vector3 Value)> positions = new();

    public BoneCurve(string path) => Path = path;

    public string Path { get; }
    public bool HasRotation => rotations.Count > 0;
    public bool HasPosition => positions.Count > 0;
    public float LastKeyTime => MathF.Max(rotations.Count > 0 ? rotations[^1].Time : 0, positions.Count > 0 ? positions[^1].Time : 0);
    public IReadOnlyList<(float Time, Quaternion Value)> RotationKeys => rotations;
    public IReadOnlyList<(float Time, Vector3 Value)> PositionKeys => positions;

    public void AddRotation(float time, Quaternion value) => Insert(rotations, (Finite(time), Quaternion.Normalize(value)));

    public void AddPosition(float time, Vector3 value) => Insert(positions, (Finite(time), value));

    public Quaternion SampleRotation(float time)
    {
        if (rotations.Count == 0) return Quaternion.Identity;
        int i = Segment(rotations, time, out float t);
        if (i < 0) return rotations[0].Value;
        if (i >= rotations.Count - 1) return rotations[^1].Value;
        return Quaternion.Slerp(rotations[i].Value, rotations[i + 1].Value, t);
    }

    public Vector3 SamplePosition(float time)
    {
        if (positions.Count == 0) return Vector3.Zero;
        int i = Segment(positions, time, out float t);
        if (i < 0) return positions[0].Value;
        if (i >= positions.Count - 1) return positions[^1].Value;
        return Vector3.Lerp(positions[i].Value, positions[i + 1].Value, t);
    }

    // Index of the key at or before time (-1 before the first), and the fraction toward the next key.
    static int Segment<T>(List<(float Time, T Value)> keys, float time, out float fraction)
    {
        fraction = 0;
        if (time <= keys[0].Time) return -1;
        int lo = 0, hi = keys.Count - 1;
        if (time >= keys[hi].Time) return hi;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        float span = keys[hi].Time - keys[lo].Time;
        fraction = span > 1e-6f ? (time - keys[lo].Time) / span : 0;
        return lo;
    }

    static void Insert<T>(List<(float Time, T Value)> keys, (float Time, T Value) key)
    {
        int i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time) i--;
        if (i > 0 && keys[i - 1].Time == key.Time) keys[i - 1] = key;
        else keys.Insert(i, key);
    }

    static float Finite(float v) => float.IsFinite(v) ? MathF.Max(0, v) : 0;
}
