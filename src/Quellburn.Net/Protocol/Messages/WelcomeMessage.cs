namespace Quellburn.Net.Protocol.Messages;

/// <summary>Server to client: the hello was accepted; the client is now connected to the lobby.</summary>
public sealed class WelcomeMessage : INetMessage
{
    public int ConnectionId;
    public double ServerTime;

    public MessageType Type => MessageType.Welcome;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteVarInt(ConnectionId);
        w.WriteDouble(ServerTime);
    }

    public static WelcomeMessage Read(ref NetReader r)
    {
        return new WelcomeMessage { ConnectionId = r.ReadVarInt(), ServerTime = r.ReadDouble() };
    }
}
