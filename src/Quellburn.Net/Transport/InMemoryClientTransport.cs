/*
 * Plays one client on the simulated network: sends go onto its link's queue to the server, and
 * Poll hands the listener the packets that are due. ClientSideOpen, set by Connect and cleared by
 * Close, gates both directions. To finish a connect, the server must poll first and queue its
 * answer, then this end must poll.
 */
using Quellburn.Net.Protocol;

namespace Quellburn.Net.Transport;

/// <summary>A client end of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    readonly InMemoryNetwork network;
    InMemoryNetwork.Link? link;
    /// <summary>
    /// Turns true only when the server's answer is delivered, while Send already queues from
    /// Connect on.
    /// </summary>
    bool connected;

    internal InMemoryClientTransport(InMemoryNetwork network, string address)
    {
        this.network = network;
        Address = address;
    }

    /// <summary>The address the server sees this client come from.</summary>
    public string Address { get; }

    public bool IsConnected => connected;

    public void Connect()
    {
        // A closed link is dead: connecting again opens a new one, as a new socket would.
        if (link is { ClientSideOpen: true }) return;
        link = network.OpenLink(Address);
        link.ClientSideOpen = true;
        network.Enqueue(link, true, [], DeliveryChannel.ReliableOrdered, true);
    }

    /// <summary>Injects a raw datagram as if this client had sent it (for bad-input tests).</summary>
    public void SendRaw(ReadOnlySpan<byte> data, DeliveryChannel channel) => Send(data, channel);

    public void Send(ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (link is { ClientSideOpen: true }) network.Enqueue(link, true, data, channel);
    }

    public void Flush() { }

    public void Poll(IClientTransportListener listener)
    {
        if (link is null) return;
        network.TakeDue(link.ToClient, due);
        try
        {
            Deliver(link, listener);
        }
        finally
        {
            network.Release(due);
        }
    }

    readonly List<InMemoryNetwork.Packet> due = new();

    void Deliver(InMemoryNetwork.Link link, IClientTransportListener listener)
    {
        foreach (var p in due)
        {
            // A handler may disconnect during the pass; the rest of the batch is then dropped.
            if (!link.ClientSideOpen) break;
            if (p.Control == true)
            {
                connected = true;
                listener.OnTransportConnected();
            }
            else if (p.Control == false)
            {
                // Closed before the listener hears of it, so its handler can reconnect at once:
                // Connect returns early while the link is open.
                Close();
                listener.OnTransportDisconnected("disconnected by server");
                return;
            }
            else
            {
                listener.OnTransportReceive(p.Bytes, p.Channel);
            }
        }
    }

    /// <summary>
    /// Raises no event here: the closed link also stops later deliveries.
    /// </summary>
    public void Disconnect()
    {
        if (link is not { ClientSideOpen: true }) return;
        network.Enqueue(link, true, [], DeliveryChannel.ReliableOrdered, false);
        Close();
    }

    void Close()
    {
        if (link is null) return;
        link.ClientSideOpen = false;
        connected = false;
    }

    /// <summary>
    /// A reliable datagram counts 32 bytes, a sequenced one 31, any other 29.
    /// </summary>
    public int OverheadBytes(DeliveryChannel channel) => 28 + (channel == DeliveryChannel.ReliableOrdered ? 4 : channel == DeliveryChannel.Sequenced ? 3 : 1);

    public void Dispose() => Disconnect();
}
