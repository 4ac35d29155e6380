/*
 * Plays the server on the simulated network, with link ids as connection numbers. Poll walks a
 * copy of the links and turns each one's due packets into listener events. ServerSideOpen is set
 * when a client's connect packet is polled, and data sent or received while it is false is
 * dropped.
 */
using Quellburn.Net.Protocol;

namespace Quellburn.Net.Transport;

/// <summary>The server end of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    readonly InMemoryNetwork network;

    internal InMemoryServerTransport(InMemoryNetwork network) => this.network = network;

    public void Poll(IServerTransportListener listener)
    {
        network.CopyLinks(linkPass);
        foreach (var link in linkPass)
        {
            network.TakeDue(link.ToServer, due);
            foreach (var p in due)
            {
                if (p.Control == true)
                {
                    link.ServerSideOpen = true;
                    // Queued before the listener runs, so a reliable message sent from
                    // OnClientConnected arrives after it: at equal delivery times the lower Seq
                    // goes first.
                    network.Enqueue(link, false, [], DeliveryChannel.ReliableOrdered, true);
                    listener.OnClientConnected(link.Id);
                }
                else if (p.Control == false)
                {
                    // A link this end already closed gets no second goodbye event.
                    if (link.ServerSideOpen) listener.OnClientDisconnected(link.Id);
                    link.ServerSideOpen = false;
                }
                else if (link.ServerSideOpen)
                {
                    listener.OnReceive(link.Id, p.Bytes, p.Channel);
                }
            }
            // Must precede the next link's TakeDue, which clears the shared list without returning
            // its buffers.
            network.Release(due);
        }
        linkPass.Clear();
    }

    readonly List<InMemoryNetwork.Link> linkPass = new();
    readonly List<InMemoryNetwork.Packet> due = new();

    public void Send(int connection, ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (network.TryGetLink(connection, out var link) && link.ServerSideOpen)
            network.Enqueue(link, false, data, channel);
    }

    public void Flush() { }

    /// <summary>
    /// The listener is not called for a disconnect made here; only the client is told.
    /// </summary>
    public void Disconnect(int connection)
    {
        if (!network.TryGetLink(connection, out var link) || !link.ServerSideOpen) return;
        link.ServerSideOpen = false;
        network.Enqueue(link, false, [], DeliveryChannel.ReliableOrdered, false);
    }

    public string AddressOf(int connection) => network.TryGetLink(connection, out var link) ? link.Address : "";

    /// <summary>Counted as if it were UDP over IPv4 with a one-byte transport header.</summary>
    public int OverheadBytes(DeliveryChannel channel) => 28 + (channel == DeliveryChannel.ReliableOrdered ? 4 : channel == DeliveryChannel.Sequenced ? 3 : 1);

    public void Dispose() { }
}
