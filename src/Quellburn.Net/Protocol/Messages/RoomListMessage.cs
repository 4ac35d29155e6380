namespace Quellburn.Net.Protocol.Messages;

/// <summary>Server to lobby clients: the visible rooms of the client's version and the number of players online.</summary>
public sealed class RoomListMessage : INetMessage
{
    public int PlayersOnline;
    public List<RoomInfo> Rooms = new();

    public MessageType Type => MessageType.RoomList;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteVarInt(PlayersOnline);
        w.WriteVarUInt((uint)Rooms.Count);
        foreach (var room in Rooms)
        {
            w.WriteString(room.Name);
            w.WriteByte((byte)room.PlayerCount);
            w.WriteByte(room.MaxPlayers);
            w.WriteBool(room.IsOpen);
            ValueCodec.WriteProperties(w, room.CustomProperties);
        }
    }

    public static RoomListMessage Read(ref NetReader r)
    {
        var m = new RoomListMessage { PlayersOnline = r.ReadVarInt() };
        int n = r.ReadCount(4096);
        for (int i = 0; i < n; i++)
        {
            m.Rooms.Add(new RoomInfo
            {
                Name = r.ReadName(),
                PlayerCount = r.ReadByte(),
                MaxPlayers = r.ReadByte(),
                IsOpen = r.ReadBool(),
                CustomProperties = ValueCodec.ReadProperties(ref r),
            });
        }
        return m;
    }
}
