using LiteNetLib;

namespace Quellburn.Net.Transport;

/// <summary>
/// Passes LiteNetLib's own log lines on to ours with a rate limit: the library logs per bad datagram, and
/// anyone can send those without connecting. Lines over the limit are counted and summarised in the next
/// line let through. LiteNetLib has one logger per process: the last relay started sets it.
/// </summary>
public sealed class LibraryLog : INetLogger
{
    readonly Action<string>? sink;
    readonly int linesPerMinute;
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    readonly object gate = new();
    double tokens;
    double last;
    long suppressed;

    LibraryLog(Action<string>? sink, int linesPerMinute)
    {
        this.sink = sink;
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

    /// <summary>Routes the library's log to <paramref name="sink"/> (null: nowhere) at most <paramref name="linesPerMinute"/> lines a minute.</summary>
    public static LibraryLog Route(Action<string>? sink, int linesPerMinute)
    {
        var log = new LibraryLog(sink, linesPerMinute);
        NetDebug.Logger = log;
        return log;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string? line = null;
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
            if (sink is null) return;
            string text;
            try
            {
                text = args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str;
            }
            catch (FormatException)
            {
                text = str;
            }
            line = suppressed > 0 ? $"network library {level}: {text} ({suppressed} lines suppressed before)" : $"network library {level}: {text}";
            suppressed = 0;
        }
        sink(line);
    }
}
