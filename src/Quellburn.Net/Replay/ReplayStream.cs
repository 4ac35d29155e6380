using Quellburn.Net.Protocol;

namespace Quellburn.Net.Replay;

/// <summary>One datagram the relay sent to a room's members, with the server time it left at.</summary>
public readonly record struct ReplayMessage(double Time, DeliveryChannel Channel, byte[] Data);

/// <summary>
/// The room as a late joiner would get it at <see cref="Time"/>: the joined message (the spectator is not
/// among its players), the cached creations and buffered calls in order, and state batches holding the
/// latest record of every live view. Playback starts or seeks from one of these.
/// </summary>
public sealed record ReplaySnapshot(double Time, byte[] Joined, IReadOnlyList<byte[]> Cached, IReadOnlyList<byte[]> State)
{
    /// <summary>
    /// Unbuffered calls a late joiner would have missed and a viewer needs to see the same: the recent calls
    /// on each live created view (a death is one) and the last seconds of calls on the fixed views (the
    /// feeds), in their order; delivered after <see cref="Cached"/>.
    /// </summary>
    public IReadOnlyList<byte[]> Calls { get; init; } = [];
}

/// <summary>A snapshot and the position in the message list it stands before.</summary>
public readonly record struct ReplayKeyframe(ReplaySnapshot Snapshot, int MessageIndex);

/// <summary>Where recorded traffic goes: a stream in memory, or a demo file.</summary>
public interface IReplaySink
{
    void Add(in ReplayMessage message);
    void Add(ReplaySnapshot snapshot);
    /// <summary>The recording ended (the room closed or the relay stopped).</summary>
    void Close(double time);
}

/// <summary>
/// A recorded stream of server-to-client traffic in server order, with snapshots to start from. Knows
/// nothing of files: demos read into one, and a client's own buffer of received messages can fill one.
/// </summary>
public sealed class ReplayStream : IReplaySink
{
    readonly List<ReplayMessage> messages = new();
    readonly List<ReplayKeyframe> keyframes = new();

    public IReadOnlyList<ReplayMessage> Messages => messages;
    public IReadOnlyList<ReplayKeyframe> Keyframes => keyframes;
    /// <summary>Server time of the first snapshot (the start of playback).</summary>
    public double StartTime => keyframes.Count > 0 ? keyframes[0].Snapshot.Time : messages.Count > 0 ? messages[0].Time : 0;
    /// <summary>Server time of the last thing recorded.</summary>
    public double EndTime { get; private set; }
    public double Duration => EndTime - StartTime;
    /// <summary>Set once the recording ended normally.</summary>
    public bool Closed { get; private set; }

    public void Add(in ReplayMessage message)
    {
        messages.Add(message);
        EndTime = Math.Max(EndTime, message.Time);
    }

    public void Add(ReplaySnapshot snapshot)
    {
        keyframes.Add(new ReplayKeyframe(snapshot, messages.Count));
        EndTime = Math.Max(EndTime, snapshot.Time);
    }

    public void Close(double time)
    {
        EndTime = Math.Max(EndTime, time);
        Closed = true;
    }

    /// <summary>The last keyframe at or before <paramref name="time"/> (the first when none is).</summary>
    public int KeyframeAt(double time)
    {
        int best = 0;
        for (int i = 1; i < keyframes.Count; i++)
            if (keyframes[i].Snapshot.Time <= time) best = i;
        return best;
    }
}
