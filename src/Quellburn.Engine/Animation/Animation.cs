using System.Collections;

namespace Quellburn.Engine;

/// <summary>
/// The clip player of an object: named clips, play, cross-fade, blend, stop, rewind, speed, layers,
/// wrap modes and mixing transforms. Clips name bones by path below this object ("Hips/Spine1").
/// Each frame, after the per-frame steps and before the after-all steps, the play heads advance and the
/// pose is written, so an after-all step can still adjust a bone on top of the clips (aiming, hit shake).
/// </summary>
public sealed partial class Animation : Component, IEnumerable<AnimationState>
{
    /// <summary>Fade length of a cross-fade or blend when the caller gives none.</summary>
    public const float DefaultFadeLength = 0.3f;

    readonly List<AnimationState> states = new();
    readonly Dictionary<string, AnimationState> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Transform?> bones = new(StringComparer.Ordinal);
    AnimationSystem? system;

    /// <summary>The clip <see cref="Play()"/> without a name plays, and that starts at Start when <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; } = true;

    /// <summary>Setting it applies the mode to every state added so far.</summary>
    public WrapMode wrapMode
    {
        get => wrapModeField;
        set
        {
            wrapModeField = value;
            foreach (var s in states) s.wrapMode = value;
        }
    }
    WrapMode wrapModeField;

    public bool isPlaying
    {
        get
        {
            foreach (var s in states) if (s.enabled) return true;
            return false;
        }
    }

    /// <summary>The state of a clip by name; null (and a log line) when there is none.</summary>
    public AnimationState? this[string name] => Lookup(name);

    public int GetClipCount() => states.Count;

    public AnimationClip? GetClip(string name) => byName.GetValueOrDefault(name)?.clip;

    public IEnumerator<AnimationState> GetEnumerator() => states.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Adds a clip under its own name or <paramref name="newName"/>; an existing name is replaced.</summary>
    public AnimationState? AddClip(AnimationClip? newClip, string? newName = null)
    {
        if (newClip is null) return null;
        string key = newName ?? newClip.name;
        if (byName.TryGetValue(key, out var old)) states.Remove(old);
        var state = new AnimationState(newClip, key, states.Count) { wrapMode = wrapModeField };
        states.Add(state);
        byName[key] = state;
        return state;
    }

    public void RemoveClip(string name)
    {
        if (!byName.Remove(name, out var s)) return;
        states.Remove(s);
    }

    public bool Play(PlayMode mode = PlayMode.StopSameLayer) =>
        clip is not null && (byName.ContainsKey(clip.name) || AddClip(clip) is not null) && Play(clip.name, mode);

    /// <summary>
    /// Starts a clip at full weight and stops the others of its layer (or all). A clip already playing
    /// keeps its time. A missing clip logs a line and does nothing.
    /// </summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Lookup(name);
        if (s is null) return false;
        foreach (var other in states)
            if (other != s && other.enabled && (mode == PlayMode.StopAll || other.layer == s.layer)) other.Halt();
        s.enabled = true;
        s.weight = 1;
        s.fading = false;
        return true;
    }

    /// <summary>Fades a clip in to full weight and the others of its layer (or all) out, stopping them when faded.</summary>
    public void CrossFade(string name, float fadeLength = DefaultFadeLength, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (!(fadeLength > 0) || !float.IsFinite(fadeLength)) { Play(name, mode); return; }
        var s = Lookup(name);
        if (s is null) return;
        foreach (var other in states)
            if (other != s && other.enabled && (mode == PlayMode.StopAll || other.layer == s.layer)) other.FadeTo(0, fadeLength, true);
        if (!s.enabled)
        {
            s.enabled = true;
            s.weight = 0;
        }
        s.FadeTo(1, fadeLength, false);
    }

    /// <summary>Fades one clip toward <paramref name="targetWeight"/> within <paramref name="fadeLength"/>, leaving every other clip alone.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = DefaultFadeLength)
    {
        var s = Lookup(name);
        if (s is null) return;
        if (!float.IsFinite(targetWeight)) targetWeight = 0;
        if (!s.enabled)
        {
            s.enabled = true;
            s.weight = 0;
        }
        if (!(fadeLength > 0) || !float.IsFinite(fadeLength))
        {
            s.fading = false;
            s.weight = targetWeight;
        }
        else s.FadeTo(targetWeight, fadeLength / MathF.Max(1e-3f, MathF.Abs(targetWeight - s.weight)), false);
    }

    /// <summary>Stops and rewinds every clip; the bones keep the last pose written.</summary>
    public void Stop()
    {
        foreach (var s in states) s.Halt();
    }

    public void Stop(string name) => Lookup(name)?.Halt();

    public void Rewind()
    {
        foreach (var s in states) s.time = 0;
    }

    public void Rewind(string name)
    {
        var s = Lookup(name);
        if (s is not null) s.time = 0;
    }

    public bool IsPlaying(string name) => byName.TryGetValue(name, out var s) && s.enabled;

    /// <summary>Writes the pose of the playing clips at their current times, without advancing them.</summary>
    public void Sample() => Evaluate();

    /// <summary>Writes one clip's pose at <paramref name="time"/> seconds onto the bones, whatever is playing.</summary>
    public void SampleClip(string name, float time) => Lookup(name)?.clip.SampleOnto(transform, float.IsFinite(time) ? time : 0);

    /// <summary>Forgets resolved bone paths (after bones were added, renamed or replaced).</summary>
    public void Rebind() => bones.Clear();

    /// <summary>The bone a clip path names, below this object.</summary>
    public Transform? Bone(string path)
    {
        if (bones.TryGetValue(path, out var t) && (t is null || !t.gameObject.IsDestroyed)) return t;
        t = transform.Find(path);
        bones[path] = t;
        return t;
    }

    protected internal override void Awake()
    {
        system = AnimationSystem.Of(Context);
        system.Add(this);
    }

    protected internal override void Start()
    {
        if (playAutomatically && clip is not null) Play();
    }

    protected internal override void OnDestroy() => system?.Remove(this);

    AnimationState? Lookup(string name)
    {
        if (byName.TryGetValue(name, out var s)) return s;
        Context.Log.Write($"Animation clip '{name}' not found on {gameObject.name}");
        return null;
    }
}
