namespace Quellburn.Net.Protocol.Messages;

/// <summary>
/// Both ways: a remote call on a view. The call is a number the game gave it and a payload only the game
/// reads. The server forwards it to the other peers (the sender ran its own copy already) and keeps
/// buffered calls for late joiners.
/// </summary>
public sealed class RemoteCallMessage : INetMessage
{
    public int ViewId;
    public int Call;
    public RpcTarget Target;
    /// <summary>Stamped by the server with the true sender; ignored when a client sends it.</summary>
    public int Sender;
    public byte[] Payload = [];

    public MessageType Type => MessageType.RemoteCall;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteVarInt(ViewId);
        w.WriteVarUInt((uint)Call);
        w.WriteByte((byte)Target);
        w.WriteVarInt(Sender);
        w.WriteVarUInt((uint)Payload.Length);
        w.WriteBytes(Payload);
    }

    public static RemoteCallMessage Read(ref NetReader r)
    {
        var m = new RemoteCallMessage { ViewId = r.ReadVarInt(), Call = r.ReadCount(NetLimits.MaxCallNumber) };
        byte target = r.ReadByte();
        if (target > (byte)RpcTarget.OthersBuffered) throw new ProtocolException("bad call target");
        m.Target = (RpcTarget)target;
        m.Sender = r.ReadVarInt();
        m.Payload = r.ReadBytes(r.ReadCount(NetLimits.MaxCallPayloadBytes)).ToArray();
        return m;
    }
}
