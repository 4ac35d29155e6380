namespace Quellburn.Net.Protocol.Messages;

/// <summary>
/// Server to lobby clients: one page of the visible rooms of the client's version (sorted and filtered as the
/// client's query asks), with the number of players online. A list is sent as pages 0..PageCount-1 in a row,
/// each within the relay's datagram budget; the client shows it once the last page is in.
/// </summary>
public sealed class RoomListMessage : INetMessage
{
    /// <summary>Most pages one list is sent in.</summary>
    public const int MaxPages = 255;
    /// <summary>Most rooms one page holds.</summary>
    public const int MaxRoomsPerPage = 255;

    public int PlayersOnline;
    /// <summary>Visible rooms of the version on the relay, whether the query lists them or not.</summary>
    public int TotalRooms;
    public byte Page;
    public byte PageCount = 1;
    public List<RoomInfo> Rooms = new();

    public MessageType Type => MessageType.RoomList;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        WriteHeader(w, PlayersOnline, TotalRooms, Page, PageCount, Rooms.Count);
        foreach (var room in Rooms) WriteRoom(w, room);
    }

    public static void WriteHeader(NetWriter w, int playersOnline, int totalRooms, byte page, byte pageCount, int rooms)
    {
        w.WriteVarInt(playersOnline);
        w.WriteVarInt(totalRooms);
        w.WriteByte(page);
        w.WriteByte(pageCount);
        w.WriteVarUInt((uint)rooms);
    }

    /// <summary>One room's entry; the relay encodes each room once and packs the entries into pages.</summary>
    public static void WriteRoom(NetWriter w, RoomInfo room)
    {
        w.WriteString(room.Name);
        w.WriteByte((byte)room.PlayerCount);
        w.WriteByte(room.MaxPlayers);
        w.WriteBool(room.IsOpen);
        ValueCodec.WriteProperties(w, room.CustomProperties);
    }

    public static RoomListMessage Read(ref NetReader r)
    {
        var m = new RoomListMessage { PlayersOnline = r.ReadVarInt(), TotalRooms = r.ReadVarInt(), Page = r.ReadByte(), PageCount = r.ReadByte() };
        if (m.PageCount == 0 || m.Page >= m.PageCount) throw new ProtocolException("bad list page");
        int n = r.ReadCount(MaxRoomsPerPage);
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
