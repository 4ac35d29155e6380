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
public sealed class LiteNetServerTransport : IServerTransport, ILiteNetEventListener
{
    enum Kind : byte { Connected, Disconnected, Data }

    readonly record struct Event(Kind Kind, LiteNetPeer Peer, byte[]? Data, int Length, DeliveryChannel Channel);

    readonly LiteNetManager manager;
    readonly ConcurrentQueue<Event> events = new();
    readonly Dictionary<int, LiteNetPeer> peers = new();
    readonly SemaphoreSlim arrived = new(0, int.MaxValue);
    bool unflushed;
    long lastTrigger;

    LiteNetServerTransport()
    {
        manager = new LiteNetManager(this)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = 5000,
            UpdateTime = 1,
            UnsyncedEvents = true,
            UseNativeSockets = true,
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

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.AcceptIfKey(LiteNetChannels.ConnectionKey);

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p) => Push(new Event(Kind.Connected, p, null, 0, default));

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info) => Push(new Event(Kind.Disconnected, p, null, 0, default));

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod method)
    {
        var span = reader.GetRemainingBytesSpan();
        var copy = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, span.Length));
        span.CopyTo(copy);
        Push(new Event(Kind.Data, p, copy, span.Length, LiteNetChannels.FromMethod(method)));
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }
}
