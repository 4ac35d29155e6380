using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Server;

namespace Quellburn.Net.Replay;

/// <summary>
/// Records one room: hands every datagram to its sink, keeps the latest state record of each view, and
/// turns the relay's late-joiner view of the room into snapshots that carry those records.
/// </summary>
public sealed class ReplayRecorder(IReplaySink sink) : IRoomRecording
{
    readonly Dictionary<int, StateBatchMessage.Record> latest = new();
    readonly NetWriter writer = new(1200);
    bool closed;

    public IReplaySink Sink => sink;

    public void Message(double now, ReadOnlySpan<byte> datagram, DeliveryChannel channel)
    {
        if (closed || datagram.Length == 0) return;
        var copy = datagram.ToArray();
        Track(copy);
        sink.Add(new ReplayMessage(now, channel, copy));
    }

    public void Snapshot(double now, ReadOnlySpan<byte> joined, IReadOnlyList<byte[]> cached)
    {
        if (closed) return;
        var live = new HashSet<int>();
        foreach (var d in cached)
            if (d.Length > 0 && d[0] == (byte)MessageType.Instantiate)
            {
                var r = new NetReader(d);
                r.ReadByte();
                live.Add(r.ReadVarInt());
            }
        foreach (var view in latest.Keys.Where(v => v >= NetLimits.ViewIdsPerActor && !live.Contains(v)).ToList()) latest.Remove(view);
        sink.Add(new ReplaySnapshot(now, joined.ToArray(), cached.ToArray(), StateBatches(latest.Values)));
    }

    public void Closed(double now)
    {
        if (closed) return;
        closed = true;
        sink.Close(now);
    }

    void Track(byte[] d)
    {
        try
        {
            switch ((MessageType)d[0])
            {
                case MessageType.StateBatch:
                    foreach (var rec in ((StateBatchMessage)MessageCodec.Decode(d, NetLimits.MaxServerMessageBytes)).Records) latest[rec.ViewId] = rec;
                    break;
                case MessageType.Destroy:
                    latest.Remove(((DestroyMessage)MessageCodec.Decode(d, NetLimits.MaxServerMessageBytes)).ViewId);
                    break;
            }
        }
        catch (ProtocolException)
        {
            // The relay built it; a record it cannot parse only loses its place in the snapshots.
        }
    }

    List<byte[]> StateBatches(IEnumerable<StateBatchMessage.Record> records)
    {
        var batches = new List<byte[]>();
        int count = 0;
        foreach (var rec in records.OrderBy(r => r.ViewId))
        {
            if (count == StateBatchMessage.MaxRecords || writer.Length + 12 + rec.Payload.Length > 1200) Finish();
            if (count == 0)
            {
                writer.Reset();
                writer.WriteByte((byte)MessageType.StateBatch);
                writer.WriteByte(0);
            }
            StateBatchMessage.WriteRecord(writer, rec.ViewId, rec.Sender, rec.SendTimeMs, rec.Payload);
            count++;
        }
        if (count > 0) Finish();
        return batches;

        void Finish()
        {
            writer.PatchByte(1, (byte)count);
            batches.Add(writer.ToArray());
            count = 0;
            writer.Reset();
        }
    }
}
