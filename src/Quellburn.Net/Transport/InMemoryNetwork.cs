using Quellburn.Net.Protocol;

namespace Quellburn.Net.Transport;

/// <summary>
/// A deterministic network inside one process on a clock the caller advances (<see cref="Now"/>), for tests:
/// one server endpoint and any number of clients, optional one-way latency with jitter, and loss and
/// reordering of the unreliable channels. The reliable channel never loses or reorders.
/// </summary>
public sealed class InMemoryNetwork
{
    internal sealed class Packet
    {
        public double DeliverAt;
        public long Seq;
        /// <summary>A pooled buffer; the datagram is its first <see cref="Length"/> bytes.</summary>
        public byte[] Data = [];
        public int Length;
        public ReadOnlySpan<byte> Bytes => Data.AsSpan(0, Length);
        public DeliveryChannel Channel;
        /// <summary>null: a data packet; true: connect; false: disconnect.</summary>
        public bool? Control;
    }

    internal sealed class Link
    {
        public readonly int Id;
        public readonly List<Packet> ToServer = new();
        public readonly List<Packet> ToClient = new();
        public double LastReliableToServer, LastReliableToClient;
        public bool ServerSideOpen, ClientSideOpen;
        public readonly string Address;
        public Link(int id, string address)
        {
            Id = id;
            Address = address;
        }
    }

    readonly Random random;
    readonly Dictionary<int, Link> links = new();
    long seq;
    int nextLink = 1;
    int nextAddress = 1;

    public InMemoryNetwork(int seed = 1) => random = new Random(seed);

    /// <summary>Current time in seconds; set by the test before stepping peers.</summary>
    public double Now { get; set; }
    /// <summary>One-way delay in seconds.</summary>
    public double Latency { get; set; }
    /// <summary>Extra one-way delay drawn uniformly from [0, Jitter).</summary>
    public double Jitter { get; set; }
    /// <summary>Chance that an unreliable packet is lost.</summary>
    public double LossRate { get; set; }
    internal InMemoryServerTransport? Server { get; private set; }

    public InMemoryServerTransport CreateServer() => Server = new InMemoryServerTransport(this);
    /// <summary>
    /// A client end. Each comes from an address of its own unless <paramref name="address"/> names one
    /// (clients behind one address, or "127.0.0.1" for loopback).
    /// </summary>
    public InMemoryClientTransport CreateClient(string? address = null) => new(this, address ?? $"10.0.{nextAddress / 256}.{nextAddress++ % 256}");

    internal Link OpenLink(string address)
    {
        var link = new Link(nextLink++, address);
        links[link.Id] = link;
        return link;
    }

    internal void Enqueue(Link link, bool toServer, ReadOnlySpan<byte> data, DeliveryChannel channel, bool? control = null)
    {
        var p = spare.Count > 0 ? spare.Pop() : new Packet();
        p.Data = data.Length == 0 ? [] : System.Buffers.ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(p.Data);
        p.Length = data.Length;
        p.Channel = channel;
        p.Control = control;
        p.Seq = seq++;
        double delay = Latency + (Jitter > 0 ? random.NextDouble() * Jitter : 0);
        if (channel == DeliveryChannel.ReliableOrdered || control is not null)
        {
            ref double last = ref toServer ? ref link.LastReliableToServer : ref link.LastReliableToClient;
            p.DeliverAt = Math.Max(Now + delay, last);
            last = p.DeliverAt;
        }
        else
        {
            if (LossRate > 0 && random.NextDouble() < LossRate) { Release(p); return; }
            p.DeliverAt = Now + delay;
        }
        (toServer ? link.ToServer : link.ToClient).Add(p);
    }

    readonly Stack<Packet> spare = new();

    /// <summary>
    /// Moves the packets due by <see cref="Now"/> from <paramref name="queue"/> into <paramref name="due"/>,
    /// oldest delivery time first. The caller hands them back with <see cref="Release(List{Packet})"/>.
    /// </summary>
    internal void TakeDue(List<Packet> queue, List<Packet> due)
    {
        due.Clear();
        int kept = 0;
        for (int i = 0; i < queue.Count; i++)
        {
            var p = queue[i];
            if (p.DeliverAt <= Now) due.Add(p);
            else queue[kept++] = p;
        }
        if (due.Count == 0) return;
        queue.RemoveRange(kept, queue.Count - kept);
        due.Sort(static (a, b) => a.DeliverAt != b.DeliverAt ? a.DeliverAt.CompareTo(b.DeliverAt) : a.Seq.CompareTo(b.Seq));
    }

    /// <summary>Returns delivered (or dropped) packets and their buffers for reuse.</summary>
    internal void Release(List<Packet> packets)
    {
        foreach (var p in packets) Release(p);
        packets.Clear();
    }

    void Release(Packet p)
    {
        if (p.Data.Length > 0) System.Buffers.ArrayPool<byte>.Shared.Return(p.Data);
        p.Data = [];
        p.Length = 0;
        spare.Push(p);
    }

    /// <summary>The links in their usual order, copied into <paramref name="into"/> (a pass may open or close links).</summary>
    internal void CopyLinks(List<Link> into)
    {
        into.Clear();
        into.AddRange(links.Values);
    }

    internal IEnumerable<Link> Links => links.Values;

    /// <summary>Numbers of the links whose two ends are open.</summary>
    public IEnumerable<int> OpenLinks => links.Values.Where(l => l.ClientSideOpen && l.ServerSideOpen).Select(l => l.Id).ToList();

    /// <summary>The network between one client and the server goes away: each end is told it lost the other.</summary>
    public void Sever(int link)
    {
        if (!links.TryGetValue(link, out var l)) return;
        l.ToServer.Clear();
        l.ToClient.Clear();
        Enqueue(l, true, [], DeliveryChannel.ReliableOrdered, false);
        Enqueue(l, false, [], DeliveryChannel.ReliableOrdered, false);
    }
    internal void Forget(Link link) => links.Remove(link.Id);
    internal bool TryGetLink(int id, out Link link) => links.TryGetValue(id, out link!);
}
