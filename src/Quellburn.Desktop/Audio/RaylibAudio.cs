using System.Runtime.InteropServices;
using Quellburn.Engine;
using Raylib_cs;

namespace Quellburn.Desktop.Audio;

/// <summary>
/// Plays a peer's sources through the sound device. Once a frame, <see cref="Update"/> matches the
/// native sounds to the voices the headless sources report: new voices start, ended or stopped ones are
/// released, and each live one gets its volume, pan and pitch from the listener's point of view.
/// One-shots are aliases of one uploaded sound per clip; looping voices are streams fed from the clip,
/// so a loop has no gap at its seam. Without a device every call is a no-op and the game is silent.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>Frames per stream sub-buffer: about 0.19 s at the clips' rate, refilled between frames.</summary>
    const int StreamChunk = 4096;
    /// <summary>Voices beyond this are not started (the mixer would only blur them together).</summary>
    const int MaxVoices = 96;

    readonly Dictionary<AudioClip, Sound> uploaded = new();
    readonly Dictionary<AudioClip, short[]> pcm = new();
    readonly Dictionary<long, Native> playing = new();
    readonly HashSet<long> seen = new();
    readonly List<long> gone = new();
    readonly short[] chunk = new short[StreamChunk];

    sealed class Native
    {
        public Sound Alias;
        public AudioStream Stream;
        public bool IsStream, Paused;
        public int Cursor;
        public AudioClip Clip = null!;
    }

    public bool Ready { get; private set; }

    /// <summary>Native sounds and streams currently held.</summary>
    public int ActiveVoices => playing.Count;

    /// <summary>Where diagnostic lines go (the desktop points it at the peer's log).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Opens the sound device; false (and silence from then on) when there is none.</summary>
    public bool TryInit()
    {
        if (Ready) return true;
        try
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            Ready = false;
            Log?.Invoke($"Audio unavailable: {e.GetType().Name}");
        }
        if (!Ready) Log?.Invoke("No audio device, running silently");
        return Ready;
    }

    /// <summary>Synthesizes and uploads clips ahead of time, so the first shot does not stall a frame.</summary>
    public void Preload(IEnumerable<AudioClip> clips)
    {
        if (!Ready) return;
        var list = clips.ToList();
        // Synthesis is per clip and deterministic, so it may run in parallel; uploading stays on this thread.
        Parallel.ForEach(list, c => c.GetSamples());
        foreach (var c in list) SoundOf(c);
    }

    /// <summary>Call once per frame, after the peer's frame has run.</summary>
    public void Update(PeerContext context)
    {
        if (!Ready) return;
        var system = context.Find<AudioSystem>();
        seen.Clear();
        if (system is not null)
        {
            var listener = system.Ears;
            foreach (var source in system.Sources)
            {
                if (!source.isActiveAndEnabled) continue;
                foreach (var voice in source.Voices)
                {
                    if (!playing.TryGetValue(voice.Id, out var native))
                    {
                        if (playing.Count >= MaxVoices || voice.Clip.samples == 0) continue;
                        native = Start(voice);
                        if (native is null) continue;
                        playing[voice.Id] = native;
                    }
                    seen.Add(voice.Id);
                    var (volume, pan) = AudioMix.Hear(source, voice, listener, system.VolumeFor(source));
                    Apply(native, volume, pan, source.pitch, system.pause);
                }
            }
        }
        gone.Clear();
        foreach (var (id, native) in playing)
            if (!seen.Contains(id) || (!native.IsStream && !native.Paused && !Raylib.IsSoundPlaying(native.Alias))) gone.Add(id);
        foreach (var id in gone)
        {
            Release(playing[id]);
            playing.Remove(id);
        }
    }

    public void Shutdown()
    {
        if (!Ready) return;
        foreach (var n in playing.Values) Release(n);
        playing.Clear();
        foreach (var s in uploaded.Values) Raylib.UnloadSound(s);
        uploaded.Clear();
        pcm.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }

    public void Dispose() => Shutdown();

    Native? Start(AudioVoice voice)
    {
        if (voice.Loop)
        {
            var stream = Raylib.LoadAudioStream((uint)voice.Clip.frequency, 16, 1);
            var n = new Native { Stream = stream, IsStream = true, Clip = voice.Clip };
            Feed(n);
            Raylib.PlayAudioStream(stream);
            return n;
        }
        var sound = SoundOf(voice.Clip);
        if (sound is null) return null;
        var alias = Raylib.LoadSoundAlias(sound.Value);
        Raylib.PlaySound(alias);
        return new Native { Alias = alias, Clip = voice.Clip };
    }

    // Our pan runs -1 (left) to +1 (right); raylib's runs 1 (left) to 0 (right) around 0.5.
    void Apply(Native n, float volume, float pan, float pitch, bool paused)
    {
        float rayPan = 0.5f - 0.5f * pan;
        if (n.IsStream)
        {
            Feed(n);
            Raylib.SetAudioStreamVolume(n.Stream, volume);
            Raylib.SetAudioStreamPan(n.Stream, rayPan);
            Raylib.SetAudioStreamPitch(n.Stream, pitch);
            if (paused != n.Paused)
            {
                if (paused) Raylib.PauseAudioStream(n.Stream); else Raylib.ResumeAudioStream(n.Stream);
            }
        }
        else
        {
            Raylib.SetSoundVolume(n.Alias, volume);
            Raylib.SetSoundPan(n.Alias, rayPan);
            Raylib.SetSoundPitch(n.Alias, pitch);
            if (paused != n.Paused)
            {
                if (paused) Raylib.PauseSound(n.Alias); else Raylib.ResumeSound(n.Alias);
            }
        }
        n.Paused = paused;
    }

    // Fills every sub-buffer the device has finished with, continuing round the clip.
    void Feed(Native n)
    {
        var data = PcmOf(n.Clip);
        if (data.Length == 0) return;
        while (Raylib.IsAudioStreamProcessed(n.Stream))
        {
            for (int i = 0; i < StreamChunk; i++)
            {
                chunk[i] = data[n.Cursor];
                if (++n.Cursor == data.Length) n.Cursor = 0;
            }
            fixed (short* p = chunk) Raylib.UpdateAudioStream(n.Stream, p, StreamChunk);
        }
    }

    static void Release(Native n)
    {
        if (n.IsStream)
        {
            Raylib.StopAudioStream(n.Stream);
            Raylib.UnloadAudioStream(n.Stream);
        }
        else
        {
            Raylib.StopSound(n.Alias);
            Raylib.UnloadSoundAlias(n.Alias);
        }
    }

    Sound? SoundOf(AudioClip clip)
    {
        if (uploaded.TryGetValue(clip, out var s)) return s;
        var data = PcmOf(clip);
        if (data.Length == 0) return null;
        fixed (short* p = data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)data.Length,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            s = Raylib.LoadSoundFromWave(wave);
        }
        uploaded[clip] = s;
        return s;
    }

    short[] PcmOf(AudioClip clip)
    {
        if (pcm.TryGetValue(clip, out var data)) return data;
        var samples = clip.GetSamples();
        data = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) data[i] = (short)(samples[i] * 32767f);
        pcm[clip] = data;
        return data;
    }
}
