/*
 * Asks to leave with no fields at all: Write adds nothing and Read consumes nothing, so the type
 * alone carries the request.
 */
namespace Quellburn.Net.Protocol.Messages;

/// <summary>Client to server: leave the current room.</summary>
public sealed class LeaveRoomMessage : INetMessage
{

    public MessageType Type => MessageType.LeaveRoom;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {

    }

    public static LeaveRoomMessage Read(ref NetReader r)
    {
        return new LeaveRoomMessage();
    }
}
