/*
 * Runs a relay host and a list of clients over real loopback UDP for one test. Connect creates a
 * client, adds it to the list and pumps until it is connected; PumpUntil and Pump then drive the
 * listed clients by calling Update. The host is not pumped here.
 */
using System.Diagnostics;
using System.Net;
using Quellburn.Net;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;

namespace Quellburn.Tests.Net;

/// <summary>A relay on an ephemeral loopback port and real UDP clients, pumped on the test thread with bounded waits.</summary>
sealed class UdpRig : IDisposable
{
    public readonly UdpRelayHost Host;
    public readonly List<NetClient> Clients = new();

    public UdpRig(RelayServerOptions? options = null)
        => Host = UdpRelayHost.TryStart(0, IPAddress.Loopback, options) ?? throw new InvalidOperationException("no port");

    public int Port => Host.Port;

    /// <summary>
    /// The client is listed before the wait, because PumpUntil updates listed clients and no
    /// others.
    /// </summary>
    public NetClient Connect(string name, string version = "v2.7.7")
    {
        var c = new NetClient(new LiteNetClientTransport("127.0.0.1", Port));
        Clients.Add(c);
        c.Connect(version, name);
        Assert.True(PumpUntil(() => c.IsConnected), $"{name} did not connect");
        return c;
    }

    /// <summary>
    /// Tests the condition before the clock, so one that already holds returns true without
    /// pumping. A time-out returns false, which the caller must assert on.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Pump();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Pump(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Pump();
            Thread.Sleep(1);
        }
    }

    void Pump()
    {
        // A callback run by Update must not call Connect, since adding to the list during this
        // loop makes the enumeration throw.
        foreach (var c in Clients) c.Update();
    }

    public void Dispose()
    {
        // Clients go first, while the relay is still running.
        foreach (var c in Clients) c.Disconnect();
        Host.Dispose();
    }
}
