using Quellburn.Net.Protocol;
using Quellburn.Net.Replay;

namespace Quellburn.Net;

/// <summary>
/// The last seconds of a room as a spectator of it would have received them: every message this client
/// received, and what it sent the others itself (its calls, creations and state records, stamped as the
/// relay would), each with its time on the shared clock. Messages that age out of the window are folded
/// into a starting state (what a late joiner would get at the window's start), so <see cref="Replay"/> can
/// hand a replay the whole room from the window's start on.
/// <para>
/// Kept in one byte ring and one entry ring that grow to the traffic's size and are then reused: in the
/// steady state adding a message allocates nothing, and folding a state record in copies it into the
/// view's slot. Used from the client's thread only.
/// </para>
/// </summary>
public sealed partial class RecentTraffic
{
    struct Entry
    {
        public double Time;
        public int Offset;
        public int Length;
        public DeliveryChannel Channel;
    }

    readonly int maxBytes;
    readonly NetWriter scratch = new(1024);
    byte[] arena;
    Entry[] entries = new Entry[256];
    int head, count, writePos;
    double newest = double.NegativeInfinity;

    /// <param name="windowSeconds">How far back messages are held.</param>
    /// <param name="initialBytes">The byte ring's first size; it doubles as needed up to <paramref name="maxBytes"/>.</param>
    /// <param name="maxBytes">Past this size the oldest messages are folded in early (counted in <see cref="FoldedEarly"/>).</param>
    public RecentTraffic(double windowSeconds = 8, int initialBytes = 64 * 1024, int maxBytes = 16 * 1024 * 1024)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(windowSeconds);
        WindowSeconds = windowSeconds;
        this.maxBytes = Math.Max(maxBytes, NetLimits.MaxServerMessageBytes);
        arena = new byte[Math.Clamp(initialBytes, 1024, this.maxBytes)];
    }

    public double WindowSeconds { get; }
    /// <summary>Messages held.</summary>
    public int Count => count;
    /// <summary>Size of the byte ring now.</summary>
    public int CapacityBytes => arena.Length;
    /// <summary>The time of the oldest message held; the newest when none is.</summary>
    public double OldestTime => count > 0 ? entries[head].Time : newest;
    /// <summary>The time of the newest message added.</summary>
    public double NewestTime => newest;
    /// <summary>Messages added since creation.</summary>
    public long Added { get; private set; }
    /// <summary>Messages folded into the starting state before their window ran out, for want of room.</summary>
    public long FoldedEarly { get; private set; }

    /// <summary>Holds a message as received at <paramref name="serverTime"/>; older ones leave the window.</summary>
    public void Add(double serverTime, ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (data.IsEmpty) return;
        // The clock estimate may step back when it settles: the stream keeps its order.
        if (serverTime < newest) serverTime = newest;
        newest = serverTime;
        Expire(serverTime - WindowSeconds);
        if (data.Length > maxBytes) return;
        int at;
        while (!TryPlace(data.Length, out at))
        {
            if (arena.Length < maxBytes) Grow();
            else
            {
                FoldedEarly++;
                FoldOldest();
            }
        }
        data.CopyTo(arena.AsSpan(at));
        writePos = at + data.Length;
        if (count == entries.Length) GrowEntries();
        entries[(head + count) % entries.Length] = new Entry { Time = serverTime, Offset = at, Length = data.Length, Channel = channel };
        count++;
        Added++;
    }

    /// <summary>Folds every message older than <paramref name="before"/> into the starting state.</summary>
    public void Expire(double before)
    {
        while (count > 0 && entries[head].Time < before) FoldOldest();
    }

    /// <summary>Forgets everything: the messages and the starting state.</summary>
    public void Clear()
    {
        head = count = writePos = 0;
        newest = double.NegativeInfinity;
        start.Clear();
    }

    /// <summary>
    /// Holds this client's own state batch as the relay would forward it: each record stamped with
    /// <paramref name="sender"/>. Malformed batches are not held.
    /// </summary>
    internal void AddOwnStates(double serverTime, ReadOnlySpan<byte> batch, int sender)
    {
        scratch.Reset();
        try
        {
            Protocol.Messages.StateBatchMessage.Restamp(scratch, batch, sender);
        }
        catch (ProtocolException)
        {
            return;
        }
        Add(serverTime, scratch.Span, DeliveryChannel.Sequenced);
    }

    /// <summary>Holds a message this client sent, already stamped as the relay stamps it for the others.</summary>
    internal void AddOwn(double serverTime, INetMessage message)
    {
        MessageCodec.Encode(message, scratch);
        Add(serverTime, scratch.Span, message.Channel);
    }

    /// <summary>Where a message of <paramref name="length"/> bytes fits in the byte ring; false when it is full.</summary>
    bool TryPlace(int length, out int at)
    {
        at = 0;
        if (count == 0)
        {
            writePos = 0;
            return length <= arena.Length;
        }
        int oldest = entries[head].Offset;
        if (writePos > oldest)
        {
            // Held bytes run from the oldest to the write position: room after them, or else at the front.
            if (length <= arena.Length - writePos)
            {
                at = writePos;
                return true;
            }
            return length <= oldest;
        }
        if (writePos < oldest && length <= oldest - writePos)
        {
            at = writePos;
            return true;
        }
        return false;
    }

    void Grow()
    {
        var next = new byte[Math.Min(arena.Length * 2, maxBytes)];
        int pos = 0;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[(head + i) % entries.Length];
            arena.AsSpan(e.Offset, e.Length).CopyTo(next.AsSpan(pos));
            e.Offset = pos;
            pos += e.Length;
        }
        arena = next;
        writePos = pos;
    }

    void GrowEntries()
    {
        var next = new Entry[entries.Length * 2];
        for (int i = 0; i < count; i++) next[i] = entries[(head + i) % entries.Length];
        entries = next;
        head = 0;
    }

    void FoldOldest()
    {
        var e = entries[head];
        start.Fold(arena.AsSpan(e.Offset, e.Length), e.Time);
        head = (head + 1) % entries.Length;
        count--;
    }

    /// <summary>
    /// The window as a replay: a snapshot of the starting state at the window's start (the room as a late
    /// joiner would get it: joined message, cached creations, buffered calls, the newest state record of
    /// each object), when the window starts in a room, then every held message in order. Every joined
    /// message names <see cref="ReplayTransport.SpectatorActor"/> as the local peer, so the replay watches
    /// as nobody in the room.
    /// </summary>
    public ReplayStream ToReplay()
    {
        var stream = new ReplayStream();
        // A join inside the window starts the room afresh: what came before it was another room, or none.
        int joined = -1;
        for (int i = count - 1; i >= 0 && joined < 0; i--)
            if (arena[entries[(head + i) % entries.Length].Offset] == (byte)MessageType.Joined) joined = i;
        if (joined < 0 && start.Snapshot(OldestTime, ReplayTransport.SpectatorActor) is { } snapshot) stream.Add(snapshot);
        for (int i = Math.Max(joined, 0); i < count; i++)
        {
            var e = entries[(head + i) % entries.Length];
            var data = arena.AsSpan(e.Offset, e.Length);
            stream.Add(new ReplayMessage(e.Time, e.Channel,
                data[0] == (byte)MessageType.Joined ? StartingState.AsSpectator(data, ReplayTransport.SpectatorActor) : data.ToArray()));
        }
        return stream;
    }
}
