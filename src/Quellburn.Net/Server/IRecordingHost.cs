using Quellburn.Net.Protocol;

namespace Quellburn.Net.Server;

/// <summary>
/// Records rooms: the relay asks for a recording when a room opens and feeds it what a spectator of the
/// room would receive. Calls come on the relay's thread and must not block for long.
/// </summary>
public interface IRecordingHost
{
    /// <summary>A room opened; its recording, or null to leave it unrecorded.</summary>
    IRoomRecording? RoomOpened(string version, string roomName);
}

/// <summary>One room's recording.</summary>
public interface IRoomRecording
{
    /// <summary>A datagram sent to the room's members at server time <paramref name="now"/>; valid only during the call.</summary>
    void Message(double now, ReadOnlySpan<byte> datagram, DeliveryChannel channel);
    /// <summary>The room as a late joiner gets it: its joined message and cached datagrams, in order.</summary>
    void Snapshot(double now, ReadOnlySpan<byte> joined, IReadOnlyList<byte[]> cached);
    /// <summary>The room closed or the relay stopped recording it.</summary>
    void Closed(double now);
    /// <summary>Asks for a snapshot at once (a new file begins), besides the regular ones.</summary>
    bool SnapshotWanted => false;
}
