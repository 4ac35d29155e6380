namespace Quellburn.Net.Protocol.Messages;

/// <summary>Server to client: echoes the ping time with the server clock, for round-trip time and the shared clock.</summary>
public sealed class PongMessage : INetMessage
{
    public double ClientTime;
    public double ServerTime;

    public MessageType Type => MessageType.Pong;
    public DeliveryChannel Channel => DeliveryChannel.Unreliable;

    public void Write(NetWriter w)
    {
        w.WriteDouble(ClientTime);
        w.WriteDouble(ServerTime);
    }

    public static PongMessage Read(ref NetReader r)
    {
        return new PongMessage { ClientTime = r.ReadDouble(), ServerTime = r.ReadDouble() };
    }
}
