namespace Quellburn.Net.Protocol.Messages;

/// <summary>
/// Both ways, on the sequenced channel: state records of several views in one datagram. Per record:
/// view id, sender (stamped by the server), send time in shared-clock milliseconds (4 bytes), payload length, payload.
/// </summary>
public sealed class StateBatchMessage : INetMessage
{
    public readonly record struct Record(int ViewId, int Sender, int SendTimeMs, byte[] Payload);

    /// <summary>Records per batch are counted in one byte.</summary>
    public const int MaxRecords = 255;

    public List<Record> Records = new();

    public MessageType Type => MessageType.StateBatch;
    public DeliveryChannel Channel => DeliveryChannel.Sequenced;

    public void Write(NetWriter w)
    {
        w.WriteByte((byte)Records.Count);
        foreach (var rec in Records) WriteRecord(w, rec.ViewId, rec.Sender, rec.SendTimeMs, rec.Payload);
    }

    /// <summary>Appends one record; the server uses it to fill per-recipient batches without building messages.</summary>
    public static void WriteRecord(NetWriter w, int viewId, int sender, int sendTimeMs, ReadOnlySpan<byte> payload)
    {
        w.WriteVarInt(viewId);
        w.WriteVarInt(sender);
        w.WriteInt32(sendTimeMs);
        w.WriteByte((byte)payload.Length);
        w.WriteBytes(payload);
    }

    /// <summary>
    /// Writes <paramref name="batch"/> (a whole state batch datagram, type byte first) into <paramref name="w"/> with every
    /// record stamped as sent by <paramref name="sender"/>, as the relay forwards it. Throws <see cref="ProtocolException"/>
    /// on a malformed batch.
    /// </summary>
    public static void Restamp(NetWriter w, ReadOnlySpan<byte> batch, int sender)
    {
        var r = new NetReader(batch);
        w.WriteByte(r.ReadByte());
        int n = r.ReadByte();
        w.WriteByte((byte)n);
        for (int i = 0; i < n; i++)
        {
            int view = r.ReadVarInt();
            r.ReadVarInt();
            int time = r.ReadInt32();
            WriteRecord(w, view, sender, time, r.ReadBytes(r.ReadByte()));
        }
    }

    public static StateBatchMessage Read(ref NetReader r)
    {
        var m = new StateBatchMessage();
        int n = r.ReadByte();
        for (int i = 0; i < n; i++)
        {
            int view = r.ReadVarInt(), sender = r.ReadVarInt(), time = r.ReadInt32();
            int len = r.ReadByte();
            m.Records.Add(new Record(view, sender, time, r.ReadBytes(len).ToArray()));
        }
        return m;
    }
}
