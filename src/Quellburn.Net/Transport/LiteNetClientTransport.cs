using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Quellburn.Net.Protocol;

namespace Quellburn.Net.Transport;

/// <summary>
/// A client link over UDP with LiteNetLib. LiteNetLib's own threads only queue what arrives; events reach the
/// <see cref="IClientTransportListener"/> in <see cref="Poll"/>, on the caller's thread. In manual mode there are
/// no background threads at all (for running hundreds of clients in one process); then <see cref="Poll"/> and
/// <see cref="Flush"/> must be called often, since they also keep the connection alive.
/// </summary>
public sealed class LiteNetClientTransport : IClientTransport, INetEventListener
{
    readonly string host;
    readonly int port;
    readonly bool manualMode;
    readonly NetManager manager;
    readonly System.Diagnostics.Stopwatch sinceUpdate = new();
    NetPeer? peer;
    IClientTransportListener? listener;
    string? failure;

    public LiteNetClientTransport(string host, int port, bool manualMode = false)
    {
        this.host = host;
        this.port = port;
        this.manualMode = manualMode;
        // The full manager, not the lite one: its sequenced channel is plainly unreliable, as the state stream
        // wants. The lite manager's keeps the last datagram, resends it until acknowledged, and drops it to the
        // collector rather than its pool when the next one replaces it: an ack and an allocation per datagram.
        manager = new NetManager(this)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = 5000,
            UpdateTime = 5,
            UseNativeSockets = true,
            // A connect request lost (a busy relay's socket, a new socket's first datagram) is sent again soon:
            // a player moving to the room's relay waits a few milliseconds more, not half a second. Same 5 s in all.
            ReconnectDelay = 25,
            MaxConnectAttempts = 200,
        };
    }

    /// <summary>A client of the relay at host:port that follows redirects to whichever relay (or relay loop) hosts its room.</summary>
    public static NetClient Client(string host, int port) =>
        new(new LiteNetClientTransport(host, port), new NetClientOptions { ConnectTo = (h, p) => new LiteNetClientTransport(h, p) });

    /// <summary>Bytes and packets as LiteNetLib counts them (UDP/IP headers excluded).</summary>
    public NetStatistics Statistics => manager.Statistics;
    public bool EnableStatistics { get => manager.EnableStatistics; set => manager.EnableStatistics = value; }

    /// <summary>Starts connecting; a failure to resolve the host or open a socket is reported by the next <see cref="Poll"/>.</summary>
    public void Connect()
    {
        if (peer is not null) return;
        IPAddress? address = null;
        try
        {
            address = IPAddress.TryParse(host, out var ip) ? ip : Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (SocketException e)
        {
            failure = $"cannot resolve {host}: {e.SocketErrorCode}";
            return;
        }
        if (address is null)
        {
            failure = $"no IPv4 address for {host}";
            return;
        }
        bool started = manager.IsRunning || (manualMode ? manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0) : manager.Start());
        if (!started)
        {
            failure = "cannot open a UDP socket";
            return;
        }
        sinceUpdate.Restart();
        peer = manager.Connect(new IPEndPoint(address, port), LiteNetChannels.ConnectionKey);
    }

    public void Send(ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (peer is { ConnectionState: LiteNetLib.ConnectionState.Connected } p) p.Send(data, LiteNetChannels.ToMethod(channel));
    }

    public void Flush()
    {
        if (!manager.IsRunning) return;
        if (manualMode)
        {
            manager.ManualUpdate((float)sinceUpdate.Elapsed.TotalMilliseconds);
            sinceUpdate.Restart();
        }
        else manager.TriggerUpdate();
    }

    public void Poll(IClientTransportListener l)
    {
        if (failure is not null)
        {
            string reason = failure;
            failure = null;
            l.OnTransportDisconnected(reason);
            return;
        }
        if (!manager.IsRunning) return;
        listener = l;
        try
        {
            manager.PollEvents();
        }
        finally
        {
            listener = null;
        }
    }

    public void Disconnect()
    {
        if (peer is null) return;
        manager.DisconnectAll();
        if (manualMode) Flush();
        manager.Stop(true);
        peer = null;
    }

    public int OverheadBytes(DeliveryChannel channel) => LiteNetChannels.OverheadBytes(channel);

    public void Dispose() => Disconnect();

    void INetEventListener.OnPeerConnected(NetPeer p) => listener?.OnTransportConnected();

    void INetEventListener.OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        // A dead peer kept here would swallow the next Connect until the connect time-out.
        if (p == peer) peer = null;
        listener?.OnTransportDisconnected(info.Reason.ToString());
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceive(NetPeer p, NetPacketReader reader, byte channelNumber, DeliveryMethod method)
        => listener?.OnTransportReceive(reader.GetRemainingBytesSpan(), LiteNetChannels.FromMethod(method));

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer p, int latency) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress) { }

    void INetEventListener.OnMessageDelivered(NetPeer p, object userData) { }
}
