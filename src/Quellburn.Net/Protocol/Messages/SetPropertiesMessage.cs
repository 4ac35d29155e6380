namespace Quellburn.Net.Protocol.Messages;

/// <summary>Both ways: one property write (null values remove keys). The server applies it and echoes it to every peer, the writer included.</summary>
public sealed class SetPropertiesMessage : INetMessage
{
    /// <summary>0 for the room table, else the actor whose player table is written.</summary>
    public int TargetActor;
    /// <summary>Stamped by the server with the true writer; ignored when a client sends it.</summary>
    public int Sender;
    public PropertyTable Properties = new();

    public MessageType Type => MessageType.SetProperties;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteVarInt(TargetActor);
        w.WriteVarInt(Sender);
        ValueCodec.WriteProperties(w, Properties);
    }

    public static SetPropertiesMessage Read(ref NetReader r)
    {
        return new SetPropertiesMessage { TargetActor = r.ReadVarInt(), Sender = r.ReadVarInt(), Properties = ValueCodec.ReadProperties(ref r) };
    }
}
