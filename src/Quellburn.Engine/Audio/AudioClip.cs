namespace Quellburn.Engine;

/// <summary>
/// A mono sound: name, length and samples in [-1, 1]. Samples may come from a recipe run on first use,
/// so headless peers that only need names and lengths never synthesize anything. Immutable once made.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultFrequency = 22050;
    readonly Lazy<float[]> data;

    /// <summary>A clip whose samples are made by <paramref name="recipe"/> when first asked for.</summary>
    public AudioClip(string name, float length, Func<int, float[]> recipe, int frequency = DefaultFrequency)
    {
        this.name = name;
        this.frequency = Math.Max(1000, frequency);
        this.length = float.IsFinite(length) ? MathF.Max(0, length) : 0;
        int count = SampleCount(this.length, this.frequency);
        data = new Lazy<float[]>(() => Fit(recipe(this.frequency), count), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>A clip of given samples.</summary>
    public AudioClip(string name, float[] samples, int frequency = DefaultFrequency)
    {
        this.name = name;
        this.frequency = Math.Max(1000, frequency);
        var copy = Fit(samples, samples.Length);
        length = copy.Length / (float)this.frequency;
        data = new Lazy<float[]>(copy);
    }

    public string name { get; }
    /// <summary>Seconds.</summary>
    public float length { get; }
    /// <summary>Samples per second.</summary>
    public int frequency { get; }
    public int channels => 1;
    public int samples => SampleCount(length, frequency);
    public bool IsSynthesized => data.IsValueCreated;

    /// <summary>The samples, synthesizing them on first call.</summary>
    public ReadOnlySpan<float> GetSamples() => data.Value;

    static int SampleCount(float seconds, int rate) => (int)MathF.Round(seconds * rate);

    // Exactly count samples, each finite and within [-1, 1].
    static float[] Fit(float[]? source, int count)
    {
        var result = new float[count];
        if (source is null) return result;
        int n = Math.Min(count, source.Length);
        for (int i = 0; i < n; i++)
        {
            float v = source[i];
            result[i] = float.IsFinite(v) ? MathX.Clamp(v, -1f, 1f) : 0f;
        }
        return result;
    }

    public override string ToString() => name;
}
