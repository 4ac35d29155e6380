namespace Quellburn.Net.Protocol.Messages;

/// <summary>Both ways: a networked object was destroyed; its cached creation and buffered calls are forgotten.</summary>
public sealed class DestroyMessage : INetMessage
{
    public int ViewId;
    /// <summary>Stamped by the server with the true sender.</summary>
    public int Sender;

    public MessageType Type => MessageType.Destroy;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteVarInt(ViewId);
        w.WriteVarInt(Sender);
    }

    public static DestroyMessage Read(ref NetReader r)
    {
        return new DestroyMessage { ViewId = r.ReadVarInt(), Sender = r.ReadVarInt() };
    }
}
