using System.Collections.Immutable;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game.Content;

/// <summary>A pose being authored: Euler angles per soldier bone and, optionally, the hips position.</summary>
sealed class SoldierPose
{
    readonly Dictionary<string, Vector3> angles = new(StringComparer.Ordinal);
    Vector3? hips;

    public static readonly ImmutableArray<string> Upper =
        ["Spine2", "Neck", "Head", "LeftUpperArm", "LeftForearm", "LeftHand", "RightUpperArm", "RightForearm", "RightHand"];

    public static readonly ImmutableArray<string> Lower =
        ["Hips", "Spine1", "LeftThigh", "LeftShin", "LeftFoot", "RightThigh", "RightShin", "RightFoot"];

    public SoldierPose Set(string bone, float x, float y = 0, float z = 0)
    {
        angles[bone] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>Adds to a bone's angles (or sets them when the pose has none).</summary>
    public SoldierPose Add(string bone, float x, float y = 0, float z = 0)
    {
        angles[bone] = angles.GetValueOrDefault(bone) + new Vector3(x, y, z);
        return this;
    }

    public SoldierPose HipsAt(float y, float z = 0)
    {
        hips = new Vector3(0, y, z);
        return this;
    }

    /// <summary>Both legs: thigh, shin, foot pitch; the foot keeps the sole near level unless given.</summary>
    public SoldierPose Leg(string side, float thigh, float shin, float? foot = null, float spread = 0)
    {
        float outward = side == "Left" ? -spread : spread;
        Set(side + "Thigh", thigh, 0, outward);
        Set(side + "Shin", shin);
        Set(side + "Foot", foot ?? -(thigh + shin) * 0.8f);
        return this;
    }

    /// <summary>A copy moved up or down so the lowest part touches the floor (needs a hips position).</summary>
    public SoldierPose Grounded()
    {
        var p = Copy();
        if (hips is not { } h) return p;
        float low = SoldierModel.LowestPoint(b => angles.TryGetValue(b, out var e) ? MathX.Euler(e) : null, h);
        p.hips = h with { Y = h.Y - low };
        return p;
    }

    /// <summary>A pose between two (angles and hips interpolated; bones in only one pose keep theirs).</summary>
    public static SoldierPose Lerp(SoldierPose a, SoldierPose b, float f)
    {
        var p = a.Copy();
        foreach (var (bone, e) in b.angles)
            p.angles[bone] = a.angles.TryGetValue(bone, out var ea) ? Vector3.Lerp(ea, e, f) : e;
        if (a.hips is { } ha && b.hips is { } hb) p.hips = Vector3.Lerp(ha, hb, f);
        return p;
    }

    public SoldierPose Copy()
    {
        var p = new SoldierPose { hips = hips };
        foreach (var kv in angles) p.angles[kv.Key] = kv.Value;
        return p;
    }

    /// <summary>Keys every bone of the pose into the clip at time t.</summary>
    public void KeyInto(AnimationClip clip, float t)
    {
        foreach (var (bone, e) in angles) clip.Rotate(SoldierModel.PathOf(bone), (t, e));
        if (hips is { } h) clip.Move(SoldierModel.PathOf("Hips"), (t, h));
    }

    /// <summary>The pose with only the listed bones (and the hips position when "Hips" is listed).</summary>
    public SoldierPose Only(IEnumerable<string> bones)
    {
        var p = new SoldierPose();
        foreach (var b in bones)
        {
            if (angles.TryGetValue(b, out var e)) p.angles[b] = e;
            if (b == "Hips") p.hips = hips;
        }
        return p;
    }

    public SoldierPose Merge(SoldierPose other)
    {
        var p = Copy();
        foreach (var kv in other.angles) p.angles[kv.Key] = kv.Value;
        if (other.hips is not null) p.hips = other.hips;
        return p;
    }
}

/// <summary>A clip made of whole poses at given times.</summary>
sealed class ClipBuilder
{
    readonly AnimationClip clip;
    readonly bool grounded;
    readonly List<(float Time, SoldierPose Pose)> keys = new();

    /// <param name="grounded">
    /// Every pose, and two in-betweens per gap, is moved to stand (or lie) on the floor, so the body
    /// neither floats nor sinks while it moves between the authored poses.
    /// </param>
    public ClipBuilder(string name, float length, WrapMode mode, bool grounded = false)
    {
        clip = new AnimationClip(name, length, mode);
        this.grounded = grounded;
    }

    public ClipBuilder At(float t, SoldierPose pose)
    {
        keys.Add((t, pose.Copy()));
        return this;
    }

    public AnimationClip Done()
    {
        keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        for (int i = 0; i < keys.Count; i++)
        {
            var (t, pose) = keys[i];
            if (!grounded) { pose.KeyInto(clip, t); continue; }
            pose.Grounded().KeyInto(clip, t);
            if (i + 1 == keys.Count) continue;
            var (t2, next) = keys[i + 1];
            for (int k = 1; k <= 2; k++)
            {
                float f = k / 3f;
                SoldierPose.Lerp(pose, next, f).Grounded().KeyInto(clip, t + (t2 - t) * f);
            }
        }
        return clip;
    }
}
