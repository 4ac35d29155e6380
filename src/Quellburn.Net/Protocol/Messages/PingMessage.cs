namespace Quellburn.Net.Protocol.Messages;

/// <summary>Client to server: clock probe, answered at once with a pong.</summary>
public sealed class PingMessage : INetMessage
{
    public double ClientTime;

    public MessageType Type => MessageType.Ping;
    public DeliveryChannel Channel => DeliveryChannel.Unreliable;

    public void Write(NetWriter w)
    {
        w.WriteDouble(ClientTime);
    }

    public static PingMessage Read(ref NetReader r)
    {
        return new PingMessage { ClientTime = r.ReadDouble() };
    }
}
