using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Replay;
using Quellburn.Net.Server;

namespace Quellburn.Game;

/// <summary>
/// A room's recording cut into one demo per match: when a match has ended (its status set in "TDM" and
/// "FFA", a side's 12th round win in "NORMAL") and the next one begins (status 0 again), the demo is
/// finished and a new one starts from a snapshot of the room.
/// </summary>
public sealed class MatchRecording : IRoomRecording
{
    readonly Func<IReplaySink> newSink;
    readonly ReplayRecorder recorder;
    string mode = "";
    int status, roundsA, roundsB;
    bool matchOver;

    public MatchRecording(Func<IReplaySink> newSink)
    {
        this.newSink = newSink;
        recorder = new ReplayRecorder(newSink());
    }

    /// <summary>Demos begun for this room.</summary>
    public int Matches { get; private set; } = 1;
    public bool SnapshotWanted => recorder.SnapshotWanted;

    public void Message(double now, ReadOnlySpan<byte> datagram, DeliveryChannel channel)
    {
        recorder.Message(now, datagram, channel);
        if (datagram.Length == 0 || datagram[0] != (byte)MessageType.SetProperties) return;
        SetPropertiesMessage write;
        try { write = (SetPropertiesMessage)MessageCodec.Decode(datagram, NetLimits.MaxServerMessageBytes); }
        catch (ProtocolException) { return; }
        if (write.TargetActor != 0) return;
        Note(write.Properties);
        if (!write.Properties.TryGetValue(RoomKeys.GameStatus, out var v) || v is not int written) return;
        if (status == 0 && written != 0 && (mode != GameModes.Normal || roundsA > 11 || roundsB > 11)) matchOver = true;
        else if (written == 0 && matchOver)
        {
            matchOver = false;
            Matches++;
            recorder.StartNewSink(newSink(), now);
        }
        status = written;
    }

    public void Snapshot(double now, ReadOnlySpan<byte> joined, IReadOnlyList<byte[]> cached)
    {
        recorder.Snapshot(now, joined, cached);
        if (Matches > 1 || mode.Length > 0) return;
        // The room's mode and the match's state when the recording began.
        try
        {
            var j = (JoinedMessage)MessageCodec.Decode(joined, NetLimits.MaxServerMessageBytes);
            Note(j.RoomProperties);
            if (j.RoomProperties.TryGetValue(RoomKeys.GameStatus, out var s) && s is int st) status = st;
        }
        catch (ProtocolException) { }
    }

    void Note(Quellburn.Net.PropertyTable p)
    {
        if (p.TryGetValue(RoomKeys.GameMode, out var m) && m is string mode) this.mode = mode;
        if (p.TryGetValue(RoomKeys.TeamANormalScore, out var a) && a is int ra) roundsA = ra;
        if (p.TryGetValue(RoomKeys.TeamBNormalScore, out var b) && b is int rb) roundsB = rb;
    }

    public void Closed(double now) => recorder.Closed(now);
}
