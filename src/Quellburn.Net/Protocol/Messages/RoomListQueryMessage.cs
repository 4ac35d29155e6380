namespace Quellburn.Net.Protocol.Messages;

/// <summary>Client to server, from the lobby: how the relay sorts and filters the room lists it sends this client from now on.</summary>
public sealed class RoomListQueryMessage : INetMessage
{
    public RoomListQuery Query = new();

    public MessageType Type => MessageType.RoomListQuery;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteByte((byte)Query.Order);
        w.WriteBool(Query.HideFull);
        w.WriteString(Query.Name);
    }

    public static RoomListQueryMessage Read(ref NetReader r)
    {
        byte order = r.ReadByte();
        if (order > (byte)RoomListOrder.Name) throw new ProtocolException("bad list order");
        return new RoomListQueryMessage { Query = new RoomListQuery { Order = (RoomListOrder)order, HideFull = r.ReadBool(), Name = r.ReadName() } };
    }
}
