namespace Quellburn.Engine;

/// <summary>One start of a sound, as recorded for tests and diagnostics.</summary>
public readonly record struct AudioPlay(string Clip, GameObject Source, float Time, bool OneShot, bool Loop, float Volume);

/// <summary>
/// The sound state of one peer: its sources and listeners, master volume, and the record of every
/// sound started, so a headless test can assert what a player would have heard.
/// </summary>
public sealed class AudioSystem
{
    const int Keep = 4096;
    readonly List<AudioSource> sources = new();
    readonly List<AudioListener> listeners = new();
    readonly List<AudioPlay> plays = new();
    readonly PeerContext context;
    long nextVoice;
    float volumeField = 1f;

    AudioSystem(PeerContext context) => this.context = context;

    public static AudioSystem Of(PeerContext context)
    {
        var system = context.Find<AudioSystem>();
        if (system is null)
        {
            system = new AudioSystem(context);
            context.Set(system);
        }
        return system;
    }

    public float volume
    {
        get => volumeField;
        set => volumeField = float.IsFinite(value) ? MathX.Clamp01(value) : 0;
    }

    float effectsField = 1f, noticeField = 1f;

    /// <summary>Scale of every sound that is not a voice notice (under the master volume).</summary>
    public float effectsVolume
    {
        get => effectsField;
        set => effectsField = float.IsFinite(value) ? MathX.Clamp01(value) : 0;
    }

    /// <summary>Scale of the voice notices (sources marked <see cref="AudioSource.notice"/>).</summary>
    public float noticeVolume
    {
        get => noticeField;
        set => noticeField = float.IsFinite(value) ? MathX.Clamp01(value) : 0;
    }

    /// <summary>Master volume times the group volume of <paramref name="source"/>.</summary>
    public float VolumeFor(AudioSource source) => volumeField * (source.notice ? noticeField : effectsField);

    public bool pause { get; set; }

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The first active listener, if any.</summary>
    public AudioListener? Listener
    {
        get
        {
            foreach (var l in listeners)
                if (l.isActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>Where sounds are heard from: the listener, else the main view's camera, else nowhere (all flat).</summary>
    public Transform? Ears
    {
        get
        {
            var l = Listener;
            if (l is not null) return l.transform;
            Camera? best = null;
            foreach (var c in context.Scenes.All<Camera>())
                if (c.isActiveAndEnabled && c.clearToSky && (best is null || c.depth > best.depth)) best = c;
            return best?.transform;
        }
    }

    /// <summary>Sounds started, oldest first (the last few thousand).</summary>
    public IReadOnlyList<AudioPlay> Plays => plays;

    public bool WasPlayed(string clipName) => plays.Exists(p => p.Clip == clipName);

    public int CountPlays(string clipName) => plays.Count(p => p.Clip == clipName);

    public IEnumerable<AudioPlay> PlaysOf(string clipName) => plays.Where(p => p.Clip == clipName);

    public void ClearPlays() => plays.Clear();

    internal long NextVoiceId() => ++nextVoice;

    internal void Record(AudioPlay play)
    {
        if (plays.Count == Keep) plays.RemoveAt(0);
        plays.Add(play);
    }

    internal void AddSource(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void RemoveSource(AudioSource s) => sources.Remove(s);

    internal void AddListener(AudioListener l)
    {
        if (!listeners.Contains(l)) listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);
}
