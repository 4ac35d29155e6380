using Quellburn.Net.Protocol;

namespace Quellburn.Net.Transport;

/// <summary>Receives what a server transport reports while it is polled.</summary>
public interface IServerTransportListener
{
    void OnClientConnected(int connection);
    void OnClientDisconnected(int connection);
    /// <summary>The data is valid only during the call.</summary>
    void OnReceive(int connection, ReadOnlySpan<byte> data, DeliveryChannel channel);
}

/// <summary>The relay server's side of a transport: many connections, each named by a number.</summary>
public interface IServerTransport : IDisposable
{
    void Poll(IServerTransportListener listener);
    void Send(int connection, ReadOnlySpan<byte> data, DeliveryChannel channel);
    void Flush();
    void Disconnect(int connection);
    /// <summary>The network address a connection comes from, without port ("" when unknown); the relay's per-address limits use it.</summary>
    string AddressOf(int connection);
    int OverheadBytes(DeliveryChannel channel);
}
