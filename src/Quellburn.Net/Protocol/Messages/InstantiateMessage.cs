/*
 * Encodes one object creation as view id, owner, template name and pose, in a fixed order without
 * field tags. Write and Read must therefore stay mirror images: a field moved or added in one and
 * not the other shifts every value after it. Template must hold at most 32 characters, or the
 * receiving Read throws.
 */
namespace Quellburn.Net.Protocol.Messages;

/// <summary>Both ways: a networked object was created from a template; cached by the server for late joiners.</summary>
public sealed class InstantiateMessage : INetMessage
{
    public int ViewId;
    /// <summary>Stamped by the server with the creating actor.</summary>
    public int Owner;
    public string Template = "";
    public System.Numerics.Vector3 Position;
    public System.Numerics.Quaternion Rotation = System.Numerics.Quaternion.Identity;

    public MessageType Type => MessageType.Instantiate;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteVarInt(ViewId);
        w.WriteVarInt(Owner);
        w.WriteString(Template);
        w.WriteFloat(Position.X);
        w.WriteFloat(Position.Y);
        w.WriteFloat(Position.Z);
        w.WriteFloat(Rotation.X);
        w.WriteFloat(Rotation.Y);
        w.WriteFloat(Rotation.Z);
        w.WriteFloat(Rotation.W);
    }

    public static InstantiateMessage Read(ref NetReader r)
    {
        // Initializers and constructor arguments run in textual order, so their order here is the
        // wire order.
        return new InstantiateMessage
        {
            ViewId = r.ReadVarInt(),
            Owner = r.ReadVarInt(),
            Template = r.ReadName(),
            Position = new(r.ReadFloat(), r.ReadFloat(), r.ReadFloat()),
            Rotation = new(r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat()),
        };
    }
}
