using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// Plays clips at an object: one main clip (Play, Stop, loop) and any number of one-shots layered on it.
/// The play heads run on the peer's clock, so a headless peer knows when a sound has finished; every
/// start is recorded in the peer's <see cref="AudioSystem"/>.
/// </summary>
public sealed class AudioSource : Component
{
    readonly List<AudioVoice> voices = new();
    AudioVoice? main;
    float volumeField = 1f, pitchField = 1f, spatialField, minDistanceField = 1f, maxDistanceField = 500f;
    bool loopField;
    AudioSystem? system;

    public AudioClip? clip { get; set; }
    public bool playOnAwake { get; set; }
    public bool mute { get; set; }
    /// <summary>A voice notice (announcer): heard under the notice volume instead of the effects volume.</summary>
    public bool notice { get; set; }

    public float volume
    {
        get => volumeField;
        set => volumeField = float.IsFinite(value) ? MathX.Clamp01(value) : 0;
    }

    /// <summary>Playback rate, 0.05 to 3; it also sets how fast the simulated heads move.</summary>
    public float pitch
    {
        get => pitchField;
        set
        {
            float p = float.IsFinite(value) ? MathX.Clamp(value, 0.05f, 3f) : 1f;
            if (p == pitchField) return;
            double now = Now;
            foreach (var v in voices) v.Rebase(now, pitchField);
            pitchField = p;
        }
    }

    public bool loop
    {
        get => loopField;
        set
        {
            loopField = value;
            if (main is not null) main.Loop = value;
        }
    }

    /// <summary>0 plays flat (music, interface), 1 fully positioned in the world.</summary>
    public float spatialBlend
    {
        get => spatialField;
        set => spatialField = float.IsFinite(value) ? MathX.Clamp01(value) : 0;
    }

    /// <summary>Within this distance a positioned sound plays at full volume.</summary>
    public float minDistance
    {
        get => minDistanceField;
        set => minDistanceField = float.IsFinite(value) ? MathF.Max(0.01f, value) : 1f;
    }

    /// <summary>Beyond this distance a positioned sound is silent.</summary>
    public float maxDistance
    {
        get => maxDistanceField;
        set => maxDistanceField = float.IsFinite(value) ? MathF.Max(minDistanceField, value) : 500f;
    }

    /// <summary>True while the main clip or any one-shot is still sounding.</summary>
    public bool isPlaying
    {
        get
        {
            Prune();
            return voices.Count > 0;
        }
    }

    /// <summary>Seconds into the main clip.</summary>
    public float time
    {
        get
        {
            Prune();
            return main?.Position(Now, pitchField) ?? 0;
        }
        set
        {
            if (main is not null && float.IsFinite(value)) main.Rebase(Now, pitchField, MathX.Clamp(value, 0, main.Clip.length));
        }
    }

    /// <summary>The sounds still playing, main clip first.</summary>
    public IReadOnlyList<AudioVoice> Voices
    {
        get
        {
            Prune();
            return voices;
        }
    }

    /// <summary>Starts the main clip from the beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        StopMain();
        if (clip is null || !CanPlay()) return;
        main = Start(clip, 1f, loopField, oneShot: false);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        voices.Clear();
        main = null;
    }

    /// <summary>Plays a clip once on top of whatever this source plays; Stop ends it too.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !CanPlay()) return;
        Start(oneShot, float.IsFinite(volumeScale) ? MathX.Clamp(volumeScale, 0f, 4f) : 0f, loop: false, oneShot: true);
    }

    /// <summary>Plays a clip once at a point, on a temporary object that removes itself when done.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return null;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.spatialBlend = 1f;
        source.volume = volume;
        source.clip = clip;
        source.Play();
        GameObject.Destroy(go, clip.length + 0.1f);
        return source;
    }

    protected internal override void Awake()
    {
        Attach();
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        system?.RemoveSource(this);
    }

    AudioVoice Start(AudioClip c, float volumeScale, bool loop, bool oneShot)
    {
        var sys = Attach();
        var v = new AudioVoice(sys.NextVoiceId(), c, volumeScale, loop, oneShot, Now);
        voices.Add(v);
        sys.Record(new AudioPlay(c.name, gameObject, Context.Time.time, oneShot, loop, volumeField * volumeScale));
        return v;
    }

    bool CanPlay()
    {
        if (gameObject.activeInHierarchy && enabled) return true;
        Context.Log.Write($"Can not play a disabled audio source {gameObject.name}");
        return false;
    }

    AudioSystem Attach()
    {
        if (system is null)
        {
            system = AudioSystem.Of(Context);
            system.AddSource(this);
        }
        return system;
    }

    void StopMain()
    {
        if (main is null) return;
        voices.Remove(main);
        main = null;
    }

    void Prune()
    {
        if (voices.Count == 0) return;
        double now = Now;
        // By hand, not RemoveAll: its closure would be made at every look at the source.
        int kept = 0;
        for (int i = 0; i < voices.Count; i++)
            if (!voices[i].Ended(now, pitchField)) voices[kept++] = voices[i];
        voices.RemoveRange(kept, voices.Count - kept);
        if (main is not null && !voices.Contains(main)) main = null;
    }

    double Now => gameObject is null ? 0 : Context.Time.realtimeSinceStartup;
}
