using System.Net;

namespace Quellburn.Net.Server;

/// <summary>
/// The relay inside the desktop client when no server is configured: the first client on the machine starts
/// it on a loopback port; later ones find the port taken and connect to the one already running.
/// </summary>
public static class EmbeddedRelay
{
    /// <summary>The relay's default loopback port.</summary>
    public const int DefaultPort = 27015;

    /// <summary>Where to connect, and the relay this process started (null when another process runs it).</summary>
    public sealed record Result(string Address, int Port, UdpRelayHost? Host)
    {
        public bool StartedHere => Host is not null;
    }

    /// <summary>Starts the relay unless the port is taken. Its clients are all on this machine: loopback is exempt from the per-address limits.</summary>
    public static Result StartOrConnect(int port = DefaultPort, RelayServerOptions? options = null)
    {
        options ??= new RelayServerOptions();
        options.ExemptLoopback = true;
        var host = UdpRelayHost.TryStart(port, IPAddress.Loopback, options);
        return new Result("127.0.0.1", host?.Port ?? port, host);
    }
}
