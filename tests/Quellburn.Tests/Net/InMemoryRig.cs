/*
 * Steps an in-memory network, a relay server and its clients by hand, so a test decides how far
 * time moves and nothing happens between steps. Clients made here enter the shared list that Step
 * updates; Connect and Join build on that by stepping until the wanted state is reached and
 * failing the test if it is not.
 */
using Quellburn.Net;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;

namespace Quellburn.Tests.Net;

/// <summary>A relay and its clients on one simulated clock, stepped on the test's thread.</summary>
sealed class InMemoryRig
{
    public readonly InMemoryNetwork Network;
    public readonly RelayServer Server;
    public readonly List<NetClient> Clients = new();
    public readonly List<string> ServerLog = new();

    public InMemoryRig(double latency = 0, double jitter = 0, double loss = 0, RelayServerOptions? options = null, int seed = 7)
    {
        Network = new InMemoryNetwork(seed) { Latency = latency, Jitter = jitter, LossRate = loss };
        // The service tests write any key from any peer; the match rules have tests of their own.
        options ??= new RelayServerOptions { PropertyWrites = null };
        // Replaces any Log the caller set on its own options object; the lines end up in
        // ServerLog.
        options.Log = ServerLog.Add;
        Server = new RelayServer(Network.CreateServer(), options);
    }

    public double Now => Network.Now;

    /// <summary>A connected client; its local clock runs <paramref name="clockSkew"/> seconds off the server's.</summary>
    public NetClient Connect(string name, string version = "v2.7.7", double clockSkew = 0, string? address = null)
    {
        var c = NewClient(clockSkew, out _, address);
        c.Connect(version, name);
        Assert.True(RunUntil(() => c.IsConnected), $"{name} did not connect");
        return c;
    }

    /// <summary>
    /// Registers the client but does not connect it. The skew is added at each reading: with 2, the
    /// client reads 12 when the network is at 10.
    /// </summary>
    public NetClient NewClient(double clockSkew, out InMemoryClientTransport transport, string? address = null)
    {
        transport = Network.CreateClient(address);
        var c = new NetClient(transport, new NetClientOptions { Clock = () => Network.Now + clockSkew });
        Clients.Add(c);
        return c;
    }

    public NetClient Join(string name, string room = "room", RoomOptions? options = null, string version = "v2.7.7", string? address = null)
    {
        var c = Connect(name, version, address: address);
        Assert.True(c.JoinOrCreateRoom(room, options ?? new RoomOptions { MaxPlayers = 16 }));
        Assert.True(RunUntil(() => c.InRoom), $"{name} did not join");
        return c;
    }

    /// <summary>
    /// Time moves first, then the server runs, then the clients, so what a client sends in one step
    /// reaches the server in a later one at the earliest. The array copy allows a client to be
    /// added during the loop.
    /// </summary>
    public void Step(double dt = 0.005)
    {
        Network.Now += dt;
        Server.Update(Network.Now);
        foreach (var c in Clients.ToArray()) c.Update();
    }

    /// <summary>
    /// Moves in whole steps of 0.005 s and may overshoot: 0.012 s takes three steps, 0.015 s.
    /// </summary>
    public void Run(double seconds)
    {
        double end = Now + seconds;
        while (Now < end) Step();
    }

    /// <summary>
    /// Tests the condition before the clock, so one that holds already needs no step, and one met
    /// by the last step still counts.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 5)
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
