using System.Buffers;
using System.Collections.Concurrent;
using Quellburn.Net.Protocol;

namespace Quellburn.Net.Transport;

/// <summary>
/// The client end of an in-process link the relay opens itself, for a peer it hosts (a room's referee): no
/// socket, so nobody on the network can claim it. The relay's thread and the peer's thread may differ:
/// each direction is a concurrent queue, and either side polls its own.
/// </summary>
public sealed class LocalClientTransport : IClientTransport
{
    readonly ConcurrentQueue<(byte[] Data, int Length, DeliveryChannel Channel)> toServer = new(), toClient = new();
    volatile bool closedByServer, closedByClient;
    bool reportedClosed;

    internal LocalClientTransport() { }

    /// <summary>Datagrams waiting for the relay, for figures.</summary>
    public int PendingToServer => toServer.Count;

    /// <summary>The relay opened the link already: nothing to do.</summary>
    public void Connect() { }

    public void Send(ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (closedByClient || closedByServer) return;
        toServer.Enqueue(Copy(data, channel));
    }

    public void Flush() { }

    public void Poll(IClientTransportListener listener)
    {
        while (!closedByClient && toClient.TryDequeue(out var p))
        {
            try { listener.OnTransportReceive(p.Data.AsSpan(0, p.Length), p.Channel); }
            finally { Return(p.Data); }
        }
        if (closedByServer && !reportedClosed && toClient.IsEmpty)
        {
            reportedClosed = true;
            listener.OnTransportDisconnected("room closed");
        }
    }

    public void Disconnect() => closedByClient = true;

    public int OverheadBytes(DeliveryChannel channel) => 0;

    public void Dispose() => Disconnect();

    // ---- the relay's side ----

    internal bool ClosedByClient => closedByClient;

    internal void Deliver(ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (!closedByServer && !closedByClient) toClient.Enqueue(Copy(data, channel));
    }

    internal void CloseFromServer() => closedByServer = true;

    /// <summary>Hands each datagram the peer sent to the relay, in order.</summary>
    internal void Drain(IServerTransportListener listener, int connection)
    {
        while (toServer.TryDequeue(out var p))
        {
            try { listener.OnReceive(connection, p.Data.AsSpan(0, p.Length), p.Channel); }
            finally { Return(p.Data); }
        }
    }

    static (byte[], int, DeliveryChannel) Copy(ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        var buffer = data.Length == 0 ? [] : ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(buffer);
        return (buffer, data.Length, channel);
    }

    static void Return(byte[] buffer)
    {
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }
}
