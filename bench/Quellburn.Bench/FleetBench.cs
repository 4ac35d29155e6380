using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Quellburn.Fleet;
using Quellburn.Net;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;

namespace Quellburn.Bench;

/// <summary>
/// A fleet of relay processes on loopback sharing one directory: the relay bench's load spread over them by
/// the directory's placement (players follow redirects to their room's relay), then players on the first
/// relay joining rooms hosted elsewhere (the redirect's cost), then one relay killed (how long its rooms stay
/// listed elsewhere). Options: --relays N (3), --rooms N (250), --players N (16), --seconds S (10),
/// --workers N, --redis HOST:PORT (Redis clustering; localhost clustering otherwise), --probes N (200, after 20 not counted that warm the relays up),
/// --loops N (relay loops per relay process, each a relay of the fleet; default: the dedicated server's count for this machine shared by the relays).
/// </summary>
public sealed class FleetBench : IBenchmark
{
    public string Name => "fleet";
    public string Description => "relay fleet: records/s and latency over several relays, join redirects, failover of a killed relay";

    const string KeyVariable = "QUELLBURN_TICKET_KEY";

    public int Run(string[] args)
    {
        if (args is ["--serve", ..]) return Serve(args);
        int relays = Math.Max(3, Option(args, "--relays", 3)), rooms = Option(args, "--rooms", 250), size = Option(args, "--players", 16);
        int seconds = Option(args, "--seconds", 10), probes = Option(args, "--probes", 200);
        // The relays share this machine: each takes its share of the loops the dedicated server would start here.
        int loops = Math.Min(Option(args, "--loops", Math.Max(1, RelayLoops.DefaultCount(Environment.ProcessorCount) / relays)), RelayLoops.MaxCount);
        int workers = Option(args, "--workers", Math.Clamp(Environment.ProcessorCount / 2 - 1, 2, 6));
        string? redis = Text(args, "--redis");
        var ci = CultureInfo.InvariantCulture;
        return LowLatencyGc.Run(() => Measure(relays, loops, rooms, size, seconds, probes, workers, redis, ci));
    }

