namespace Quellburn.Engine;

/// <summary>
/// Several peers in one process on one simulated clock: each frame advances the shared clock (and
/// whatever else was hooked to it, such as an in-memory relay) and then steps every peer in turn.
/// </summary>
public sealed class Simulation
{
    readonly List<PeerContext> peers = new();

    public Simulation(float frameSeconds = 1f / 60f) => FrameSeconds = frameSeconds;

    public float FrameSeconds { get; set; }
    /// <summary>Simulated seconds since the simulation began.</summary>
    public double Now { get; private set; }
    public IReadOnlyList<PeerContext> Peers => peers;

    /// <summary>Called with the new time before the peers are stepped (relay, transports).</summary>
    public event Action<double>? Advanced;

    public PeerContext AddPeer(string name, int seed, Preferences? prefs = null)
    {
        var p = new PeerContext(name, seed, prefs);
        p.Scenes.RethrowExceptions = true;
        peers.Add(p);
        return p;
    }

    public void Add(PeerContext peer) => peers.Add(peer);

    public void Remove(PeerContext peer) => peers.Remove(peer);

    public void Step()
    {
        Now += FrameSeconds;
        Advanced?.Invoke(Now);
        using var stepping = new Snapshot<PeerContext>(peers);
        for (int i = 0; i < stepping.Count; i++) stepping[i].Frame(FrameSeconds);
    }

    public void Run(double seconds)
    {
        double end = Now + seconds - 1e-9;
        while (Now < end) Step();
    }

    /// <summary>Steps until the condition holds; false if it did not within the time limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Now + maxSeconds;
        while (!condition())
        {
            if (Now >= end) return false;
            Step();
        }
        return true;
    }
}
