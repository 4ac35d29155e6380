using System.Net;
using System.Net.Sockets;

namespace Quellburn.Tests.Fleet;

static class LoopbackPorts
{
    /// <summary>Ports free on loopback now: bound together (so all differ), then let go.</summary>
    public static int[] Free(int n, bool udp)
    {
        var sockets = Enumerable.Range(0, n).Select(_ => new Socket(AddressFamily.InterNetwork, udp ? SocketType.Dgram : SocketType.Stream, udp ? ProtocolType.Udp : ProtocolType.Tcp)).ToList();
        foreach (var s in sockets) s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var ports = sockets.Select(s => ((IPEndPoint)s.LocalEndPoint!).Port).ToArray();
        foreach (var s in sockets) s.Dispose();
        return ports;
    }
}
