namespace Quellburn.Net.Protocol.Messages;

/// <summary>
/// Server to client, answering a join-or-create: the room is hosted by another relay of the fleet. The client
/// connects to <see cref="Host"/>:<see cref="Port"/> and asks for the room again with <see cref="Ticket"/>,
/// which that relay checks (signed, short-lived, for this player and room).
/// </summary>
public sealed class RedirectMessage : INetMessage
{
    public string RoomName = "";
    public string Host = "";
    public int Port;
    public string Ticket = "";

    public MessageType Type => MessageType.Redirect;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteString(RoomName);
        w.WriteString(Host);
        w.WriteVarInt(Port);
        w.WriteString(Ticket);
    }

    public static RedirectMessage Read(ref NetReader r)
    {
        var m = new RedirectMessage { RoomName = r.ReadName(), Host = r.ReadString(255), Port = r.ReadVarInt(), Ticket = r.ReadString(Server.JoinTickets.MaxTicketChars) };
        if (m.Port is <= 0 or > 65535 || m.Host.Length == 0 || m.Ticket.Length == 0) throw new ProtocolException("bad redirect");
        return m;
    }
}
