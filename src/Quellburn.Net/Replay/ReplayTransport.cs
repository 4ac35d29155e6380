using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Transport;

namespace Quellburn.Net.Replay;

/// <summary>
/// A client transport that plays a recorded stream to an ordinary <see cref="NetClient"/>: a welcome, the
/// room from the nearest snapshot, then every recorded datagram once the replay clock reaches its server
/// time. The client sees the match as a spectator (it is in no player list and never master); whatever it
/// sends is swallowed, except that clock probes are answered from the replay clock. Give the client
/// <see cref="Clock"/> as its clock so its shared clock reads the recorded server time.
/// </summary>
public sealed class ReplayTransport : IClientTransport
{
    /// <summary>The actor number a replaying client has: above any the relay hands out in practice, and never master.</summary>
    public const int SpectatorActor = 999_999;

    readonly ReplayStream stream;
    readonly Queue<double> pings = new();
    readonly NetWriter writer = new(64);
    bool connectAsked, connected;
    bool rebuild;
    int next;
    IReadOnlyList<byte[]> heldCalls = [];

    public ReplayTransport(ReplayStream stream, double? startAt = null)
    {
        this.stream = stream;
        Now = Math.Clamp(startAt ?? stream.StartTime, stream.StartTime, Math.Max(stream.StartTime, stream.EndTime));
    }

    public ReplayStream Stream => stream;
    /// <summary>The replay clock: recorded server seconds.</summary>
    public double Now { get; private set; }
    public Func<double> Clock => () => Now;
    /// <summary>Every recorded datagram has been delivered and the clock is at the end.</summary>
    public bool AtEnd => connected && next >= stream.Messages.Count && Now >= stream.EndTime;
    /// <summary>Datagrams the client sent and nobody will ever get.</summary>
    public long Swallowed { get; private set; }
    /// <summary>
    /// After each rebuild, wait for <see cref="Release"/> before the snapshot's recent calls and the stream go
    /// on: a game loads its map and starts the new objects first, so that the calls find them ready.
    /// </summary>
    public bool HoldAfterRebuild { get; set; }
    /// <summary>A rebuild is waiting for <see cref="Release"/>.</summary>
    public bool Holding { get; private set; }

    /// <summary>Lets a held rebuild go on at the next poll.</summary>
    public void Release() => Holding = false;

    /// <summary>Times the room was rebuilt from a snapshot (the first start included).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Moves the replay clock on; the datagrams now due go out at the next poll.</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0) Now = Math.Min(Now + seconds, Math.Max(Now, stream.EndTime));
    }

    /// <summary>
    /// Jumps to <paramref name="time"/> (clamped to the recording). Forward within reach it plays on; backward,
    /// or past a later snapshot, the room is rebuilt from the nearest snapshot before it and played forward.
    /// </summary>
    public void Seek(double time)
    {
        time = Math.Clamp(time, stream.StartTime, Math.Max(stream.StartTime, stream.EndTime));
        int k = stream.KeyframeAt(time);
        bool pastSnapshot = k < stream.Keyframes.Count && stream.Keyframes[k].MessageIndex > next;
        if (time < Now || pastSnapshot) rebuild = true;
        Now = time;
    }

    public void Connect() => connectAsked = true;

    public void Send(ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (data.Length > 0 && data[0] == (byte)MessageType.Ping && data.Length == 9)
        {
            pings.Enqueue(BitConverter.ToDouble(data[1..]));
            return;
        }
        Swallowed++;
    }

    public void Flush() { }

    public void Poll(IClientTransportListener listener)
    {
        if (connectAsked && !connected)
        {
            connected = true;
            rebuild = true;
            listener.OnTransportConnected();
            Deliver(listener, new WelcomeMessage { ConnectionId = -1, ServerTime = Now });
        }
        if (!connected) return;
        while (pings.TryDequeue(out double sent)) Deliver(listener, new PongMessage { ClientTime = sent, ServerTime = Now });
        if (rebuild) Rebuild(listener);
        if (Holding) return;
        if (heldCalls.Count > 0)
        {
            foreach (var d in heldCalls) listener.OnTransportReceive(d, DeliveryChannel.ReliableOrdered);
            heldCalls = [];
        }
        var messages = stream.Messages;
        while (next < messages.Count && messages[next].Time <= Now)
        {
            var m = messages[next++];
            listener.OnTransportReceive(m.Data, m.Channel);
        }
    }

    void Rebuild(IClientTransportListener listener)
    {
        rebuild = false;
        Rebuilds++;
        if (stream.Keyframes.Count == 0)
        {
            next = 0;
            return;
        }
        var k = stream.Keyframes[stream.KeyframeAt(Now)];
        listener.OnTransportReceive(k.Snapshot.Joined, DeliveryChannel.ReliableOrdered);
        foreach (var d in k.Snapshot.Cached) listener.OnTransportReceive(d, DeliveryChannel.ReliableOrdered);
        foreach (var d in k.Snapshot.State) listener.OnTransportReceive(d, DeliveryChannel.Sequenced);
        heldCalls = k.Snapshot.Calls;
        Holding = HoldAfterRebuild;
        next = k.MessageIndex;
    }

    void Deliver(IClientTransportListener listener, INetMessage m)
    {
        MessageCodec.Encode(m, writer);
        listener.OnTransportReceive(writer.Span, m.Channel);
    }

    public void Disconnect() => connected = connectAsked = false;

    public int OverheadBytes(DeliveryChannel channel) => 0;

    public void Dispose() => Disconnect();
}
