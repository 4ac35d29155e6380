using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Quellburn.Net.Protocol;

namespace Quellburn.Net.Transport;

/// <summary>
/// The relay's UDP endpoint. LiteNetLib's threads receive and run its per-peer upkeep (acknowledgements,
/// resends, keep-alive, sending what was queued); what they report is only queued here, with a signal, and
/// handed to the relay on its own thread in <see cref="Poll"/>. <see cref="Flush"/> wakes LiteNetLib's sender
/// so replies leave at once.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, INetEventListener
{
    enum Kind : byte { Connected, Disconnected, Data }

    readonly record struct Event(Kind Kind, NetPeer Peer, byte[]? Data, int Length, DeliveryChannel Channel);

    readonly NetManager manager;
    readonly ConcurrentQueue<Event> events = new();
    readonly Dictionary<int, NetPeer> peers = new();
    readonly SemaphoreSlim arrived = new(0, int.MaxValue);
    bool unflushed;
    long lastTrigger;

    LiteNetServerTransport()
    {
        // The full manager, not the lite one: its sequenced channel is plainly unreliable, as the state stream
        // wants. The lite manager's keeps the last datagram, resends it until acknowledged, and drops it to the
        // collector rather than its pool when the next one replaces it: an ack and an allocation per datagram.
        manager = new NetManager(this)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = 5000,
            UpdateTime = 1,
            UnsyncedEvents = true,
            // The managed socket path receives into a cached address and sends to the peer's cached one, so a
            // datagram costs no allocation; the native path makes an address object per datagram received.
            UseNativeSockets = false,
            // Room for what a busy loop has in flight at once (the default keeps 1,000): packets beyond the
            // pool's size are left to the collector and made anew.
            PacketPoolSize = 4096,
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
        return t.manager.Start(bindAddress, IPAddress.IPv6Any, port) ? t : null;
    }

    /// <summary>Blocks until something arrived or the timeout passed.</summary>
    public void WaitForEvents(TimeSpan timeout)
    {
        if (!events.IsEmpty) return;
        arrived.Wait(timeout);
    }

    public void Poll(IServerTransportListener l)
    {
        // Only what is queued now: a flood must not keep one poll going for ever.
        for (int n = events.Count; n > 0 && events.TryDequeue(out var e); n--)
        {
            switch (e.Kind)
            {
                case Kind.Connected:
                    peers[e.Peer.Id] = e.Peer;
                    l.OnClientConnected(e.Peer.Id);
                    break;
                case Kind.Disconnected:
                    if (peers.TryGetValue(e.Peer.Id, out var known) && known == e.Peer) peers.Remove(e.Peer.Id);
                    l.OnClientDisconnected(e.Peer.Id);
                    break;
                default:
                    if (peers.TryGetValue(e.Peer.Id, out var from) && from == e.Peer) l.OnReceive(e.Peer.Id, e.Data.AsSpan(0, e.Length), e.Channel);
                    System.Buffers.ArrayPool<byte>.Shared.Return(e.Data!);
                    break;
            }
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (!peers.TryGetValue(connection, out var p)) return;
        p.Send(data, LiteNetChannels.ToMethod(channel));
        unflushed = true;
    }

    /// <summary>Wakes LiteNetLib's sender when something was queued, at most about twice per millisecond (its upkeep walks every peer).</summary>
    public void Flush()
    {
        if (!unflushed) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now - lastTrigger < System.Diagnostics.Stopwatch.Frequency / 2000) return;
        lastTrigger = now;
        unflushed = false;
        manager.TriggerUpdate();
    }

    public void Disconnect(int connection)
    {
        if (peers.Remove(connection, out var p)) p.Disconnect();
    }

    public string AddressOf(int connection) => peers.TryGetValue(connection, out var p) ? p.Address.ToString() : "";

    public int OverheadBytes(DeliveryChannel channel) => LiteNetChannels.OverheadBytes(channel);

    public void Dispose()
    {
        manager.Stop(true);
        arrived.Dispose();
    }

    void Push(Event e)
    {
        events.Enqueue(e);
        if (arrived.CurrentCount == 0) arrived.Release();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(LiteNetChannels.ConnectionKey);

    void INetEventListener.OnPeerConnected(NetPeer p) => Push(new Event(Kind.Connected, p, null, 0, default));

    void INetEventListener.OnPeerDisconnected(NetPeer p, DisconnectInfo info) => Push(new Event(Kind.Disconnected, p, null, 0, default));

    void INetEventListener.OnNetworkReceive(NetPeer p, NetPacketReader reader, byte channelNumber, DeliveryMethod method)
    {
        var span = reader.GetRemainingBytesSpan();
        var copy = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, span.Length));
        span.CopyTo(copy);
        Push(new Event(Kind.Data, p, copy, span.Length, LiteNetChannels.FromMethod(method)));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer p, int latency) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress) { }

    void INetEventListener.OnMessageDelivered(NetPeer p, object userData) { }
}
