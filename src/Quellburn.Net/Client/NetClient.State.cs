using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;

namespace Quellburn.Net;

public sealed partial class NetClient
{
    readonly StateWriter stateWriter = new();
    readonly StateReader stateReader = new();
    long lastSendTick = long.MinValue;

    /// <summary>
    /// Asked at each send tick for the record of every view this peer created; null sends nothing.
    /// </summary>
    public StateWriteHandler? WriteState { get; set; }
    /// <summary>A state record of another peer's view arrived.</summary>
    public event StateRecordHandler? StateReceived;

    /// <summary>
    /// The state-stream send tick of the frame: at most <see cref="NetClientOptions.SendRate"/> times per second,
    /// on boundaries of the shared clock (so the records of a room reach the server together and travel
    /// onwards in one datagram per receiver), it asks <see cref="WriteState"/> for each owned view and sends the
    /// records unreliably, stamped with <see cref="ServerTimestampMs"/>.
    /// </summary>
    public void SendStateTick()
    {
        if (!InRoom || WriteState is null || Options.SendRate <= 0) return;
        long tick = (long)Math.Floor(ServerTime * Options.SendRate);
        if (tick == lastSendTick) return;
        lastSendTick = tick;
        int time = ServerTimestampMs;
        var batch = new StateBatchMessage();
        foreach (var o in objects.Values)
        {
            if (!o.IsMine) continue;
            stateWriter.Reset();
            if (!WriteState(o.ViewId, stateWriter)) continue;
            batch.Records.Add(new StateBatchMessage.Record(o.ViewId, 0, time, stateWriter.Span.ToArray()));
            if (batch.Records.Count == 32)
            {
                Send(batch);
                batch = new StateBatchMessage();
            }
        }
        if (batch.Records.Count > 0) Send(batch);
        transport.Flush();
    }

    void DeliverState(StateBatchMessage b)
    {
        foreach (var r in b.Records)
        {
            stateReader.Reset(r.Payload);
            StateReceived?.Invoke(r.ViewId, stateReader, r.SendTimeMs, r.Sender);
        }
    }
}
