/*
 * Starts relay servers as separate processes, clustered through Redis, and drives UDP clients
 * against them to show that a room on one relay can be reached from another, even after Redis was
 * out of reach for a while. Two fact attributes skip the tests where Redis is not available. A
 * test picks free ports, starts the relays and waits for their cluster lines in the captured
 * output before it connects clients. Clients advance only while Until runs, directly or through
 * Pump, so a plain sleep would stall them. Dispose stops the processes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Quellburn.Net;
using Quellburn.Net.Transport;

namespace Quellburn.Tests.Fleet;

/// <summary>Runs only where a Redis server is given (host:port in QUELLBURN_TEST_REDIS), as the CI script does.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public const string Variable = "QUELLBURN_TEST_REDIS";

    public RedisFactAttribute()
    {
        // xUnit skips a test whose Skip text is set and shows the text as the reason; left null,
        // the test runs. An empty variable counts as none.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) Skip = $"no Redis server given ({Variable})";
    }
}

/// <summary>Runs only where a Redis server can be started here (redis-server on the path), as on the CI machine.</summary>
public sealed class RedisServerFactAttribute : FactAttribute
{
    public RedisServerFactAttribute()
    {
        if (FleetProcessTests.RedisServerPath() is null) Skip = "no redis-server on the path";
    }
}

/// <summary>Dedicated relay processes on loopback in one Redis-clustered fleet, and real UDP clients.</summary>
public sealed class FleetProcessTests : IDisposable
{
    readonly List<Process> relays = new();
    /// <summary>
    /// The lines arrive on the threads of the output callbacks while the test reads them, so the
    /// queue has to be a concurrent one.
    /// </summary>
    readonly ConcurrentQueue<string> output = new();
    readonly List<NetClient> clients = new();
    /// <summary>
    /// Kept apart from the relays, so that the check for exited processes at the end of a test
    /// looks at relays only.
    /// </summary>
    readonly List<Process> redisServers = new();

    [RedisFact]
    public void A_client_on_the_first_relay_joins_a_room_on_the_third_through_the_redirect()
    {
        string redis = Environment.GetEnvironmentVariable(RedisFactAttribute.Variable)!;
        // A fleet of its own per run, and a key made for it: nothing is shared with another run on this Redis.
        string cluster = "ci-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(33));
        var udp = LoopbackPorts.Free(3, udp: true);
        // Each relay needs two TCP ports, one for the silo and one for the gateway: relay i takes
        // entries 2i and 2i + 1, so the third takes 4 and 5.
        var tcp = LoopbackPorts.Free(6, udp: false);
        for (int i = 0; i < 3; i++)
            Start(i, ["--port", $"{udp[i]}", "--bind", "127.0.0.1", "--loops", "1", "--no-console", "--exempt-loopback", "--cluster",
                "--redis", redis, "--cluster-id", cluster, "--silo-port", $"{tcp[2 * i]}", "--gateway-port", $"{tcp[2 * i + 1]}"], key);
        Assert.True(Until(() => output.Count(l => l.Contains("in cluster", StringComparison.Ordinal)) == 3, 60), "relays did not join:\n" + string.Join("\n", output));

        var host = Client(udp[2], " Host ");
        Assert.True(host.JoinOrCreateRoom("Fleet room", FleetRig.Options()));
        Assert.True(Until(() => host.InRoom, 10), "no room on the third relay");

        var guest = Client(udp[0], " Guest ");
        // The room has to show up in the first relay's list before the join, which proves that the
        // relays share their rooms and that this one knows the name.
        Assert.True(Until(() => guest.RoomList.Any(r => r.Name == "Fleet room"), 10), "the first relay does not list the third's room");
        Assert.True(guest.JoinOrCreateRoom("Fleet room", FleetRig.Options()));
        Assert.True(Until(() => guest.InRoom && host.CurrentRoom!.Players.Count == 2, 10), "the guest did not reach the room:\n" + string.Join("\n", output));
        // One redirect shows that the guest really began on another relay and was sent on, not
        // that he met the host by chance.
        Assert.Equal(1, guest.Redirects);
        Assert.Equal(2, guest.CurrentRoom!.Players.Count);
    }

    [RedisServerFact]
    public void While_Redis_is_out_of_reach_the_relays_serve_on_and_once_it_is_back_a_new_relay_reaches_the_old_relays_rooms()
    {
        // This test halts Redis, so it starts a server of its own and leaves alone the one named
        // in the variable.
        int redisPort = LoopbackPorts.Free(1, udp: false)[0];
        var redis = StartRedis(redisPort);
        string cluster = "loss-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(33));
        var udp = LoopbackPorts.Free(3, udp: true);
        var tcp = LoopbackPorts.Free(6, udp: false);
        // Ports for all three relays are set aside now, though only two start here; the third
        // later uses the same cluster id and key.
        string[] Args(int i) => ["--port", $"{udp[i]}", "--bind", "127.0.0.1", "--loops", "1", "--no-console", "--exempt-loopback", "--cluster",
            "--redis", $"127.0.0.1:{redisPort}", "--cluster-id", cluster, "--silo-port", $"{tcp[2 * i]}", "--gateway-port", $"{tcp[2 * i + 1]}"];
        for (int i = 0; i < 2; i++) Start(i, Args(i), key);
        Assert.True(Until(() => output.Count(l => l.Contains("in cluster", StringComparison.Ordinal)) == 2, 60), "relays did not join:\n" + string.Join("\n", output));
        var host = Client(udp[1], " Host ");
        Assert.True(host.JoinOrCreateRoom("Before", FleetRig.Options()));
        Assert.True(Until(() => host.InRoom, 10), "no room on the second relay");

        // Redis stops answering (a network split, a stalled server): the relays keep serving and rooms are still made.
        Signal(redis, "STOP");
        // A stopped process keeps its connections open and just goes silent, unlike one that has
        // ended and refuses them. Pumping through the 6 s keeps the host's client updated, so it
        // does not drop out for want of traffic.
        Pump(6);
        var during = Client(udp[0], " During ");
        Assert.True(during.JoinOrCreateRoom("While Redis is away", FleetRig.Options()));
        Assert.True(Until(() => during.InRoom, 15), "no room made while Redis was away:\n" + string.Join("\n", output));
        Assert.True(host.InRoom);

        // Back: a relay started now joins the fleet, lists the old relay's room and its player gets there.
        Signal(redis, "CONT");
        Pump(3);
        Start(2, Args(2), key);
        // The output is kept from the start, so the two lines of the old relays are still in it
        // and the new one makes three.
        Assert.True(Until(() => output.Count(l => l.Contains("in cluster", StringComparison.Ordinal)) == 3, 60), "the new relay did not join:\n" + string.Join("\n", output));
        var late = Client(udp[2], " Late ");
        Assert.True(Until(() => late.RoomList.Any(r => r.Name == "Before"), 15), "the new relay does not list the old relay's room:\n" + string.Join("\n", output));
        Assert.True(late.JoinOrCreateRoom("Before", FleetRig.Options()));
        Assert.True(Until(() => late.InRoom && host.CurrentRoom!.Players.Count == 2, 15), "the late player did not reach the room:\n" + string.Join("\n", output));
        Assert.All(relays, p => Assert.False(p.HasExited));
    }

    static void Signal(Process p, string signal)
    {
        // The shell's own kill: no separate program needed.
        using var kill = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", $"kill -{signal} {p.Id}"]) { UseShellExecute = false })!;
        // Waits for the shell to end, so the signal has been sent before the test goes on.
        kill.WaitForExit(5000);
    }

    /// <summary>redis-server's path, or null where there is none.</summary>
    internal static string? RedisServerPath() => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "redis-server"))
        .FirstOrDefault(File.Exists);

    /// <summary>A Redis server of this test's own, keeping nothing on disk; waits until it answers.</summary>
    Process StartRedis(int port)
    {
        // The path is not null here, because RedisServerFact skips the test where no redis-server
        // is found.
        var info = new ProcessStartInfo(RedisServerPath()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", $"{port}", "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--loglevel", "warning" }) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // The output is read and thrown away, since a redirected pipe that nobody empties can fill
        // up and block the process.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Added to the list before the wait, so Dispose also stops a server that never came to
        // answer.
        redisServers.Add(p);
        Assert.True(Until(() => Answers(port), 10), "redis-server did not start");
        return p;
    }

    /// <summary>
    /// Tries to open a TCP connection and sends no Redis command. A refused connection throws,
    /// which here only means not yet, so Until can ask again.
    /// </summary>
    static bool Answers(int port)
    {
        try
        {
            using var tcp = new TcpClient();
            tcp.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Launches the server found beside the tests and returns without waiting for it to join; the
    /// callers watch the output for that. The key goes in through the environment and has to be the
    /// same for all relays of one fleet.
    /// </summary>
    void Start(int index, string[] args, string key)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Quellburn.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["QUELLBURN_TICKET_KEY"] = key;
        info.WorkingDirectory = Path.GetTempPath();
        var p = Process.Start(info)!;
        // Each line is tagged with the relay's number, counted from 1. The null that marks the end
        // of the stream is left out.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue($"[{index + 1}] {e.Data}"); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue($"[{index + 1}] {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        relays.Add(p);
    }

    NetClient Client(int port, string name)
    {
        // ConnectTo lets the client open a transport to a host and port it learns only later,
        // which a redirect to another relay needs.
        var c = new NetClient(new LiteNetClientTransport("127.0.0.1", port), new NetClientOptions { ConnectTo = (h, p) => new LiteNetClientTransport(h, p) });
        // This must come before the wait below, because Until updates only the clients in the
        // list; one left out could not finish connecting.
        clients.Add(c);
        c.Connect("v2.7.7", name);
        Assert.True(Until(() => c.IsConnected, 10), $"{name} did not connect");
        return c;
    }

    /// <summary>Keeps the clients going for a while.</summary>
    void Pump(double seconds) => Until(() => false, seconds);

    /// <summary>
    /// The condition is tested before the time limit, so one that already holds costs no wait and
    /// one met in the last round still counts. Running out of time gives false and not an
    /// exception, which leaves the failure message to the caller.
    /// </summary>
    bool Until(Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            foreach (var c in clients) c.Update();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// xUnit calls this after each test, passed or failed. The clients leave first, while the
    /// relays are still there to hear it.
    /// </summary>
    public void Dispose()
    {
        foreach (var c in clients) c.Disconnect();
        foreach (var p in relays.Concat(redisServers))
        {
            try
            {
                // On Unix this kill also ends a Redis that is still halted, as happens when a test
                // fails before it lets the server go on.
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
