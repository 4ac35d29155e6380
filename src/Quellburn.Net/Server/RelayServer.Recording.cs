using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Replay;

namespace Quellburn.Net.Server;

public sealed partial class RelayServer
{
    /// <summary>
    /// Seats the room's recording as a member without an actor number: it gets every broadcast and state
    /// batch a spectator would, and counts in no player list, seat limit or master election.
    /// </summary>
    void StartRecording(Room room)
    {
        IRoomRecording? recording;
        try
        {
            recording = options.Recordings!.RoomOpened(room.Version, room.Name);
        }
        catch (Exception e)
        {
            Log($"recording of room '{room.Name}' failed to start: {e.GetType().Name}: {e.Message}");
            return;
        }
        if (recording is null) return;
        int connection = nextLocalConnection--;
        var r = new Session(connection, "", options, Now) { Welcomed = true, IsRecorder = true, Version = room.Version, Name = "Recorder", Room = room, Actor = -1 };
        recordings[connection] = recording;
        room.Members.Add(r);
        room.Recorder = r;
        recordedRooms.Add(room);
        Log($"recording room '{room.Name}'");
    }

    void Record(IRoomRecording recording, ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (failedRecordings.Count > 0 && failedRecordings.Any(x => x.Recorder is { } r && recordings.GetValueOrDefault(r.Connection) == recording)) return;
        try { recording.Message(Now, data, channel); }
        catch (Exception e) { RecordingFailed(recording, e); }
    }

    void SnapshotRecordedRooms()
    {
        if (failedRecordings.Count > 0)
        {
            foreach (var room in failedRecordings) StopRecording(room);
            failedRecordings.Clear();
        }
        for (int i = 0; i < recordedRooms.Count; i++)
        {
            var room = recordedRooms[i];
            if (Now >= room.NextSnapshotAt || (room.Recorder is { } r && recordings.TryGetValue(r.Connection, out var rec) && rec.SnapshotWanted)) Snapshot(room);
        }
    }

    readonly List<Room> failedRecordings = new();

    /// <summary>What a spectator joining now would get: the joined message and the room's cache.</summary>
    void Snapshot(Room room)
    {
        if (room.Recorder is not { } r || !recordings.TryGetValue(r.Connection, out var recording)) return;
        room.NextSnapshotAt = Now + options.SnapshotInterval;
        // Records waiting for the recording go first, so the snapshot follows them in its stream.
        if (r.PendingCount > 0) FlushState(r);
        var joined = JoinedFor(room, ReplayTransport.SpectatorActor, created: false);
        foreach (var p in room.Players.Values)
            joined.Players.Add(new JoinedMessage.PlayerEntry { Actor = p.Actor, Name = p.Name, Properties = new PropertyTable(p.Properties) });
        if (failedRecordings.Contains(room)) return;
        var cached = room.Cache.Select(e => e.Datagram).ToList();
        try { recording.Snapshot(Now, MessageCodec.Encode(joined), cached); }
        catch (Exception e) { RecordingFailed(recording, e); }
    }

    void StopRecording(Room room)
    {
        if (room.Recorder is not { } r) return;
        room.Members.Remove(r);
        room.Recorder = null;
        recordedRooms.Remove(room);
        if (!recordings.Remove(r.Connection, out var recording)) return;
        try { recording.Closed(Now); }
        catch (Exception e) { Log($"recording of room '{room.Name}' failed to close: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>A recording that throws (a full disk) gets nothing more and is stopped after this update; the room plays on.</summary>
    void RecordingFailed(IRoomRecording recording, Exception e)
    {
        var room = recordedRooms.FirstOrDefault(x => x.Recorder is { } r && recordings.GetValueOrDefault(r.Connection) == recording);
        if (room?.Recorder is null || failedRecordings.Contains(room)) return;
        Log($"recording of room '{room.Name}' stopped: {e.GetType().Name}: {e.Message}");
        failedRecordings.Add(room);
    }

    /// <summary>Ends every recording (the relay is shutting down): each file is finished properly.</summary>
    public void StopRecordings()
    {
        foreach (var room in recordedRooms.ToList()) StopRecording(room);
    }
}
