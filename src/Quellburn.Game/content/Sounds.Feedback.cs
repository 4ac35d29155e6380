using Quellburn.Engine;

namespace Quellburn.Game.Content;

// Hit confirmation for the shooter: a dry tick for a hit, a rising two-note chirp for a kill.
public sealed partial class Sounds
{
    AudioClip? hitConfirm, killConfirm;

    public AudioClip HitConfirm => hitConfirm ??= Clip("hit_confirm", 0.1f, 101, s => Tick(s, 0, 3400, 0.9f).Fade(0.004f).Normalize(0.45f));

    public AudioClip KillConfirm => killConfirm ??= Clip("kill_confirm", 0.26f, 102, s => s
        .Tone(0, 0.08f, 1900, 1900, 0.6f, 0.001f, 0.05f, Waveform.Triangle)
        .Tone(0.08f, 0.15f, 2500, 2500, 0.6f, 0.001f, 0.08f, Waveform.Triangle).Fade(0.005f).Normalize(0.5f));
}
