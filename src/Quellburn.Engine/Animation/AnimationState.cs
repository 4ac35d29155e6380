namespace Quellburn.Engine;

/// <summary>
/// One clip on one player: its play head, speed, blend weight, layer, wrap mode and the bones it may
/// move. Obtained from <see cref="Animation"/>'s indexer.
/// </summary>
public sealed class AnimationState
{
    const float MaxSpeed = 100f;
    float timeField, speedField = 1f, weightField;
    List<(Transform Bone, bool Recursive)>? mixing;
    Dictionary<Transform, bool>? affectsCache;

    internal bool fading, stopWhenFaded;
    internal float fadeTarget, fadeRate;
    internal readonly int order;

    internal AnimationState(AnimationClip clip, string name, int order)
    {
        this.clip = clip;
        this.name = name;
        this.order = order;
    }

    public AnimationClip clip { get; }
    public string name { get; }

    /// <summary>Playing: the play head advances and the clip takes part in the blend.</summary>
    public bool enabled { get; set; }

    public float weight
    {
        get => weightField;
        set => weightField = float.IsFinite(value) ? MathF.Max(0, value) : 0;
    }

    /// <summary>Seconds into the clip; grows past the length for looping clips.</summary>
    public float time
    {
        get => timeField;
        set => timeField = float.IsFinite(value) ? value : 0;
    }

    public float normalizedTime
    {
        get => length > 0 ? time / length : 0;
        set => time = value * length;
    }

    /// <summary>Play-head rate; negative plays backward. Non-finite values stop the head, huge ones are capped.</summary>
    public float speed
    {
        get => speedField;
        set => speedField = float.IsFinite(value) ? MathX.Clamp(value, -MaxSpeed, MaxSpeed) : 0;
    }

    public float length => clip.length;

    /// <summary>Higher layers take their weight first; lower layers share what is left.</summary>
    public int layer { get; set; }

    public WrapMode wrapMode { get; set; }

    /// <summary>The mode that applies: the state's, else the clip's, else once.</summary>
    public WrapMode EffectiveWrapMode =>
        wrapMode != WrapMode.Default ? wrapMode : clip.wrapMode != WrapMode.Default ? clip.wrapMode : WrapMode.Once;

    public bool HasMixingTransforms => mixing is { Count: > 0 };

    /// <summary>Limits this clip to <paramref name="bone"/> (and, when recursive, everything below it).</summary>
    public void AddMixingTransform(Transform bone, bool recursive = true)
    {
        mixing ??= new();
        mixing.RemoveAll(m => m.Bone == bone);
        mixing.Add((bone, recursive));
        affectsCache?.Clear();
    }

    public void RemoveMixingTransform(Transform bone)
    {
        mixing?.RemoveAll(m => m.Bone == bone);
        affectsCache?.Clear();
    }

    /// <summary>Whether this clip may move <paramref name="bone"/> under its mixing transforms.</summary>
    public bool Affects(Transform bone)
    {
        if (mixing is not { Count: > 0 }) return true;
        affectsCache ??= new();
        if (affectsCache.TryGetValue(bone, out bool known)) return known;
        bool hit = false;
        foreach (var (mix, recursive) in mixing)
            if (bone == mix || (recursive && bone.IsChildOf(mix))) { hit = true; break; }
        affectsCache[bone] = hit;
        return hit;
    }

    /// <summary>The clip time the current play head shows, after wrapping.</summary>
    public float SampleTime()
    {
        float len = length;
        if (len <= 0) return 0;
        return EffectiveWrapMode switch
        {
            WrapMode.Loop => MathX.Repeat(time, len),
            WrapMode.PingPong => MathX.PingPong(time, len),
            _ => MathX.Clamp(time, 0, len),
        };
    }

    internal void FadeTo(float target, float fadeLength, bool stopAtZero)
    {
        fading = true;
        fadeTarget = MathF.Max(0, target);
        fadeRate = 1f / fadeLength;
        stopWhenFaded = stopAtZero;
    }

    internal void Halt()
    {
        enabled = false;
        fading = false;
        weight = 0;
        time = 0;
    }

    public override string ToString() => $"{name} t={time:0.###} w={weight:0.###} L{layer}{(enabled ? " playing" : "")}";
}
