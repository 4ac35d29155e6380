namespace Quellburn.Engine;

/// <summary>Oscillator shapes for <see cref="Synth.Tone"/>.</summary>
public enum Waveform { Sine, Triangle, Square, Saw }

/// <summary>
/// A small deterministic sound synthesizer: a sample buffer that generators add into (noise, tones,
/// voiced vowels) and effects reshape (filters, drive, echo, normalising). Same seed, same samples.
/// </summary>
public sealed class Synth
{
    readonly float[] data;
    uint state;

    public Synth(float seconds, int rate = AudioClip.DefaultFrequency, uint seed = 1)
    {
        Rate = Math.Max(1000, rate);
        data = new float[Math.Max(1, (int)MathF.Round(MathF.Max(0, seconds) * Rate))];
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public int Rate { get; }
    public int Length => data.Length;
    public float Seconds => data.Length / (float)Rate;
    public Span<float> Samples => data;

    /// <summary>Uniform in [-1, 1), from the buffer's own generator.</summary>
    public float Random()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / 8388608f - 1f;
    }

    /// <summary>Amplitude at <paramref name="t"/> seconds into a sound: linear attack, then exponential decay.</summary>
    public static float Envelope(float t, float attack, float decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / MathF.Max(1e-4f, decay));
    }

    /// <summary>Adds white noise, optionally low-passed (a one-pole filter at <paramref name="cutoff"/> Hz).</summary>
    public Synth Noise(float start, float duration, float amp, float attack, float decay, float cutoff = 0, float highpass = 0)
    {
        var (from, to) = Span(start, duration);
        float lp = cutoff > 0 ? OnePole(cutoff) : 1f, hp = highpass > 0 ? OnePole(highpass) : 0f;
        float low = 0, slow = 0;
        var env = new Decay(attack, decay, Rate);
        for (int i = from; i < to && !env.Silent; i++)
        {
            low += (Random() - low) * lp;
            float v = low;
            if (hp > 0) { slow += (v - slow) * hp; v -= slow; }
            data[i] += v * amp * env.Next();
        }
        return this;
    }

    /// <summary>Adds a tone sliding exponentially from <paramref name="freq"/> to <paramref name="freqEnd"/> Hz.</summary>
    public Synth Tone(float start, float duration, float freq, float freqEnd, float amp, float attack, float decay, Waveform wave = Waveform.Sine)
    {
        var (from, to) = Span(start, duration);
        if (to <= from) return this;
        double phase = 0, f = MathF.Max(1f, freq);
        double slide = Math.Pow(MathF.Max(1f, freqEnd) / f, 1.0 / (to - from));
        var env = new Decay(attack, decay, Rate);
        for (int i = from; i < to && !env.Silent; i++)
        {
            phase += f / Rate;
            f *= slide;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Square => p < 0.5f ? 0.7f : -0.7f,
                _ => 2f * p - 1f,
            };
            data[i] += v * amp * env.Next();
        }
        return this;
    }

    /// <summary>
    /// Adds a voiced vowel: a pulse train at <paramref name="pitch"/> (gliding to <paramref name="pitchEnd"/>)
    /// through resonators at the two formant frequencies, so it sounds like a spoken syllable.
    /// </summary>
    public Synth Vowel(float start, float duration, float pitch, float pitchEnd, float f1, float f2, float amp)
    {
        var (from, to) = Span(start, duration);
        var r1 = new Resonator(f1, 90, Rate);
        var r2 = new Resonator(f2, 120, Rate);
        var r3 = new Resonator(2600, 180, Rate);
        double phase = 0;
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)Rate;
            float f = MathX.LerpUnclamped(pitch, pitchEnd, t / duration);
            phase += f / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float source = (1f - 2f * p) + Random() * 0.05f;
            float v = r1.Step(source) * 1.0f + r2.Step(source) * 0.6f + r3.Step(source) * 0.2f;
            float edge = MathF.Min(1f, MathF.Min(t / 0.02f, (duration - t) / 0.04f));
            data[i] += v * amp * MathF.Max(0, edge);
        }
        return this;
    }

    /// <summary>Adds a ringing, bell-like strike: decaying partials at the given frequencies.</summary>
    public Synth Ring(float start, float decay, float amp, params float[] partials)
    {
        for (int k = 0; k < partials.Length; k++)
            Tone(start, decay * 5f, partials[k], partials[k], amp / (1 + k * 0.6f), 0.001f, decay / (1 + k * 0.3f));
        return this;
    }

    public Synth LowPass(float cutoff)
    {
        float a = OnePole(cutoff), y = 0;
        for (int i = 0; i < data.Length; i++) data[i] = y += (data[i] - y) * a;
        return this;
    }

    public Synth HighPass(float cutoff)
    {
        float a = OnePole(cutoff), y = 0;
        for (int i = 0; i < data.Length; i++)
        {
            y += (data[i] - y) * a;
            data[i] -= y;
        }
        return this;
    }

    /// <summary>Soft clipping, for weight and grit.</summary>
    public Synth Drive(float amount)
    {
        float k = MathF.Max(0.01f, amount);
        float norm = 1f / MathF.Tanh(k);
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Tanh(data[i] * k) * norm;
        return this;
    }

    /// <summary>Feedback echo: a room or a distant wall.</summary>
    public Synth Echo(float delay, float feedback, float mix = 1f)
    {
        int d = Math.Max(1, (int)(delay * Rate));
        for (int i = d; i < data.Length; i++) data[i] += data[i - d] * feedback * mix;
        return this;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public Synth Normalize(float peak)
    {
        float max = 0;
        foreach (var v in data) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return this;
        float g = peak / max;
        for (int i = 0; i < data.Length; i++) data[i] *= g;
        return this;
    }

    /// <summary>Short fades at both ends so a clip never starts or stops with a click.</summary>
    public Synth Fade(float seconds = 0.004f)
    {
        int n = Math.Min(data.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            data[i] *= g;
            data[^(i + 1)] *= g;
        }
        return this;
    }

    /// <summary>Adds another buffer's samples, wrapping around the end (for seamless loops).</summary>
    public Synth MixWrapped(Synth other, float gain = 1f)
    {
        for (int i = 0; i < other.data.Length; i++) data[i % data.Length] += other.data[i] * gain;
        return this;
    }

    public float[] ToArray() => (float[])data.Clone();

    (int From, int To) Span(float start, float duration)
    {
        int from = Math.Clamp((int)(start * Rate), 0, data.Length);
        int to = Math.Clamp((int)((start + duration) * Rate), from, data.Length);
        return (from, to);
    }

    float OnePole(float cutoff) => 1f - MathF.Exp(-MathF.Tau * MathF.Min(cutoff, Rate * 0.45f) / Rate);

    // Linear attack then exponential decay, stepped per sample; reports silence so generators stop early.
    struct Decay
    {
        readonly int attackSamples;
        readonly float factor;
        int n;
        float level;

        public Decay(float attack, float decay, int rate)
        {
            attackSamples = Math.Max(1, (int)(attack * rate));
            factor = MathF.Exp(-1f / (MathF.Max(1e-4f, decay) * rate));
            n = 0;
            level = 1f;
        }

        public readonly bool Silent => n > attackSamples && level < 1e-4f;

        public float Next()
        {
            if (n < attackSamples) return ++n / (float)attackSamples;
            n++;
            return level *= factor;
        }
    }

    // Two-pole band-pass at a centre frequency with a bandwidth, for formants.
    struct Resonator
    {
        readonly float a1, a2, gain;
        float y1, y2;

        public Resonator(float freq, float bandwidth, int rate)
        {
            float r = MathF.Exp(-MathF.PI * bandwidth / rate);
            a1 = 2f * r * MathF.Cos(MathF.Tau * freq / rate);
            a2 = -r * r;
            gain = 1f - r;
            y1 = y2 = 0;
        }

        public float Step(float x)
        {
            float y = gain * x + a1 * y1 + a2 * y2;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
