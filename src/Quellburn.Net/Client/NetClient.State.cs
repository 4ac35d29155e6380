using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;

namespace Quellburn.Net;

public sealed partial class NetClient
{
    readonly StateWriter stateWriter = new();
    readonly StateReader stateReader = new();
    readonly NetWriter stateBatch = new(1024);
    long lastSendTick = long.MinValue;

    /// <summary>
    /// Asked at each send tick for the record of every view this peer created; null sends nothing.
    /// </summary>
    public StateWriteHandler? WriteState { get; set; }
    /// <summary>A state record of another peer's view arrived.</summary>
    public event StateRecordHandler? StateReceived;

    /// <summary>
    /// The state-stream send tick of the frame: at most <see cref="NetClientOptions.SendRate"/> times per second
    /// it asks <see cref="WriteState"/> for each owned view and sends the records unreliably, stamped with
    /// <see cref="ServerTimestampMs"/>. Ticks fall on boundaries of the shared clock shifted by a phase drawn
    /// from the room name: the records of one room reach the relay together and travel on in one datagram
    /// per receiver, while different rooms spread over the send period instead of arriving in one burst.
    /// </summary>
    public void SendStateTick()
    {
        if (!InRoom || WriteState is null || Options.SendRate <= 0) return;
        long tick = (long)Math.Floor(ServerTime * Options.SendRate - RoomPhase(CurrentRoom!.Name));
        if (tick == lastSendTick) return;
        lastSendTick = tick;
        int time = ServerTimestampMs;
        // Written straight into the datagram: the stream is the busiest path and allocates nothing per record.
        stateBatch.Reset();
        stateBatch.WriteByte((byte)MessageType.StateBatch);
        stateBatch.WriteByte(0);
        int count = 0;
        foreach (var o in objects.Values)
        {
            if (!o.IsMine) continue;
            stateWriter.Reset();
            stateWriter.SendTimeMs = time;
            if (!WriteState(o.ViewId, stateWriter)) continue;
            StateBatchMessage.WriteRecord(stateBatch, o.ViewId, 0, time, stateWriter.Span);
            if (++count == 32 || stateBatch.Length > 900)
            {
                stateBatch.PatchByte(1, (byte)count);
                transport.Send(stateBatch.Span, DeliveryChannel.Sequenced);
                History?.AddOwnStates(ServerTime, stateBatch.Span, LocalPlayer!.ActorNumber);
                stateBatch.Reset();
                stateBatch.WriteByte((byte)MessageType.StateBatch);
                stateBatch.WriteByte(0);
                count = 0;
            }
        }
        if (count > 0)
        {
            stateBatch.PatchByte(1, (byte)count);
            transport.Send(stateBatch.Span, DeliveryChannel.Sequenced);
            History?.AddOwnStates(ServerTime, stateBatch.Span, LocalPlayer!.ActorNumber);
        }
        transport.Flush();
    }

    /// <summary>A fraction of the send period, the same on every peer for one room name (FNV-1a, not the per-process string hash).</summary>
    static double RoomPhase(string roomName)
    {
        uint h = 2166136261;
        foreach (char ch in roomName) h = (h ^ ch) * 16777619;
        return (h % 1000) / 1000.0;
    }

    /// <summary>A received state datagram, kept raw (pooled) until dispatch so the busiest stream allocates nothing per record.</summary>
    sealed class StateDatagram(byte[] buffer, int length) : INetMessage
    {
        public readonly byte[] Buffer = buffer;
        public readonly int Length = length;
        public MessageType Type => MessageType.StateBatch;
        public DeliveryChannel Channel => DeliveryChannel.Sequenced;
        public void Write(NetWriter w) => w.WriteBytes(Buffer.AsSpan(1, Length - 1));
    }

    /// <summary>Checks a state datagram's framing without allocating; false when it is malformed.</summary>
    static bool ValidStateDatagram(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new NetReader(data);
            r.ReadByte();
            int n = r.ReadByte();
            for (int i = 0; i < n; i++)
            {
                r.ReadVarInt();
                r.ReadVarInt();
                r.ReadInt32();
                r.ReadBytes(r.ReadByte());
            }
            return r.AtEnd;
        }
        catch (ProtocolException)
        {
            return false;
        }
    }

    void DeliverState(StateDatagram d)
    {
        try
        {
            var r = new NetReader(d.Buffer.AsSpan(0, d.Length));
            r.ReadByte();
            int n = r.ReadByte();
            for (int i = 0; i < n; i++)
            {
                int view = r.ReadVarInt(), sender = r.ReadVarInt(), time = r.ReadInt32();
                int len = r.ReadByte();
                int offset = d.Length - r.Remaining;
                r.ReadBytes(len);
                stateReader.Reset(d.Buffer, offset, len);
                StateReceived?.Invoke(view, stateReader, time, sender);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(d.Buffer);
        }
    }
}
