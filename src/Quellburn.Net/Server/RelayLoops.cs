using System.Net;

namespace Quellburn.Net.Server;

/// <summary>
/// Several relay loops in one process, each a full relay with its own UDP socket, thread and rooms, so that
/// one process uses more than one core. The loops share nothing but the options they were copied from (not
/// changed while serving) and counters safe to read from any thread; a room lives on one loop, and every
/// player of the room is connected to that loop's port, as if each loop were a relay process of its own.
/// </summary>
public sealed class RelayLoops : IDisposable
{
    readonly UdpRelayHost[] hosts;
    readonly IDisposable?[] companions;
    bool disposed;

    RelayLoops(UdpRelayHost[] hosts, IDisposable?[] companions)
    {
        this.hosts = hosts;
        this.companions = companions;
    }

    /// <summary>
    /// Loops a dedicated server runs when not told: one per two cores. Each loop keeps a thread busy and
    /// brings the network library's threads and, with referees, a referee thread; the rest of the cores go to
    /// those, the collector and the system's network stack.
    /// </summary>
    public static int DefaultCount(int cores) => Math.Clamp(cores / 2, 1, MaxCount);

    public const int MaxCount = 64;

    public IReadOnlyList<UdpRelayHost> Hosts => hosts;
    /// <summary>What was attached to each loop at its start (its referees), by loop.</summary>
    public IReadOnlyList<IDisposable?> Attached => companions;
    public int Count => hosts.Length;
    /// <summary>Each loop's port, loop 0 first: the one clients are told of.</summary>
    public IReadOnlyList<int> Ports => hosts.Select(h => h.Port).ToArray();
    /// <summary>Connected clients over all loops, as of each loop's last update.</summary>
    public int Players => hosts.Sum(h => h.Players);
    /// <summary>Open rooms over all loops, as of each loop's last update.</summary>
    public int Rooms => hosts.Sum(h => h.Rooms);
    /// <summary>Seconds the loops spent working, all together.</summary>
    public double BusySeconds => hosts.Sum(h => h.BusySeconds);

    /// <summary>
    /// Starts <paramref name="count"/> loops on <paramref name="port"/>, <paramref name="port"/>+1, … (all
    /// ephemeral when 0); null when a port cannot be bound, with the loops already started stopped again.
    /// </summary>
    /// <param name="options">Copied for each loop; not to be changed afterwards.</param>
    /// <param name="attach">
    /// Called with each loop's copy of the options before the loop starts, to give it what must not be shared
    /// between loops (its referees); what it returns is disposed after the loop stopped.
    /// </param>
    public static RelayLoops? TryStart(int count, int port, IPAddress? bindAddress, RelayServerOptions options,
        Func<int, RelayServerOptions, IDisposable?>? attach = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MaxCount);
        if (port != 0 && port + count - 1 > 65535) return null;
        var hosts = new UdpRelayHost[count];
        var companions = new IDisposable?[count];
        for (int i = 0; i < count; i++)
        {
            var own = options.Copy();
            companions[i] = attach?.Invoke(i, own);
            var host = UdpRelayHost.TryStart(port == 0 ? 0 : port + i, bindAddress, own, count == 1 ? "relay" : $"relay-{i}");
            if (host is null)
            {
                companions[i]?.Dispose();
                new RelayLoops(hosts[..i], companions[..i]).Dispose();
                return null;
            }
            hosts[i] = host;
        }
        return new RelayLoops(hosts, companions);
    }

    /// <summary>The loop a new room goes to: the one with the fewest players, then the fewest rooms, then the first.</summary>
    public int LeastLoaded()
    {
        int best = 0;
        for (int i = 1; i < hosts.Length; i++)
        {
            var (b, h) = (hosts[best], hosts[i]);
            if (h.Players < b.Players || h.Players == b.Players && h.Rooms < b.Rooms) best = i;
        }
        return best;
    }

    /// <summary>Every loop's counters summed; while the loops run, each may lag its loop by an update.</summary>
    public RelayStats Stats() => RelayStats.Sum(hosts.Select(h => h.Server.Stats));

    /// <summary>Stops every loop, then what was attached to each.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Ask all to stop first so they wind down together rather than one after another.
        foreach (var h in hosts) h.BeginStop();
        foreach (var h in hosts) h.Dispose();
        foreach (var c in companions) c?.Dispose();
    }
}
