namespace Quellburn.Engine;

/// <summary>A sound by name and length.</summary>
public sealed class AudioClip(string name, float length)
{
    public string name { get; } = name;
    public float length { get; } = length;
    public override string ToString() => name;
}

/// <summary>Plays clips at its object's position.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;
    public bool loop { get; set; }
    public bool isPlaying { get; private set; }

    public void Play() => isPlaying = clip is not null;
    public void Stop() => isPlaying = false;
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f) { }
}

/// <summary>Where sounds are heard from; one per scene, on the active camera.</summary>
public sealed class AudioListener : Component { }
