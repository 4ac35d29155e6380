namespace Quellburn.Net.Protocol.Messages;

/// <summary>Server to client: the client has left its room and is back in the lobby.</summary>
public sealed class LeftRoomMessage : INetMessage
{

    public MessageType Type => MessageType.LeftRoom;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {

    }

    public static LeftRoomMessage Read(ref NetReader r)
    {
        return new LeftRoomMessage();
    }
}
