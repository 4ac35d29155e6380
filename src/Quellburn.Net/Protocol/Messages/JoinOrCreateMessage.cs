namespace Quellburn.Net.Protocol.Messages;

/// <summary>Client to server: join the named room of the client's version, creating it with these options if it does not exist.</summary>
public sealed class JoinOrCreateMessage : INetMessage
{
    public string RoomName = "";
    public RoomOptions Options = new();
    /// <summary>The join ticket a redirect handed out, when following one; empty otherwise.</summary>
    public string Ticket = "";

    public MessageType Type => MessageType.JoinOrCreate;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteString(RoomName);
        w.WriteBool(Options.IsVisible);
        w.WriteBool(Options.IsOpen);
        w.WriteByte(Options.MaxPlayers);
        w.WriteBool(Options.CleanupCacheOnLeave);
        ValueCodec.WriteProperties(w, Options.CustomRoomProperties);
        w.WriteVarUInt((uint)Options.CustomRoomPropertiesForLobby.Length);
        foreach (var k in Options.CustomRoomPropertiesForLobby) w.WriteString(k);
        w.WriteString(Ticket);
    }

    public static JoinOrCreateMessage Read(ref NetReader r)
    {
        var m = new JoinOrCreateMessage { RoomName = r.ReadName() };
        m.Options.IsVisible = r.ReadBool();
        m.Options.IsOpen = r.ReadBool();
        m.Options.MaxPlayers = r.ReadByte();
        m.Options.CleanupCacheOnLeave = r.ReadBool();
        m.Options.CustomRoomProperties = ValueCodec.ReadProperties(ref r);
        var keys = new string[r.ReadCount(NetLimits.MaxKeysPerWrite)];
        for (int i = 0; i < keys.Length; i++) keys[i] = r.ReadName();
        m.Options.CustomRoomPropertiesForLobby = keys;
        m.Ticket = r.ReadString(Server.JoinTickets.MaxTicketChars);
        return m;
    }
}
