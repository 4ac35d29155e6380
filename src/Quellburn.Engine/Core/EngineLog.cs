namespace Quellburn.Engine;

/// <summary>The engine log of one peer: kept in memory (tests read it) and echoed to a sink.</summary>
public sealed class EngineLog
{
    const int Keep = 4096;
    readonly Queue<string> lines = new();

    public EngineLog(string peerName) => PeerName = peerName;

    public string PeerName { get; }

    /// <summary>Where lines also go; the desktop points it at the console. Null keeps them in memory only.</summary>
    public Action<string>? Sink { get; set; }

    public IReadOnlyCollection<string> Lines => lines;

    public void Write(string line)
    {
        if (lines.Count == Keep) lines.Dequeue();
        lines.Enqueue(line);
        Sink?.Invoke(line);
    }

    public bool Contains(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));
}
