using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Quellburn.Net.Server;

/// <summary>
/// Several relay loops in one process, each a full relay with its own UDP socket, thread and rooms, so that
/// one process uses more than one core. The loops share nothing but the options they were copied from (not
/// changed while serving) and counters safe to read from any thread. Each loop is a relay of its own in a
/// fleet directory (<see cref="IRoomDirectory"/>): a room lives on one loop, a new one goes to the least
/// loaded, and a player who asks one loop for a room of another is redirected there with a join ticket,
/// exactly as between relay processes. Without a directory from outside, the loops make a fleet of their own.
/// </summary>
public sealed class RelayLoops : IDisposable
{
    readonly UdpRelayHost[] hosts;
    readonly IDisposable?[] companions;
    readonly RelayEndpoint?[] endpoints;
    readonly IRoomDirectory?[] directories;
    bool disposed;

    RelayLoops(UdpRelayHost[] hosts, IDisposable?[] companions, RelayEndpoint?[] endpoints, IRoomDirectory?[] directories, InProcessFleet? fleet)
    {
        this.hosts = hosts;
        this.companions = companions;
        this.endpoints = endpoints;
        this.directories = directories;
        Fleet = fleet;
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
    /// <summary>Each loop as its directory knows it, by loop; null entries for a single loop without a directory.</summary>
    public IReadOnlyList<RelayEndpoint?> Endpoints => endpoints;
    /// <summary>Each loop's entry in the directory (safe to ask from any thread), by loop; null entries without a directory.</summary>
    public IReadOnlyList<IRoomDirectory?> Directories => directories;
    /// <summary>The fleet the loops make among themselves when no directory was given; null otherwise.</summary>
    public InProcessFleet? Fleet { get; }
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
    /// between loops: its referees, and its entry in a directory shared with other processes
    /// (<see cref="RelayServerOptions.Directory"/>, with <see cref="RelayServerOptions.Tickets"/> of its own).
    /// What it returns is disposed after the loop stopped.
    /// </param>
    /// <param name="advertisedHost">The address players reach this process at, named in redirects; null: <see cref="DefaultHost"/>.</param>
    /// <remarks>
    /// Loops not given a directory make an in-process fleet of their own when there are several; a single loop
    /// without one stays a lone relay (every room local). Redirects are signed with the loop's
    /// <see cref="RelayServerOptions.Tickets"/>' key, or with a key made for this process when none was given.
    /// </remarks>
    public static RelayLoops? TryStart(int count, int port, IPAddress? bindAddress, RelayServerOptions options,
        Func<int, RelayServerOptions, IDisposable?>? attach = null, string? advertisedHost = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MaxCount);
        if (port != 0 && port + count - 1 > 65535) return null;
        InProcessFleet? fleet = null;
        string? host = advertisedHost;
        // Without a fleet key, redirects between loops are signed with one that lives and dies with the process.
        byte[]? processKey = null;
        var hosts = new UdpRelayHost[count];
        var companions = new IDisposable?[count];
        var endpoints = new RelayEndpoint?[count];
        var directories = new IRoomDirectory?[count];
        for (int i = 0; i < count; i++)
        {
            int loop = i;
            UdpRelayHost? started;
            try
            {
                started = UdpRelayHost.TryStart(port == 0 ? 0 : port + i, bindAddress, bound =>
                {
                    var own = options.Copy();
                    companions[loop] = attach?.Invoke(loop, own);
                    if (own.Directory is null && count > 1)
                    {
                        fleet ??= new InProcessFleet();
                        own.Directory = fleet.Join(RelayEndpoint.Of(host ??= DefaultHost(bindAddress), bound, own.Region));
                    }
                    if (own.Directory is not null)
                    {
                        if (own.Tickets is null || ReferenceEquals(own.Tickets, options.Tickets))
                            own.Tickets = options.Tickets?.Copy() ?? new JoinTickets(processKey ??= RandomNumberGenerator.GetBytes(JoinTickets.MinKeyBytes));
                        directories[loop] = own.Directory;
                        endpoints[loop] = own.Directory.Self;
                    }
                    return own;
                }, count == 1 ? "relay" : $"relay-{i}");
            }
            catch
            {
                new RelayLoops(hosts[..i], companions[..(i + 1)], endpoints, directories, fleet).Dispose();
                throw;
            }
            if (started is null)
            {
                companions[i]?.Dispose();
                new RelayLoops(hosts[..i], companions[..i], endpoints, directories, fleet).Dispose();
                return null;
            }
            hosts[i] = started;
        }
        return new RelayLoops(hosts, companions, endpoints, directories, fleet);
    }

    /// <summary>
    /// The address redirects name when none is configured: the bound address when it is a specific one, else
    /// this machine's first IPv4 address on a running non-loopback interface, else loopback.
    /// </summary>
    public static string DefaultHost(IPAddress? bindAddress)
    {
        if (bindAddress is not null && !bindAddress.Equals(IPAddress.Any) && !bindAddress.Equals(IPAddress.IPv6Any)) return bindAddress.ToString();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address)) return a.Address.ToString();
            }
        }
        catch (NetworkInformationException)
        {
            // No interface list here: loopback below.
        }
        return IPAddress.Loopback.ToString();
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
        // Gone from the loops' own fleet now rather than after its time-out (the loops have stopped: nobody else uses the book).
        if (Fleet is not null)
            foreach (var e in endpoints)
                if (e is not null) Fleet.Book.Leave(e.Id);
    }
}
