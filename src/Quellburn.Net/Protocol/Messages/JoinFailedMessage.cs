namespace Quellburn.Net.Protocol.Messages;

/// <summary>Server to client: a join-or-create request was refused (full, closed, bad name, already in a room).</summary>
public sealed class JoinFailedMessage : INetMessage
{
    public string RoomName = "";
    public string Reason = "";

    public MessageType Type => MessageType.JoinFailed;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteString(RoomName);
        w.WriteString(Reason);
    }

    public static JoinFailedMessage Read(ref NetReader r)
    {
        return new JoinFailedMessage { RoomName = r.ReadString(NetLimits.MaxNameLength * 4), Reason = r.ReadString(NetLimits.MaxValueBytes) };
    }
}
