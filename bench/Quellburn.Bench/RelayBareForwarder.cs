/*
 * One background thread runs the Forwarder, while RelayWorkers threads call Step to poll the
 * clients and send for them. Start connects the clients one by one and only then switches sending
 * on. A datagram carries its send time, the Forwarder passes it to the rest of the group, and the
 * receiving Client turns the stamp into a latency sample and a count. Samples and counts are kept
 * per worker and are added up only when read. Start must succeed before the figures mean anything,
 * and Dispose stops the threads in a fixed order.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Quellburn.Bench;

/// <summary>
/// The yardstick: LiteNetLib alone. A forwarder that sends each datagram on to the other members of the
/// sender's group of 16 (no rooms, no protocol, no batching), and raw clients that send the same sizes at the
/// same rates as the game's peers. What it delivers is the transport's own limit on this machine.
/// </summary>
sealed class RelayBareForwarder(int groups, int groupSize, int workers, int stateBytes, int callBytes, Stopwatch clock) : IDisposable
{
    /// <summary>
    /// Nested Client objects read this through owner, which they could not do with a primary
    /// constructor parameter.
    /// </summary>
    readonly int stateBytes = stateBytes;
    sealed class Forwarder : INetEventListener
    {
        public readonly NetManager Manager;
        /// <summary>
        /// Changed and read only in callbacks, which PollEvents raises on the forwarder's thread,
        /// so it needs no lock.
        /// </summary>
        public readonly Dictionary<int, List<NetPeer>> Groups = new();
        readonly Dictionary<int, int> groupOf = new();
        readonly int groupSize;
        /// <summary>
        /// Counts connections and is not lowered when a peer leaves, so a group number is not
        /// handed out again.
        /// </summary>
        int connected;

        public Forwarder(int groupSize)
        {
            this.groupSize = groupSize;
            Manager = new NetManager(this) { IPv6Enabled = false, AutoRecycle = true };
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.Accept();

        public void OnPeerConnected(NetPeer peer)
        {
            // Integer division by arrival order: with groups of 16, arrivals 0 to 15 form group 0
            // and arrival 16 opens group 1.
            int g = connected++ / groupSize;
            groupOf[peer.Id] = g;
            if (!Groups.TryGetValue(g, out var list)) Groups[g] = list = new List<NetPeer>();
            list.Add(peer);
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod method)
        {
            // AutoRecycle takes the reader back after this callback, so the span must not be kept
            // beyond it.
            var data = reader.GetRemainingBytesSpan();
            // In a full group of 16 one datagram in means 15 out, each with the delivery method it
            // arrived with.
            foreach (var other in Groups[groupOf[peer.Id]])
                if (other != peer) other.Send(data, method);
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
    }

    sealed class Client : INetEventListener
    {
        readonly RelayBareForwarder owner;
        /// <summary>
        /// Picks the latency and counter slots this client writes to; it must be the worker that
        /// polls it.
        /// </summary>
        readonly int worker;
        public readonly NetManager Manager;
        public readonly Stopwatch SinceUpdate = Stopwatch.StartNew();
        public readonly int Index;
        public NetPeer? Peer;
        /// <summary>
        /// Set by a worker inside PollEvents and watched by Start on another thread, hence
        /// volatile.
        /// </summary>
        public volatile bool Connected;
        /// <summary>
        /// No real tick is negative, so the first pass after sending begins always sends a state.
        /// </summary>
        public long LastTick = -1;
        public double NextCallAt;

        public Client(RelayBareForwarder owner, int index, int worker)
        {
            this.owner = owner;
            this.worker = worker;
            Index = index;
            Manager = new NetManager(this) { IPv6Enabled = false, AutoRecycle = true };
        }

        public void OnPeerConnected(NetPeer peer) => Connected = true;

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod method)
        {
            var data = reader.GetRemainingBytesSpan();
            // The stamp takes 12 bytes, 4 of index and 8 of time; anything shorter cannot be read.
            if (data.Length < 12) return;
            long sent = BinaryPrimitives.ReadInt64LittleEndian(data[4..]);
            // Sender and receiver share one Stopwatch in one process, so the difference is a true
            // one-way time with no clocks to align.
            owner.latency[worker].Add(RelayLatency.NowMicros(owner.clock) - sent);
            // Length alone tells a state from a call, so stateBytes and callBytes must differ.
            // Slots lie 8 longs, or 64 bytes, apart so that workers do not contend for one cache
            // line.
            if (data.Length == owner.stateBytes) owner.records[worker * 8]++;
            else owner.calls[worker * 8]++;
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => Connected = false;
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
    }

    readonly Stopwatch clock = clock;
    /// <summary>
    /// Runs only around polling and updating, but passes that find nothing to do count too, so a
    /// high figure does not by itself mean a full load.
    /// </summary>
    readonly Stopwatch busy = new();
    readonly RelayLatency[] latency = Enumerable.Range(0, workers).Select(_ => new RelayLatency()).ToArray();
    readonly long[] records = new long[workers * 8];
    readonly long[] calls = new long[workers * 8];
    readonly List<Client> clients = new();
    Forwarder? forwarder;
    Thread? serverThread;
    RelayWorkers? pump;
    volatile bool stopping, sending;

    public long RecordsDelivered => records.Sum();
    public long CallsDelivered => calls.Sum();
    public double BusySeconds => busy.Elapsed.TotalSeconds;

    /// <summary>
    /// Merges into a fresh object, so reading the result leaves the workers' own samples in place.
    /// </summary>
    public RelayLatency Latency()
    {
        var all = new RelayLatency();
        foreach (var l in latency) all.Merge(l);
        return all;
    }

    public void ResetCounters()
    {
        foreach (var l in latency) l.Clear();
        Array.Clear(records);
        Array.Clear(calls);
    }

    public bool Start(double timeoutSeconds)
    {
        forwarder = new Forwarder(groupSize);
        // Port 0 lets the system choose, and the port it chose is read back on the next line.
        if (!forwarder.Manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0)) return false;
        int port = forwarder.Manager.LocalPort;
        var up = Stopwatch.StartNew();
        serverThread = new Thread(() =>
        {
            while (!stopping)
            {
                busy.Start();
                forwarder.Manager.PollEvents();
                forwarder.Manager.ManualUpdate((float)up.Elapsed.TotalMilliseconds);
                up.Restart();
                busy.Stop();
                // Gives up the rest of the time slice without a real pause, which keeps the
                // forwarder's own delay small at the price of a busy core.
                Thread.Sleep(0);
            }
        }) { IsBackground = true, Name = "bare-forwarder" };
        serverThread.Start();

        for (int i = 0; i < groups * groupSize; i++)
        {
            // The remainder matches the stride in Step: with 6 workers, client 13 belongs to
            // worker 1, which visits 1, 7, 13 and so on. The list must be complete before the pump
            // starts, because Step walks it without a lock.
            clients.Add(new Client(this, i, i % workers));
        }
        pump = new RelayWorkers(workers, Step);
        var sw = Stopwatch.StartNew();
        // One group at a time, so that the forwarder's arrival order makes groups of whole rooms.
        foreach (var c in clients)
        {
            // The pump is already running, so Step could otherwise use this client while its
            // manager is being started.
            lock (c)
            {
                c.Manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0);
                c.Peer = c.Manager.Connect(new IPEndPoint(IPAddress.Loopback, port), "");
                // Spreads the calls over a second: of 800 clients, number 400 is first due 1.5 s
                // after it connects.
                c.NextCallAt = clock.Elapsed.TotalSeconds + 1 + (double)c.Index / clients.Count;
            }
            // Waits outside the lock, since Step needs it to poll the connection through. The
            // timeout covers all clients together, not each one.
            while (!c.Connected)
            {
                if (sw.Elapsed.TotalSeconds > timeoutSeconds) return false;
                Thread.Sleep(0);
            }
        }
        sending = true;
        return true;
    }

    bool Step(int worker)
    {
        // Allocated once, outside the loop, because stack memory is freed only when the method
        // returns; the clients of a pass share it.
        Span<byte> buf = stackalloc byte[Math.Max(stateBytes, callBytes)];
        for (int i = worker; i < clients.Count; i += workers)
        {
            var c = clients[i];
            lock (c)
            {
                // Clients that Start has not reached yet are passed over.
                if (!c.Manager.IsRunning) continue;
                c.Manager.PollEvents();
                if (sending && c.Connected)
                {
                    double now = clock.Elapsed.TotalSeconds;
                    // 20 ticks a second from the shared clock: 12.34 s is tick 246 for every
                    // client, so states go out in bursts. Ticks missed by a slow pass are dropped,
                    // not made up.
                    long tick = (long)Math.Floor(now * 20);
                    if (tick != c.LastTick)
                    {
                        c.LastTick = tick;
                        Stamp(buf, c.Index);
                        c.Peer!.Send(buf[..stateBytes], DeliveryMethod.Sequenced);
                    }
                    if (now >= c.NextCallAt)
                    {
                        // Adds to the due time and not to now, so delays do not add up; a client
                        // that is behind sends one call per pass until it has caught up.
                        c.NextCallAt += 1;
                        Stamp(buf, c.Index);
                        c.Peer!.Send(buf[..callBytes], DeliveryMethod.ReliableOrdered);
                    }
                }
                c.Manager.ManualUpdate((float)c.SinceUpdate.Elapsed.TotalMilliseconds);
                c.SinceUpdate.Restart();
            }
        }
        return true;
    }

    /// <summary>
    /// Index in bytes 0 to 3, time in microseconds in bytes 4 to 11, as OnNetworkReceive expects;
    /// the buffer must hold at least 12.
    /// </summary>
    void Stamp(Span<byte> buf, int index)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buf, index);
        BinaryPrimitives.WriteInt64LittleEndian(buf[4..], RelayLatency.NowMicros(clock));
    }

    public void Dispose()
    {
        // The workers end first, so none uses a manager that is being stopped. The clients then
        // disconnect while the forwarder still runs, and its thread is joined before its manager
        // stops because it polls that manager. The null checks cover a Start that never ran or
        // gave up early.
        pump?.Dispose();
        foreach (var c in clients) c.Manager.Stop(true);
        stopping = true;
        serverThread?.Join();
        forwarder?.Manager.Stop(true);
    }
}
