using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Quellburn.Net.Protocol;

namespace Quellburn.Net.Transport;

/// <summary>
/// The relay's UDP endpoint, LiteNetLib in manual mode: no background threads, the relay's loop receives
/// (<see cref="Poll"/>) and sends (<see cref="Flush"/>) itself, so a reply leaves in the same loop turn.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, ILiteNetEventListener
{
    readonly LiteNetManager manager;
    readonly Dictionary<int, LiteNetPeer> peers = new();
    readonly System.Diagnostics.Stopwatch sinceUpdate = new();
    IServerTransportListener? listener;

    LiteNetServerTransport()
    {
        manager = new LiteNetManager(this)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = 5000,
        };
    }

    /// <summary>The port actually bound (useful when 0 asked for an ephemeral one).</summary>
    public int Port => manager.LocalPort;
    public NetStatistics Statistics => manager.Statistics;
    public bool EnableStatistics { get => manager.EnableStatistics; set => manager.EnableStatistics = value; }

    /// <summary>Binds the port; null when it cannot be bound (typically: already in use).</summary>
    public static LiteNetServerTransport? TryStart(IPAddress bindAddress, int port)
    {
        var t = new LiteNetServerTransport();
        if (!t.manager.StartInManualMode(bindAddress, IPAddress.IPv6Any, port)) return null;
        t.sinceUpdate.Start();
        return t;
    }

    public void Poll(IServerTransportListener l)
    {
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

    public void Send(int connection, ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (peers.TryGetValue(connection, out var p)) p.Send(data, LiteNetChannels.ToMethod(channel));
    }

    public void Flush()
    {
        manager.ManualUpdate((float)sinceUpdate.Elapsed.TotalMilliseconds);
        sinceUpdate.Restart();
    }

    public void Disconnect(int connection)
    {
        if (peers.Remove(connection, out var p)) p.Disconnect();
    }

    public int OverheadBytes(DeliveryChannel channel) => LiteNetChannels.OverheadBytes(channel);

    public void Dispose() => manager.Stop(true);

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.AcceptIfKey(LiteNetChannels.ConnectionKey);

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p)
    {
        peers[p.Id] = p;
        listener?.OnClientConnected(p.Id);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info)
    {
        if (peers.TryGetValue(p.Id, out var known) && known == p) peers.Remove(p.Id);
        listener?.OnClientDisconnected(p.Id);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod method)
        => listener?.OnReceive(p.Id, reader.GetRemainingBytesSpan(), LiteNetChannels.FromMethod(method));

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }
}
