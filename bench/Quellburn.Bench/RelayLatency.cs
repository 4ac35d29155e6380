using System.Diagnostics;

namespace Quellburn.Bench;

/// <summary>Latency histogram in 10 µs buckets up to 200 ms; one per worker thread, merged at the end.</summary>
sealed class RelayLatency
{
    const int Buckets = 20000;
    readonly long[] counts = new long[Buckets + 1];

    public long Count { get; private set; }

    /// <summary>Microseconds since the bench started, from one process-wide stopwatch.</summary>
    public static long NowMicros(Stopwatch clock) => clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency;

    public void Add(long micros)
    {
        counts[Math.Clamp(micros / 10, 0, Buckets)]++;
        Count++;
    }

    public void Merge(RelayLatency other)
    {
        for (int i = 0; i <= Buckets; i++) counts[i] += other.counts[i];
        Count += other.Count;
    }

    public void Clear()
    {
        Array.Clear(counts);
        Count = 0;
    }

    /// <summary>The non-empty buckets as "bucket:count" pairs, for handing a histogram from one process to another.</summary>
    public string Encode() => string.Join(',', counts.Select((c, i) => (c, i)).Where(x => x.c > 0)
        .Select(x => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{x.i}:{x.c}")));

    /// <summary>Adds a histogram written by <see cref="Encode"/>.</summary>
    public void MergeEncoded(string text)
    {
        foreach (var pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = pair.IndexOf(':');
            int bucket = int.Parse(pair.AsSpan(0, colon), System.Globalization.CultureInfo.InvariantCulture);
            long n = long.Parse(pair.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
            counts[Math.Clamp(bucket, 0, Buckets)] += n;
            Count += n;
        }
    }

    /// <summary>The latency in milliseconds below which the fraction <paramref name="p"/> of samples fall.</summary>
    public double PercentileMs(double p)
    {
        if (Count == 0) return double.NaN;
        long target = (long)Math.Ceiling(Count * p);
        long seen = 0;
        for (int i = 0; i <= Buckets; i++)
        {
            seen += counts[i];
            if (seen >= target) return (i + 1) * 0.01;
        }
        return Buckets * 0.01;
    }
}
