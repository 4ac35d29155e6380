using LiteNetLib;

namespace Quellburn.Net.Transport;

/// <summary>
/// Passes LiteNetLib's own log lines on to ours with a rate limit: the library logs per bad datagram, and
/// anyone can send those without connecting. Lines over the limit are counted and summarised in the next
/// line let through. The library's threads only queue; <see cref="Drain"/> hands the lines to our log on
/// the caller's thread. LiteNetLib has one logger per process: the last relay started sets it.
/// </summary>
public sealed class LibraryLog : INetLogger
{
    readonly System.Collections.Concurrent.ConcurrentQueue<string> pending = new();
    readonly bool keep;
    readonly int linesPerMinute;
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    readonly object gate = new();
    double tokens;
    double last;
    long suppressed;

    /// <summary>A log keeping at most <paramref name="linesPerMinute"/> lines a minute (none when <paramref name="keep"/> is false); <see cref="Route"/> installs one.</summary>
    public LibraryLog(bool keep, int linesPerMinute)
    {
        this.keep = keep;
        this.linesPerMinute = Math.Max(1, linesPerMinute);
        tokens = this.linesPerMinute;
    }

    /// <summary>Lines held back since the last one let through.</summary>
    public long Suppressed
    {
        get
        {
            lock (gate) return suppressed;
        }
    }

    /// <summary>Takes over the library's log, keeping at most <paramref name="linesPerMinute"/> lines a minute (none when <paramref name="keep"/> is false).</summary>
    public static LibraryLog Route(bool keep, int linesPerMinute)
    {
        var log = new LibraryLog(keep, linesPerMinute);
        NetDebug.Logger = log;
        return log;
    }

    /// <summary>Hands the queued lines to <paramref name="sink"/>.</summary>
    public void Drain(Action<string>? sink)
    {
        while (pending.TryDequeue(out var line)) sink?.Invoke(line);
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        lock (gate)
        {
            double now = clock.Elapsed.TotalSeconds;
            tokens = Math.Min(linesPerMinute, tokens + (now - last) * linesPerMinute / 60.0);
            last = now;
            if (tokens < 1)
            {
                suppressed++;
                return;
            }
            tokens -= 1;
            if (!keep) return;
            string text;
            try
            {
                text = args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str;
            }
            catch (FormatException)
            {
                text = str;
            }
            pending.Enqueue(suppressed > 0 ? $"network library {level}: {text} ({suppressed} lines suppressed before)" : $"network library {level}: {text}");
            suppressed = 0;
        }
    }
}
