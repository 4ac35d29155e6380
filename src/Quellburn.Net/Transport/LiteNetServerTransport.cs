using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Quellburn.Net.Protocol;

namespace Quellburn.Net.Transport;

/// <summary>
/// The relay's UDP endpoint. LiteNetLib runs in manual mode on the relay's own thread: <see cref="WaitForEvents"/>
/// sleeps in the socket until a datagram arrives, <see cref="Poll"/> reads what is there and hands it over, and
/// <see cref="Flush"/> runs LiteNetLib's per-peer upkeep (sends, acknowledgements, resends, keep-alive,
/// time-outs). One thread per loop, so a record crosses no thread on its way through the relay.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, INetEventListener
{
    enum Kind : byte { Connected, Disconnected, Data }

    readonly record struct Event(Kind Kind, NetPeer Peer, byte[]? Data, int Length, DeliveryChannel Channel);

    /// <summary>The manager, with a way to sleep until its socket has something.</summary>
    sealed class Manager(INetEventListener listener) : NetManager(listener)
    {
        public void WaitForData(int microseconds)
        {
            try
            {
                _udpSocketv4?.Poll(microseconds, SelectMode.SelectRead);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Closed or failing: the next poll reports nothing, the loop's timers go on.
            }
        }
    }

    /// <summary>Upkeep runs at least this often with nothing to send (resends, keep-alive, time-outs)…</summary>
    static readonly long IdleUpkeepTicks = Stopwatch.Frequency / 500;
    /// <summary>…and at most this often when something was queued: each run walks every peer.</summary>
    static readonly long BusyUpkeepTicks = Stopwatch.Frequency / 2000;

    readonly Manager manager;
    readonly Queue<Event> events = new();
    readonly Dictionary<int, NetPeer> peers = new();
    bool unflushed;
    long lastUpkeep = Stopwatch.GetTimestamp();

    LiteNetServerTransport()
    {
        // The full manager, not the lite one: its sequenced channel is plainly unreliable, as the state stream
        // wants. The lite manager's keeps the last datagram, resends it until acknowledged, and drops it to the
        // collector rather than its pool when the next one replaces it: an ack and an allocation per datagram.
        manager = new Manager(this)
        {
            IPv6Enabled = false,
            AutoRecycle = true,
            DisconnectTimeout = 5000,
            // Manual mode reads through the managed socket, which receives into a cached address and sends to
            // the peer's cached one: no allocation per datagram.
            UseNativeSockets = false,
            // A busy loop reads everything waiting before it handles any of it.
            MaxPacketPerManualReceive = 4096,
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
        return t.manager.StartInManualMode(bindAddress, IPAddress.IPv6Any, port) ? t : null;
    }

    /// <summary>Blocks until a datagram arrived or the timeout passed; sooner when queued sends wait for their upkeep.</summary>
    public void WaitForEvents(TimeSpan timeout)
    {
        if (events.Count > 0) return;
        long wait = timeout.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        if (unflushed) wait = Math.Min(wait, lastUpkeep + BusyUpkeepTicks - Stopwatch.GetTimestamp());
        if (wait <= 0) return;
        manager.WaitForData((int)Math.Max(1, wait * 1_000_000 / Stopwatch.Frequency));
    }

    public void Poll(IServerTransportListener l)
    {
        manager.PollEvents();
        // Events a handler causes (a disconnect) come after: only what is queued now, in order.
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
                    ArrayPool<byte>.Shared.Return(e.Data!);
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

    /// <summary>Runs LiteNetLib's upkeep when sends are queued (at most about twice per millisecond) or its timers are due.</summary>
    public void Flush()
    {
        long now = Stopwatch.GetTimestamp();
        long since = now - lastUpkeep;
        if (since < (unflushed ? BusyUpkeepTicks : IdleUpkeepTicks)) return;
        lastUpkeep = now;
        unflushed = false;
        manager.ManualUpdate((float)(since * 1000.0 / Stopwatch.Frequency));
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
        while (events.TryDequeue(out var e))
            if (e.Data is not null) ArrayPool<byte>.Shared.Return(e.Data);
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(LiteNetChannels.ConnectionKey);

    void INetEventListener.OnPeerConnected(NetPeer p) => events.Enqueue(new Event(Kind.Connected, p, null, 0, default));

    void INetEventListener.OnPeerDisconnected(NetPeer p, DisconnectInfo info) => events.Enqueue(new Event(Kind.Disconnected, p, null, 0, default));

    void INetEventListener.OnNetworkReceive(NetPeer p, NetPacketReader reader, byte channelNumber, DeliveryMethod method)
    {
        var span = reader.GetRemainingBytesSpan();
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, span.Length));
        span.CopyTo(copy);
        events.Enqueue(new Event(Kind.Data, p, copy, span.Length, LiteNetChannels.FromMethod(method)));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer p, int latency) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress) { }

    void INetEventListener.OnMessageDelivered(NetPeer p, object userData) { }
}
