using Quellburn.Net.Protocol;

namespace Quellburn.Net.Transport;

/// <summary>Receives what a client transport reports while it is polled.</summary>
public interface IClientTransportListener
{
    void OnTransportConnected();
    void OnTransportDisconnected(string reason);
    /// <summary>The data is valid only during the call.</summary>
    void OnTransportReceive(ReadOnlySpan<byte> data, DeliveryChannel channel);
}

/// <summary>A client's link to one relay server. Used from one thread: events come only from <see cref="Poll"/>.</summary>
public interface IClientTransport : IDisposable
{
    void Connect();
    void Send(ReadOnlySpan<byte> data, DeliveryChannel channel);
    /// <summary>Pushes out whatever <see cref="Send"/> buffered.</summary>
    void Flush();
    void Poll(IClientTransportListener listener);
    void Disconnect();
    /// <summary>Bytes the transport adds to each datagram on a channel, UDP/IP headers included; for byte accounting.</summary>
    int OverheadBytes(DeliveryChannel channel);
}
