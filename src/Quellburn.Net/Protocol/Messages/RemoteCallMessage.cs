namespace Quellburn.Net.Protocol.Messages;

/// <summary>Both ways: a remote call on a view. The server forwards it to the other peers (the sender ran its own copy already) and keeps buffered calls for late joiners.</summary>
public sealed class RemoteCallMessage : INetMessage
{
    public int ViewId;
    public string Method = "";
    public RpcTarget Target;
    /// <summary>Stamped by the server with the true sender; ignored when a client sends it.</summary>
    public int Sender;
    public object[] Args = [];

    public MessageType Type => MessageType.RemoteCall;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteVarInt(ViewId);
        w.WriteString(Method);
        w.WriteByte((byte)Target);
        w.WriteVarInt(Sender);
        ValueCodec.WriteArgs(w, Args);
    }

    public static RemoteCallMessage Read(ref NetReader r)
    {
        var m = new RemoteCallMessage { ViewId = r.ReadVarInt(), Method = r.ReadName() };
        byte target = r.ReadByte();
        if (target > (byte)RpcTarget.OthersBuffered) throw new ProtocolException("bad call target");
        m.Target = (RpcTarget)target;
        m.Sender = r.ReadVarInt();
        m.Args = ValueCodec.ReadArgs(ref r);
        return m;
    }
}
