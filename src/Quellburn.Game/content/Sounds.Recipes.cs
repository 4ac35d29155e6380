using System.Collections.Frozen;
using Quellburn.Engine;

namespace Quellburn.Game.Content;

// The recipes. A shot is a sharp noise crack, a low thump and a filtered room tail; explosions are the
// same at a larger scale; voices are vowels through formant resonators with consonant bursts.
public sealed partial class Sounds
{
    const float LobbyMusicSeconds = 8f;

    static readonly FrozenDictionary<string, (float F1, float F2)> Formants = new Dictionary<string, (float F1, float F2)>
    {
        ["a"] = (800, 1200), ["e"] = (500, 1850), ["i"] = (320, 2300), ["o"] = (520, 900), ["u"] = (340, 780),
    }.ToFrozenDictionary();

    AudioClip Shot(string name, float seconds, uint seed, float crack, float body, float thump, float tail, float room, float echo = 0) =>
        Clip(name, seconds, seed, s =>
        {
            s.Noise(0, 0.03f, crack, 0.0005f, 0.006f)
             .Noise(0, 0.25f, 0.9f, 0.0008f, 0.03f, body)
             .Tone(0, 0.25f, thump * 1.8f, thump * 0.5f, 0.9f, 0.001f, 0.05f)
             .Noise(0.01f, seconds, room, 0.01f, tail, body * 0.35f);
            if (echo > 0) s.Echo(echo, 0.35f);
            return s.Drive(1.6f).Fade(0.01f).Normalize(0.9f);
        });

    static Synth Tick(Synth s, float at, float freq, float amp) =>
        s.Noise(at, 0.012f, amp, 0.0003f, 0.003f).Tone(at, 0.04f, freq, freq * 0.9f, amp * 0.6f, 0.0003f, 0.008f);

    static Synth Step(Synth s, float thump, float scuff) =>
        s.Tone(0, 0.12f, thump * 1.6f, thump, 0.8f, 0.002f, 0.025f)
         .Noise(0, 0.16f, 0.5f, 0.004f, 0.03f, scuff, 150)
         .Fade().Normalize(0.45f);

    static Synth Splash(Synth s)
    {
        s.Noise(0, 0.65f, 0.9f, 0.01f, 0.15f, 2600, 250);
        for (int i = 0; i < 9; i++)
        {
            float at = 0.05f + i * 0.06f + s.Random() * 0.02f;
            float f = 500 + (s.Random() + 1) * 500;
            s.Tone(at, 0.06f, f, f * 1.8f, 0.25f, 0.003f, 0.02f);
        }
        return s.Fade(0.01f).Normalize(0.6f);
    }

    static Synth Whoosh(Synth s, float length)
    {
        // Two passes of band-limited noise with a swelling envelope read as air moving past.
        s.Noise(0, length, 0.8f, length * 0.45f, length * 0.18f, 1800, 500)
         .Noise(0.04f, length * 0.8f, 0.5f, length * 0.3f, length * 0.15f, 3500, 1400);
        return s.Fade().Normalize(0.5f);
    }

    static Synth Boom(Synth s, float length, float cutoff, float rumble)
    {
        s.Noise(0, 0.05f, 1f, 0.0005f, 0.01f)
         .Noise(0, length, 1f, 0.002f, length * 0.22f, cutoff)
         .Tone(0, length, 70, 28, rumble, 0.003f, length * 0.25f)
         .Noise(0.1f, length * 0.6f, 0.25f, 0.05f, length * 0.2f, 5000, 2000);
        for (int i = 0; i < 14; i++)
        {
            float at = 0.08f + (s.Random() + 1) * 0.25f * length;
            s.Noise(at, 0.01f, 0.3f, 0.0003f, 0.002f);
        }
        return s.Echo(0.19f, 0.25f).Drive(2f).Fade(0.02f).Normalize(0.95f);
    }