    static int Measure(int relayCount, int loops, int rooms, int size, int seconds, int probes, int workers, string? redis, CultureInfo ci)
    {
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"fleet bench: {relayCount} relay processes of {loops} loops, {rooms} rooms x {size} players, {seconds} s measured, {workers} client threads, {(redis is null ? "localhost" : $"Redis {redis}")} clustering, {Environment.ProcessorCount} cores");
        // A key made for this run, handed to the relays in their environment.
        var env = new Dictionary<string, string> { [KeyVariable] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(33)) };
        var udp = Enumerable.Range(0, relayCount).Select(_ => FreePortRun(loops)).ToArray();
        var tcp = FreePorts(2 * relayCount, udp: false);
        string cluster = "bench-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        var processes = new List<RelayProcess>();
        try
        {
            for (int i = 0; i < relayCount; i++)
            {
                string serve = string.Create(ci, $"fleet --serve --port {udp[i]} --loops {loops} --silo-port {tcp[2 * i]} --gateway-port {tcp[2 * i + 1]} --primary-silo-port {tcp[0]} --cluster-id {cluster}")
                    + (redis is null ? "" : $" --redis {redis}");
                processes.Add(RelayProcess.Start(serveArgs: serve, environment: env));
            }
            Console.WriteLine($"fleet: {relayCount} relays in one cluster after {clock.Elapsed.TotalSeconds:F1} s");
            // Every relay's first heartbeats, so that the directory places the first rooms over all of them.
            Thread.Sleep(2500);
            return MeasureFleet(processes, udp, rooms, size, seconds, probes, workers, clock, ci);
        }
        finally
        {
            foreach (var p in processes) p.Dispose();
        }
    }

    static int MeasureFleet(List<RelayProcess> processes, int[] ports, int rooms, int size, int seconds, int probes, int workers, Stopwatch clock, CultureInfo ci)
    {
        RelayProcess.Counters Sum()
        {
            var all = processes.Where(p => p.Running).Select(p => p.Stats()).ToList();
            return new RelayProcess.Counters(all.Sum(s => s.RecordsIn), all.Sum(s => s.RecordsOut), all.Sum(s => s.StateBytes), all.Sum(s => s.Datagrams),
                all.Sum(s => s.Dropped), all.Sum(s => s.Rooms), all.Sum(s => s.CpuSeconds), all.Sum(s => s.Connections),
                Gen0: all.Sum(s => s.Gen0), Gen2: all.Sum(s => s.Gen2), AllocatedBytes: all.Sum(s => s.AllocatedBytes), GcPauseMs: all.Sum(s => s.GcPauseMs));
        }

        // Players in processes of their own, whole rooms in each, as the relay bench runs them.
        int clientProcesses = Math.Max(1, (rooms * size + 999) / 1000);
        using IRelayLoad load = clientProcesses <= 1
            ? new RelayLoad(ports, rooms, size, workers, clock, fleet: true)
            : new RelayLoadProcesses(ports, rooms, size, workers, clientProcesses, gameRooms: false, fleet: true);
        if (!load.Start(120))
        {
            Console.WriteLine("fleet: rooms did not fill in time");
            return 1;
        }
        foreach (var p in processes) p.Settle();
        var spread = processes.Select(p => p.Stats()).ToList();
        Console.WriteLine($"fleet: {load.PlayerCount} players in {spread.Sum(s => s.Rooms)} rooms after {clock.Elapsed.TotalSeconds:F1} s; rooms per relay {string.Join(" ", spread.Select(s => s.Rooms))}, players per relay {string.Join(" ", spread.Select(s => s.Connections))}; warming up");
        Thread.Sleep(3000);
        var s0 = Sum();
        load.ResetCounters();
        double t0 = clock.Elapsed.TotalSeconds;
        Thread.Sleep(seconds * 1000);
        var s1 = Sum();
        double dt = clock.Elapsed.TotalSeconds - t0;
        load.Collect();
        var lat = load.Latency();
        double recordsOut = load.RecordsDelivered / dt, p99 = lat.PercentileMs(0.99);
        Console.WriteLine(string.Format(ci, "fleet: records in {0:F0}/s, out {1:F0}/s, p50 {2:F2} ms, p99 {3:F2} ms, p99.9 {4:F2} ms over {5} samples, relays {6:F1}% of a core together, {7} dropped",
            (s1.RecordsIn - s0.RecordsIn) / dt, recordsOut, lat.PercentileMs(0.5), p99, lat.PercentileMs(0.999), lat.Count, (s1.CpuSeconds - s0.CpuSeconds) / dt * 100, s1.Dropped - s0.Dropped));

        Console.WriteLine(string.Format(ci, "fleet: relay processes {0} gen0 and {1} gen2 collections, {2:F1} MB/s allocated, {3:F1} ms paused by their collectors while measuring",
            s1.Gen0 - s0.Gen0, s1.Gen2 - s0.Gen2, (s1.AllocatedBytes - s0.AllocatedBytes) / dt / 1e6, s1.GcPauseMs - s0.GcPauseMs));

        var (redirectP99, redirected) = MeasureRedirects(ports, probes, clock, ci);
        double failover = MeasureFailover(processes, ports, clock, ci);

        Console.WriteLine(string.Format(ci, "fleet relays={0} players={1} records_out_per_s={2:F0} p99_ms={3:F2} join_redirect_p99_ms={4:F1} failover_s={5:F1}",
            processes.Count, load.PlayerCount, recordsOut, p99, redirectP99, failover));
        return redirected > 0 && failover > 0 ? 0 : 1;
    }

    /// <summary>
    /// Players connected to the first relay join rooms hosted on the others while the load runs: from the ask
    /// to being in the room (the directory's answer, the move, the join), the part a player waits through.
    /// </summary>
    static (double P99, int Redirected) MeasureRedirects(int[] ports, int probes, Stopwatch clock, CultureInfo ci)
    {
        // Rooms for the probes, made from the other relays (the directory puts them where it likes).
        var hosts = new List<NetClient>();
        var guests = new List<(NetClient Client, double AskedAt)>();
        var times = new List<double>();
        var asks = new List<double>();
        var moves = new List<double>();
        var redirectedAt = new Dictionary<NetClient, double>();
        var failures = new Dictionary<string, int>();
        const int Warmup = 20;
        int perRoom = 10, roomCount = (probes + Warmup + perRoom - 1) / perRoom;
        NetClient New(int port) => new(new LiteNetClientTransport("127.0.0.1", port), new NetClientOptions { ConnectTo = (h, p) => new LiteNetClientTransport(h, p) });
        void Pump(IEnumerable<NetClient> cs)
        {
            foreach (var c in cs) c.Update();
        }
        try
        {
            for (int r = 0; r < roomCount; r++)
            {
                var h = New(ports[1 + r % (ports.Length - 1)]);
                string room = $"probe{r}";
                h.Connected += () => h.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = (byte)(perRoom + 1) });
                h.JoinFailed += why => failures["host: " + why] = failures.GetValueOrDefault("host: " + why) + 1;
                h.Disconnected += why => failures["host gone: " + why] = failures.GetValueOrDefault("host gone: " + why) + 1;
                h.Connect("bench", $"h{r}");
                hosts.Add(h);
            }
            var sw = Stopwatch.StartNew();
            while (!hosts.All(h => h.InRoom) && sw.Elapsed.TotalSeconds < 20)
            {
                Pump(hosts);
                Thread.Sleep(1);
            }
            // The directory learns of a room with its relay's next heartbeat.
            for (var wait = Stopwatch.StartNew(); wait.Elapsed.TotalSeconds < 2.5;)
            {
                Pump(hosts);
                Thread.Sleep(5);
            }
            for (int i = 0; i < probes + Warmup; i++)
            {
                var g = New(ports[0]);
                int index = i;
                g.Connected += () =>
                {
                    guests.Add((g, clock.Elapsed.TotalMilliseconds));
                    g.JoinOrCreateRoom($"probe{index % roomCount}", new RoomOptions { MaxPlayers = (byte)(perRoom + 1) });
                };
                g.Redirecting += _ => redirectedAt[g] = clock.Elapsed.TotalMilliseconds;
                g.JoinFailed += why => failures[why] = failures.GetValueOrDefault(why) + 1;
                g.ConnectionFailed += why => failures["connect: " + why] = failures.GetValueOrDefault("connect: " + why) + 1;
                bool warmUp = i < Warmup;
                g.JoinedRoom += () =>
                {
                    if (g.Redirects == 0 || warmUp) return;
                    var asked = guests.First(x => x.Client == g).AskedAt;
                    double now = clock.Elapsed.TotalMilliseconds;
                    times.Add(now - asked);
                    asks.Add(redirectedAt[g] - asked);
                    moves.Add(now - redirectedAt[g]);
                };
                g.Connect("bench", $"g{i}");
                // A few at a time, as players come: not one burst of all at once.
                for (var step = Stopwatch.StartNew(); step.Elapsed.TotalMilliseconds < 20;)
                {
                    Pump(hosts);
                    Pump(guests.Select(x => x.Client).Append(g).Distinct());
                    Thread.Sleep(1);
                }
            }
            sw.Restart();
            while (guests.Count(x => x.Client.InRoom) < probes + Warmup && sw.Elapsed.TotalSeconds < 20)
            {
                Pump(hosts);
                Pump(guests.Select(x => x.Client));
                Thread.Sleep(1);
            }
            double P(List<double> v, double q)
            {
                v.Sort();
                return v.Count == 0 ? double.NaN : v[Math.Min(v.Count - 1, (int)Math.Ceiling(q * v.Count) - 1)];
            }
            double p99 = P(times, 0.99), p50 = P(times, 0.5);
            if (failures.Count > 0 || hosts.Any(h => !h.InRoom))
                Console.WriteLine($"fleet: probe hosts in their rooms {hosts.Count(h => h.InRoom)} of {hosts.Count} (connected {hosts.Count(h => h.IsConnected)}, moving {hosts.Count(h => h.IsFollowingRedirect)}); failed: {string.Join(", ", failures.Select(f => $"{f.Value} {f.Key}"))}; guests connected {guests.Count(x => x.Client.IsConnected)}");
            Console.WriteLine(string.Format(ci, "fleet: redirect answered p50 {0:F1} ms, p99 {1:F1} ms; the move to the room's relay p50 {2:F1} ms, p99 {3:F1} ms",
                P(asks, 0.5), P(asks, 0.99), P(moves, 0.5), P(moves, 0.99)));
            Console.WriteLine(string.Format(ci, "fleet: {0} of {1} probe joins redirected to another relay, p50 {2:F1} ms, p99 {3:F1} ms; {4} joined without a move (room placed on the first relay)",
                times.Count, probes, p50, p99, guests.Skip(Warmup).Count(x => x.Client.InRoom && x.Client.Redirects == 0)));
            return (p99, times.Count);
        }
        finally
        {
            foreach (var c in hosts.Concat(guests.Select(x => x.Client))) c.Disconnect();
        }
    }

    /// <summary>
    /// Kills the busiest relay process but the first and times how long the first relay's lobby still counts its rooms: the
    /// directory forgets a relay whose heartbeats stop (or whose silo the cluster declares dead).
    /// </summary>
    static double MeasureFailover(List<RelayProcess> processes, int[] ports, Stopwatch clock, CultureInfo ci)
    {
        var victim = processes.Skip(1).OrderByDescending(p => p.Stats().Rooms).First();
        var watcher = new NetClient(new LiteNetClientTransport("127.0.0.1", ports[0]));
        watcher.Connect("bench", "watcher");
        var sw = Stopwatch.StartNew();
        while (!watcher.IsConnected && sw.Elapsed.TotalSeconds < 10)
        {
            watcher.Update();
            Thread.Sleep(1);
        }
        var survivors = processes.Where(p => p != victim).ToList();
        // The probes' rooms close as they leave: start from a lobby that agrees with the relays.
        int Listed() => processes.Where(p => p.Running).Sum(p => p.Stats().Rooms);
        for (sw.Restart(); sw.Elapsed.TotalSeconds < 10;)
        {
            watcher.Update();
            if (watcher.RoomsOnServer == Listed()) break;
            Thread.Sleep(20);
        }
        int doomed = victim.Stats().Rooms;
        Console.WriteLine($"fleet: killing relay {processes.IndexOf(victim) + 1} (pid {victim.Pid}, {doomed} rooms); the first relay's lobby counts {watcher.RoomsOnServer} rooms");
        double killedAt = clock.Elapsed.TotalSeconds;
        victim.Kill();
        double goneAt = double.NaN;
        int lowest = int.MaxValue, expected = 0;
        var ask = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds - killedAt < 30)
        {
            watcher.Update();
            lowest = Math.Min(lowest, watcher.RoomsOnServer);
            if (ask.Elapsed.TotalMilliseconds >= 50)
            {
                ask.Restart();
                expected = survivors.Sum(p => p.Stats().Rooms);
                if (watcher.RoomsOnServer == expected)
                {
                    goneAt = clock.Elapsed.TotalSeconds;
                    break;
                }
            }
            Thread.Sleep(2);
        }
        watcher.Disconnect();
        double failover = goneAt - killedAt;
        Console.WriteLine(string.Format(ci, "fleet: its rooms left the first relay's list after {0:F1} s ({1} rooms listed, {2} expected; lowest seen {3})",
            failover, watcher.RoomsOnServer, expected, lowest));
        return double.IsNaN(failover) ? -1 : failover;
    }

    /// <summary>The child: one relay of the fleet, in the cluster before it says its port.</summary>
    static int Serve(string[] args)
    {
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        int port = Option(args, "--port", 0);
        var settings = new FleetSettings
        {
            Clustering = Text(args, "--redis") is null ? "localhost" : "redis",
            Redis = Text(args, "--redis"),
            SiloPort = Option(args, "--silo-port", 11111),
            GatewayPort = Option(args, "--gateway-port", 30000),
            PrimarySiloPort = Option(args, "--primary-silo-port", 11111),
            ClusterId = Text(args, "--cluster-id") ?? "bench",
        };
        string key = Environment.GetEnvironmentVariable(KeyVariable) ?? throw new InvalidOperationException($"{KeyVariable} not set");
        var node = FleetNode.Start(settings);
        if (!node.WaitUntilInClusterAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult()) return 1;
        var options = new RelayServerOptions { ExemptLoopback = true };
        // Each loop is a relay of the fleet on its own port, as the dedicated server's loops are.
        using var loops = RelayLoops.TryStart(Option(args, "--loops", 1), port, IPAddress.Loopback, options, (loop, own) =>
        {
            own.Directory = node.Join(RelayEndpoint.Of("127.0.0.1", port + loop, "eu"));
            own.Tickets = JoinTickets.FromText(key);
            return null;
        });
        if (loops is null) return 1;
        int code = RelayProcess.Answer(loops);
        var st = loops.Stats();
        Console.Error.WriteLine($"relay {port}: {st.Redirects} redirects, {st.PlacementsUnavailable} joins served here without the directory, {st.TicketsRefused} tickets refused, {st.RoomsCreated} rooms created");
        node.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        return code;
    }

    /// <summary>The first of <paramref name="n"/> consecutive UDP ports free on loopback now.</summary>
    static int FreePortRun(int n)
    {
        for (int attempt = 0; ; attempt++)
        {
            int first = FreePorts(1, udp: true)[0];
            if (first + n - 1 > 65535) continue;
            var sockets = new List<Socket>();
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    sockets.Add(s);
                    s.Bind(new IPEndPoint(IPAddress.Loopback, first + i));
                }
                return first;
            }
            catch (SocketException) when (attempt < 100)
            {
                // Taken: another run.
            }
            finally
            {
                foreach (var s in sockets) s.Dispose();
            }
        }
    }

    static int[] FreePorts(int n, bool udp)
    {
        var sockets = Enumerable.Range(0, n).Select(_ => new Socket(AddressFamily.InterNetwork, udp ? SocketType.Dgram : SocketType.Stream, udp ? ProtocolType.Udp : ProtocolType.Tcp)).ToList();
        foreach (var s in sockets) s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var ports = sockets.Select(s => ((IPEndPoint)s.LocalEndPoint!).Port).ToArray();
        foreach (var s in sockets) s.Dispose();
        return ports;
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
