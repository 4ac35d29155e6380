namespace Quellburn.Engine;

/// <summary>
/// One sound a source is playing: its clip and a play head on the peer's clock. The desktop back-end
/// keys its native sounds on <see cref="Id"/>.
/// </summary>
public sealed class AudioVoice
{
    double anchorTime;
    float anchorHead;

    internal AudioVoice(long id, AudioClip clip, float volumeScale, bool loop, bool oneShot, double now)
    {
        Id = id;
        Clip = clip;
        VolumeScale = volumeScale;
        Loop = loop;
        OneShot = oneShot;
        anchorTime = now;
    }

    public long Id { get; }
    public AudioClip Clip { get; }
    public float VolumeScale { get; }
    public bool Loop { get; internal set; }
    public bool OneShot { get; }

    /// <summary>Seconds the head has travelled since the start (not wrapped for loops).</summary>
    public float Head(double now, float pitch) => anchorHead + (float)(now - anchorTime) * pitch;

    /// <summary>Position inside the clip, wrapped for loops.</summary>
    public float Position(double now, float pitch)
    {
        float head = Head(now, pitch);
        float len = Clip.length;
        if (len <= 0) return 0;
        return Loop ? MathX.Repeat(head, len) : MathX.Clamp(head, 0, len);
    }

    public bool Ended(double now, float pitch) => !Loop && Head(now, pitch) >= Clip.length;

    // Keeps the head continuous when the pitch changes or the head is moved.
    internal void Rebase(double now, float oldPitch, float? newHead = null)
    {
        anchorHead = newHead ?? Head(now, oldPitch);
        anchorTime = now;
    }
}
