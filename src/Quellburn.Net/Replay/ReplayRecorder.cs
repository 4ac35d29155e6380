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
    bool snapshotWanted;
    /// <summary>Unbuffered calls kept per live created view, and on the fixed views for this long.</summary>
    public const int CallsPerView = 64;
    public const double FixedViewCallSeconds = 15;
    const int MaxFixedViewCalls = 256;

    readonly Dictionary<int, StateBatchMessage.Record> latest = new();
    readonly Dictionary<int, Queue<(long Order, byte[] Data)>> viewCalls = new();
    readonly Queue<(long Order, double Time, byte[] Data)> fixedCalls = new();
    long order;
    readonly NetWriter writer = new(1200);
    bool closed;

    public IReplaySink Sink => sink;
    public bool SnapshotWanted => snapshotWanted;

    /// <summary>
    /// Ends the current sink and goes on into <paramref name="next"/>, which starts with the snapshot asked
    /// for at once: one recording of a room, one file per match.
    /// </summary>
    public void StartNewSink(IReplaySink next, double now)
    {
        if (closed) return;
        sink.Close(now);
        sink = next;
        snapshotWanted = true;
    }

    public void Message(double now, ReadOnlySpan<byte> datagram, DeliveryChannel channel)
    {
        if (closed || datagram.Length == 0) return;
        var copy = datagram.ToArray();
        Track(now, copy);
        sink.Add(new ReplayMessage(now, channel, copy));
    }

    public void Snapshot(double now, ReadOnlySpan<byte> joined, IReadOnlyList<byte[]> cached)
    {
        if (closed) return;
        snapshotWanted = false;
        var live = new HashSet<int>();
        foreach (var d in cached)
            if (d.Length > 0 && d[0] == (byte)MessageType.Instantiate)
            {
                var r = new NetReader(d);
                r.ReadByte();
                live.Add(r.ReadVarInt());
            }
        foreach (var view in latest.Keys.Where(v => v >= NetLimits.ViewIdsPerActor && !live.Contains(v)).ToList()) latest.Remove(view);
        foreach (var view in viewCalls.Keys.Where(v => !live.Contains(v)).ToList()) viewCalls.Remove(view);
        while (fixedCalls.Count > 0 && fixedCalls.Peek().Time < now - FixedViewCallSeconds) fixedCalls.Dequeue();
        var calls = fixedCalls.Select(c => (c.Order, c.Data)).Concat(viewCalls.Values.SelectMany(q => q)).OrderBy(c => c.Order).Select(c => c.Data).ToList();
        sink.Add(new ReplaySnapshot(now, joined.ToArray(), cached.ToArray(), StateBatches(latest.Values)) { Calls = calls });
    }

    public void Closed(double now)
    {
        if (closed) return;
        closed = true;
        sink.Close(now);
    }

    void Track(double now, byte[] d)
    {
        try
        {
            switch ((MessageType)d[0])
            {
                case MessageType.RemoteCall:
                    var call = (RemoteCallMessage)MessageCodec.Decode(d, NetLimits.MaxServerMessageBytes);
                    // Buffered calls are in the relay's cache already.
                    if (call.Target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered) break;
                    if (call.ViewId < NetLimits.ViewIdsPerActor)
                    {
                        fixedCalls.Enqueue((order++, now, d));
                        while (fixedCalls.Count > MaxFixedViewCalls || fixedCalls.Peek().Time < now - FixedViewCallSeconds) fixedCalls.Dequeue();
                        break;
                    }
                    if (!viewCalls.TryGetValue(call.ViewId, out var q)) viewCalls[call.ViewId] = q = new();
                    q.Enqueue((order++, d));
                    if (q.Count > CallsPerView) q.Dequeue();
                    break;
                case MessageType.StateBatch:
                    foreach (var rec in ((StateBatchMessage)MessageCodec.Decode(d, NetLimits.MaxServerMessageBytes)).Records) latest[rec.ViewId] = rec;
                    break;
                case MessageType.Destroy:
                    int gone = ((DestroyMessage)MessageCodec.Decode(d, NetLimits.MaxServerMessageBytes)).ViewId;
                    latest.Remove(gone);
                    viewCalls.Remove(gone);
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
