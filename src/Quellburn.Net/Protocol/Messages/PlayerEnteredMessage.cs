/*
 * Announces a newcomer as actor number, name and property table, written and read in that same
 * order because the wire has no field tags.
 */
namespace Quellburn.Net.Protocol.Messages;

/// <summary>Server to room: another player entered.</summary>
public sealed class PlayerEnteredMessage : INetMessage
{
    public int Actor;
    public string Name = "";
    public PropertyTable Properties = new();

    public MessageType Type => MessageType.PlayerEntered;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteVarInt(Actor);
        w.WriteString(Name);
        ValueCodec.WriteProperties(w, Properties);
    }

    public static PlayerEnteredMessage Read(ref NetReader r)
    {
        // Reordering these initializers would change which bytes fill which field; a name over 32
        // characters throws.
        return new PlayerEnteredMessage { Actor = r.ReadVarInt(), Name = r.ReadName(), Properties = ValueCodec.ReadProperties(ref r) };
    }
}
