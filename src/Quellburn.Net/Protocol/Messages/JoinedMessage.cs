/*
 * Packs a snapshot of the room into one message: its name, actor numbers, settings and properties,
 * then a counted list of players with their own properties. Write and Read walk the fields in the
 * same order, with nothing on the wire to tell them apart, so both must change together. Read
 * checks the flags and each count as it goes and throws on a bad one, so a half-filled message is
 * never returned.
 */
namespace Quellburn.Net.Protocol.Messages;

/// <summary>
/// Server to client: the client is in the room. Carries the whole room as it stands; the cached object
/// creations and buffered calls follow as ordinary messages.
/// </summary>
public sealed class JoinedMessage : INetMessage
{
    public sealed class PlayerEntry
    {
        public int Actor;
        public string Name = "";
        public PropertyTable Properties = new();
    }

    public string RoomName = "";
    public int LocalActor;
    public int MasterActor;
    public byte MaxPlayers;
    public bool IsOpen;
    public bool IsVisible;
    public bool CleanupCacheOnLeave;
    public bool Created;
    public PropertyTable RoomProperties = new();
    public List<PlayerEntry> Players = new();

    public MessageType Type => MessageType.Joined;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteString(RoomName);
        w.WriteVarInt(LocalActor);
        w.WriteVarInt(MasterActor);
        w.WriteByte(MaxPlayers);
        // An open and visible room with the other two flags off gives 1 | 2 = 3; the bit values
        // must match the masks in Read.
        w.WriteByte((byte)((IsOpen ? 1 : 0) | (IsVisible ? 2 : 0) | (CleanupCacheOnLeave ? 4 : 0) | (Created ? 8 : 0)));
        ValueCodec.WriteProperties(w, RoomProperties);
        w.WriteVarUInt((uint)Players.Count);
        foreach (var p in Players)
        {
            w.WriteVarInt(p.Actor);
            w.WriteString(p.Name);
            ValueCodec.WriteProperties(w, p.Properties);
        }
    }

    public static JoinedMessage Read(ref NetReader r)
    {
        var m = new JoinedMessage
        {
            RoomName = r.ReadName(),
            LocalActor = r.ReadVarInt(),
            MasterActor = r.ReadVarInt(),
            MaxPlayers = r.ReadByte(),
        };
        byte flags = r.ReadByte();
        // Four flags reach at most 1 + 2 + 4 + 8 = 15, so a new flag needs this limit raised too.
        if (flags > 15) throw new ProtocolException("bad room flags");
        m.IsOpen = (flags & 1) != 0;
        m.IsVisible = (flags & 2) != 0;
        m.CleanupCacheOnLeave = (flags & 4) != 0;
        m.Created = (flags & 8) != 0;
        m.RoomProperties = ReadTable(ref r);
        int n = r.ReadCount(NetLimits.MaxPlayersPerRoom);
        for (int i = 0; i < n; i++)
            m.Players.Add(new PlayerEntry { Actor = r.ReadVarInt(), Name = r.ReadName(), Properties = ReadTable(ref r) });
        return m;
    }

    /// <summary>
    /// Refuses a count above MaxKeysPerTable before reading the first key and value pair.
    /// </summary>
    static PropertyTable ReadTable(ref NetReader r)
    {
        int n = r.ReadCount(NetLimits.MaxKeysPerTable);
        var t = new PropertyTable();
        for (int i = 0; i < n; i++)
        {
            var key = r.ReadName();
            t[key] = ValueCodec.ReadPropertyValue(ref r);
        }
        return t;
    }
}
