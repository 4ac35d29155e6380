namespace Quellburn.Bench;

/// <summary>A fixed set of threads, each stepping its own slice of simulated players until told to stop.</summary>
sealed class RelayWorkers : IDisposable
{
    readonly Thread[] threads;
    volatile bool stop;
    long passTicks, passes;

    /// <summary>Average length of one pass over a worker's players, in milliseconds.</summary>
    public double AveragePassMs => passes == 0 ? 0 : passTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / passes;

    /// <param name="count">Threads.</param>
    /// <param name="step">One pass of a worker over its players; returns false when the pass had nothing to do.</param>
    public RelayWorkers(int count, Func<int, bool> step)
    {
        threads = new Thread[count];
        for (int w = 0; w < count; w++)
        {
            int index = w;
            threads[w] = new Thread(() =>
            {
                while (!stop)
                {
                    var start = System.Diagnostics.Stopwatch.GetTimestamp();
                    step(index);
                    Interlocked.Add(ref passTicks, System.Diagnostics.Stopwatch.GetTimestamp() - start);
                    Interlocked.Increment(ref passes);
                    // Yield the core when a pass was short, so the relay's own thread is never starved.
                    if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < 0.2) Thread.Sleep(0);
                }
            }) { IsBackground = true, Name = $"bench-{w}" };
            threads[w].Start();
        }
    }

    public void Dispose()
    {
        stop = true;
        foreach (var t in threads) t.Join();
    }
}
