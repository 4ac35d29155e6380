namespace Quellburn.Net.Protocol.Messages;

/// <summary>Server to room: a player left; carries the master elected after the leave.</summary>
public sealed class PlayerLeftMessage : INetMessage
{
    public int Actor;
    /// <summary>The master after the leave (changed when the leaver was the master).</summary>
    public int MasterActor;

    public MessageType Type => MessageType.PlayerLeft;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteVarInt(Actor);
        w.WriteVarInt(MasterActor);
    }

    public static PlayerLeftMessage Read(ref NetReader r)
    {
        return new PlayerLeftMessage { Actor = r.ReadVarInt(), MasterActor = r.ReadVarInt() };
    }
}