    static Synth Beeps(Synth s, (float At, float Freq)[] beeps, float length)
    {
        foreach (var (at, f) in beeps) s.Tone(at, length, f, f, 0.5f, 0.003f, length * 2, Waveform.Square);
        return s.LowPass(6000).Fade(0.006f);
    }

    /// <summary>A short fanfare: the notes rising one after another, then held together as a chord.</summary>
    static Synth Stinger(Synth s, float[] notes, bool bright)
    {
        var wave = bright ? Waveform.Saw : Waveform.Square;
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * 0.14f;
            s.Tone(at, 2f - at, notes[i], notes[i], 0.35f, 0.02f, 0.7f, wave)
             .Tone(at, 2f - at, notes[i] * 1.004f, notes[i] * 1.004f, 0.2f, 0.02f, 0.7f, wave);
        }
        s.Tone(0, 2f, notes[0] / 2, notes[0] / 2, 0.4f, 0.01f, 0.9f, Waveform.Triangle);
        s.Noise(0, 0.2f, 0.3f, 0.001f, 0.05f, 4000, 1500);
        if (!bright) s.Drive(2.2f);
        return s.LowPass(bright ? 3800 : 2400).Echo(0.23f, 0.3f).Fade(0.02f).Normalize(0.75f);
    }

    /// <summary>An announcer-like line: one voiced syllable per vowel, a consonant burst before each, a hall echo.</summary>
    AudioClip Line(string name, uint seed, params (string Vowel, float Length)[] syllables)
    {
        float total = syllables.Sum(x => x.Length + 0.03f) + 0.45f;
        return Clip(name, total, seed, s =>
        {
            float t = 0.02f;
            for (int i = 0; i < syllables.Length; i++)
            {
                var (vowel, len) = syllables[i];
                var (f1, f2) = Formants[vowel];
                float pitch = 125 - i * 8;
                s.Noise(t, 0.03f, 0.35f, 0.001f, 0.008f, 5000, 1500);
                s.Vowel(t + 0.02f, len, pitch + 10, pitch - 6, f1, f2, 2.6f);
                t += len + 0.03f;
            }
            return s.Drive(1.3f).Echo(0.12f, 0.3f).Fade(0.01f).Normalize(0.85f);
        });
    }

    /// <summary>
    /// Four bars in A minor (Am, F, C, G) at 120 beats a minute: kick, hats, a bass line and soft chords.
    /// Notes that ring past the end are folded back to the start, so the loop has no seam.
    /// </summary>
    static Synth LobbyMusic(Synth s)
    {
        const float beat = 0.5f;
        var tail = new Synth(LobbyMusicSeconds + 2f, s.Rate, 7);
        float[][] chords = [[220f, 261.6f, 329.6f], [174.6f, 220f, 261.6f], [261.6f, 329.6f, 392f], [196f, 246.9f, 293.7f]];
        for (int bar = 0; bar < 4; bar++)
        {
            float at = bar * 4 * beat;
            var chord = chords[bar];
            foreach (var f in chord)
                tail.Tone(at, 4 * beat + 0.5f, f, f, 0.09f, 0.25f, 1.6f, Waveform.Triangle);
            for (int b = 0; b < 8; b++)
            {
                float n = at + b * beat / 2;
                float root = chord[0] / 2;
                tail.Tone(n, beat / 2, b % 4 == 3 ? root * 1.5f : root, b % 4 == 3 ? root * 1.5f : root, 0.22f, 0.005f, 0.16f, Waveform.Saw);
                tail.Noise(n, 0.05f, b % 2 == 0 ? 0.06f : 0.1f, 0.001f, 0.012f, 0, 6000);
            }
            for (int b = 0; b < 4; b++) tail.Tone(at + b * beat, 0.25f, 130, 45, 0.5f, 0.002f, 0.07f);
        }
        tail.LowPass(5000);
        return s.MixWrapped(tail).Normalize(0.55f);
    }
}
