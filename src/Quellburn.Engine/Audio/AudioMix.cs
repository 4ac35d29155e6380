using System.Numerics;

namespace Quellburn.Engine;

/// <summary>How loud and where a voice is heard: the pure part of mixing, shared by every back-end.</summary>
public static class AudioMix
{
    /// <summary>
    /// Volume (0 to 1) and pan (-1 left, 0 centre, +1 right) of a voice of <paramref name="source"/>,
    /// heard from <paramref name="listener"/> (none: everything flat), under the master volume.
    /// </summary>
    public static (float Volume, float Pan) Hear(AudioSource source, AudioVoice voice, Transform? listener, float masterVolume)
    {
        float volume = source.mute ? 0 : source.volume * voice.VolumeScale * masterVolume;
        float blend = source.spatialBlend;
        if (listener is null || blend <= 0) return (MathX.Clamp01(volume), 0);

        var offset = source.transform.position - listener.position;
        float distance = offset.Length();
        float gain = Rolloff(distance, source.minDistance, source.maxDistance);
        float pan = 0;
        if (distance > 1e-4f)
        {
            pan = Vector3.Dot(offset / distance, listener.right);
            // Close sounds surround the listener rather than sit in one ear.
            pan *= MathX.Clamp01(distance / source.minDistance);
        }
        volume *= MathX.LerpUnclamped(1f, gain, blend);
        return (MathX.Clamp01(volume), MathX.Clamp(pan * blend, -1f, 1f));
    }

    /// <summary>Full volume inside the minimum distance, falling as min/d, fading out to nothing at the maximum.</summary>
    public static float Rolloff(float distance, float minDistance, float maxDistance)
    {
        if (distance >= maxDistance) return 0;
        float gain = minDistance / MathF.Max(distance, minDistance);
        float fadeStart = maxDistance * 0.75f;
        if (distance > fadeStart) gain *= (maxDistance - distance) / (maxDistance - fadeStart);
        return gain;
    }
}
