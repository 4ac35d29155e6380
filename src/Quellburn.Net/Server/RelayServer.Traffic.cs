/*
 * Relays what a client or referee sends while seated in a room: property writes, remote calls,
 * object creations and destructions, and state records. Each handler finds the sender's room first
 * and refuses bad input through Drop, which also raises the sender's abuse score. Accepted
 * messages are stamped with the sender's actor and go out through SendToRoom, which leaves the
 * encoded bytes in the shared writer; buffered calls and creations copy them into room.Cache,
 * replayed by JoinHere to newcomers. State records are instead appended to each receiver's
 * PendingState, sent once full, complete or due.
 */
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;

namespace Quellburn.Net.Server;

public sealed partial class RelayServer
{
    void OnSetProperties(Session s, SetPropertiesMessage m)
    {
        var room = s.Room;
        if (room is null)
        {
            Drop(s, DropReason.UnknownRoom, "property write outside a room");
            return;
        }
        // The referee is exempt and uses up no allowance. For others, a write that a later check
        // refuses has still been charged.
        if (!s.IsReferee && !s.Writes.Take(Now))
        {
            Drop(s, DropReason.RateLimited, "property writes");
            return;
        }
        PropertyTable target;
        // Target 0 is the room itself. A referee sits in Members but not in Players, so a write
        // aimed at its actor number ends in the unknown branch.
        if (m.TargetActor == 0) target = room.Properties;
        else if (room.Players.TryGetValue(m.TargetActor, out var p)) target = p.Properties;
        else
        {
            Drop(s, DropReason.UnknownObject, $"property write to unknown actor {m.TargetActor}");
            return;
        }
        if (options.PropertyWrites is { } policy)
        {
            // One refused key rejects the whole write; nothing has been applied yet, so no partial
            // change remains.
            foreach (var (key, value) in m.Properties)
            {
                if (policy(new PropertyWrite(m.TargetActor, s.Actor, room.Master == s.Actor, key, value) { RoomHasReferee = room.Referee is not null })) continue;
                Drop(s, DropReason.NotAllowed, $"write of {key} to {(m.TargetActor == 0 ? "the room" : "player " + m.TargetActor)}");
                return;
            }
        }
        // The resulting size is worked out without touching the target, with a null value counted
        // as a removal. This has to come before Apply, which changes the live table in place.
        if (!FitsLimits(room, target, m.Properties, m.TargetActor == 0))
        {
            Drop(s, DropReason.TooLarge, $"write to {(m.TargetActor == 0 ? "the room" : "player " + m.TargetActor)} over the table limits");
            return;
        }
        Room.Apply(target, m.Properties);
        m.Sender = s.Actor;
        // Excluding actor 0 excludes nobody, so the writer gets its own change back along with
        // everyone else.
        SendToRoom(room, m, 0);
        // Lobby lists show only visible rooms and their lobby keys, so other writes leave the list
        // generation, and with it the cached entries, valid.
        if (m.TargetActor == 0 && room.IsVisible && m.Properties.Keys.Any(k => room.LobbyKeys.Contains(k))) MarkListDirty(room.Version);
    }

    bool IsKnownView(Room room, int viewId) => IsFixedView(viewId) || room.Views.ContainsKey(viewId);

    /// <summary>
    /// These ids lie below the first actor's own range, so they need no entry in room.Views; the
    /// current master is the one whose state for them is accepted.
    /// </summary>
    static bool IsFixedView(int viewId) => viewId > 0 && viewId < NetLimits.ViewIdsPerActor;

    void OnRemoteCall(Session s, RemoteCallMessage m)
    {
        var room = s.Room;
        if (room is null)
        {
            Drop(s, DropReason.UnknownRoom, "call outside a room");
            return;
        }
        if (!s.IsReferee && !s.Calls.Take(Now))
        {
            Drop(s, DropReason.RateLimited, "remote calls");
            return;
        }
        if (!IsKnownView(room, m.ViewId))
        {
            Drop(s, DropReason.UnknownObject, $"call {m.Call} on unknown view {m.ViewId}");
            return;
        }
        Stats.CallsIn++;
        m.Sender = s.Actor;
        // The sender ran its own handler already: "all" and "others" both go to everybody else.
        SendToRoom(room, m, s.Actor);
        Stats.CallsOut += room.Players.Count - 1;
        if (m.Target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered)
        {
            // The copy must be taken before anything else encodes into the shared writer. It
            // already carries the stamped sender, so a later joiner sees the same call as those
            // present.
            room.Cache.Add(new Room.CachedEvent(m.ViewId, s.Actor, false, writer.ToArray()));
            TrimCallCache(room, s.Actor);
        }
    }

    /// <summary>Forgets the oldest buffered calls while the sender's or the room's share is over its limits; creations stay.</summary>
    void TrimCallCache(Room room, int sender)
    {
        int mine = 0, mineBytes = 0, all = 0, allBytes = 0;
        foreach (var e in room.Cache)
        {
            if (e.IsCreation) continue;
            all++;
            allBytes += e.Datagram.Length;
            if (e.Sender != sender) continue;
            mine++;
            mineBytes += e.Datagram.Length;
        }
        // Entries are appended as they arrive, so index order is oldest first. With a limit of 2
        // calls per player and A1, B1, A2, A3 cached, A's count of 3 evicts A1 and the loop stops
        // at 2. A call that alone exceeds a byte limit is evicted too, even if just added.
        for (int i = 0; i < room.Cache.Count;)
        {
            bool overMine = mine > options.MaxCachedCallsPerPlayer || mineBytes > options.MaxCachedCallBytesPerPlayer;
            bool overAll = all > options.MaxCachedCallsPerRoom || allBytes > options.MaxCachedCallBytesPerRoom;
            if (!overMine && !overAll) return;
            var e = room.Cache[i];
            // While only the sender is over its share, other players' calls are passed over; once
            // the room is over, anyone's oldest call may go.
            if (e.IsCreation || (!overAll && e.Sender != sender))
            {
                i++;
                continue;
            }
            // The index stays put, because removal shifts the next entry into this position.
            room.Cache.RemoveAt(i);
            Stats.CachedCallsEvicted++;
            all--;
            allBytes -= e.Datagram.Length;
            if (e.Sender != sender) continue;
            mine--;
            mineBytes -= e.Datagram.Length;
        }
    }

    void OnInstantiate(Session s, InstantiateMessage m)
    {
        var room = s.Room;
        if (room is null)
        {
            Drop(s, DropReason.UnknownRoom, "instantiate outside a room");
            return;
        }
        // An actor may create only ids in its own range, which keeps it from claiming another's.
        // If ViewIdsPerActor were 1000, actor 3 could use 3001 to 3999, but not 3000 or an id
        // still in use.
        if (m.ViewId / NetLimits.ViewIdsPerActor != s.Actor || m.ViewId % NetLimits.ViewIdsPerActor == 0 || room.Views.ContainsKey(m.ViewId))
        {
            Drop(s, DropReason.NotAllowed, $"instantiate of view {m.ViewId} by actor {s.Actor}");
            return;
        }
        if (options.ObjectCreations is { } policy)
        {
            // Counts the sender's existing objects of this template; the one being requested is
            // not included.
            int live = 0;
            foreach (var (view, owner) in room.Views)
                if (owner == s.Actor && room.ViewTemplates.TryGetValue(view, out var t) && t == m.Template) live++;
            if (!policy(new ObjectCreation(s.Actor, room.Master == s.Actor, m.Template, m.ViewId, live)))
            {
                Drop(s, DropReason.NotAllowed, $"instantiate of '{m.Template}' by actor {s.Actor}");
                return;
            }
        }
        m.Owner = s.Actor;
        room.Views[m.ViewId] = s.Actor;
        room.ViewTemplates[m.ViewId] = m.Template;
        SendToRoom(room, m, s.Actor);
        // Marked as a creation, so TrimCallCache never evicts it; it goes when the view is
        // destroyed or when its owner leaves a room that cleans up.
        room.Cache.Add(new Room.CachedEvent(m.ViewId, s.Actor, true, writer.ToArray()));
    }

    void OnDestroy(Session s, DestroyMessage m)
    {
        var room = s.Room;
        if (room is null)
        {
            Drop(s, DropReason.UnknownRoom, "destroy outside a room");
            return;
        }
        // Fixed views are not in room.Views, so a destroy of one is refused here even from the
        // master.
        if (!room.Views.TryGetValue(m.ViewId, out var owner))
        {
            Drop(s, DropReason.UnknownObject, $"destroy of unknown view {m.ViewId}");
            return;
        }
        if (owner != s.Actor && room.Master != s.Actor)
        {
            Drop(s, DropReason.NotAllowed, $"destroy of view {m.ViewId} by actor {s.Actor}");
            return;
        }
        room.Views.Remove(m.ViewId);
        room.ViewTemplates.Remove(m.ViewId);
        // Removes the creation and the calls buffered on it together, so a newcomer is not sent
        // calls for an object that is gone.
        room.Cache.RemoveAll(e => e.ViewId == m.ViewId);
        m.Sender = s.Actor;
        SendToRoom(room, m, s.Actor);
    }

    /// <summary>State arrives raw and is copied record by record into each receiver's pending batch, without building messages.</summary>
    void OnStateDatagram(Session s, ReadOnlySpan<byte> data)
    {
        var room = s.Room;
        if (room is null)
        {
            Drop(s, DropReason.UnknownRoom, "state outside a room");
            return;
        }
        if (data.Length > NetLimits.MaxMessageBytes)
        {
            Drop(s, DropReason.Malformed, "state datagram too large");
            return;
        }
        // Framing is checked whole first, so a malformed datagram forwards nothing.
        var check = new NetReader(data);
        int n;
        try
        {
            check.ReadByte();
            n = check.ReadByte();
            for (int i = 0; i < n; i++)
            {
                check.ReadVarInt();
                check.ReadVarInt();
                check.ReadInt32();
                check.ReadBytes(check.ReadByte());
            }
            check.ExpectEnd();
        }
        catch (ProtocolException e)
        {
            Drop(s, DropReason.Malformed, e.Message);
            return;
        }
        var r = new NetReader(data);
        r.ReadByte();
        r.ReadByte();
        for (int i = 0; i < n; i++)
        {
            int viewId = r.ReadVarInt();
            // Read only to step past it: the forwarded record carries s.Actor, whatever the sender
            // wrote here.
            r.ReadVarInt();
            int sendTimeMs = r.ReadInt32();
            var payload = r.ReadBytes(r.ReadByte());
            // Each record is charged separately. Running out abandons the rest of the datagram,
            // but records already handled stay forwarded.
            if (!s.IsReferee && !s.States.Take(Now))
            {
                Drop(s, DropReason.RateLimited, "state records");
                return;
            }
            if (!room.Views.ContainsKey(viewId) && !IsFixedView(viewId) && viewId / 1000 == s.Actor)
            {
                // The creation is on the reliable channel and may come after a record sent on the sequenced one.
                Stats.CountDrop(DropReason.EarlyState);
                // Each view id is logged once; emptying the set at 1024 keeps invented ids from
                // growing it without end.
                if (room.EarlyStateLogged.Count >= 1024) room.EarlyStateLogged.Clear();
                if (room.EarlyStateLogged.Add(viewId)) Noisy($"state of view {viewId} from #{s.Connection} before its creation; such records are dropped");
                continue;
            }
            // A created view takes state from its owner only, even if another actor is master; a
            // fixed view takes it from the master only.
            bool mine = room.Views.TryGetValue(viewId, out var owner) ? owner == s.Actor : IsFixedView(viewId) && room.Master == s.Actor;
            if (!mine)
            {
                Drop(s, DropReason.NotAllowed, $"state of view {viewId} by actor {s.Actor}");
                // A sender disconnected for abuse forwards nothing more.
                if (s.Room is null) return;
                continue;
            }
            Stats.RecordsIn++;
            room.StreamSeen[viewId] = Now;
            if (Now >= room.NextStreamCount) room.CountStreams(Now);
            foreach (var p in room.Members)
            {
                if (p.Actor == s.Actor) continue;
                int size = 12 + payload.Length;
                // Flushing before the append keeps this record out of the full batch; the count is
                // then zero, so the block below starts a new one.
                if (p.PendingCount == StateBatchMessage.MaxRecords || p.PendingState.Length + size > options.MaxStateBatchBytes) FlushState(p);
                if (p.PendingCount == 0)
                {
                    p.PendingState.Reset();
                    p.PendingState.WriteByte((byte)MessageType.StateBatch);
                    // Holds the place of the record count, which FlushState patches at offset 1
                    // when the batch is sent.
                    p.PendingState.WriteByte(0);
                    p.PendingSince = Now;
                    pendingState.Add(p);
                }
                StateBatchMessage.WriteRecord(p.PendingState, viewId, s.Actor, sendTimeMs, payload);
                p.PendingCount++;
                // The batch is complete once every other streaming view of the room is in: no need to wait.
                if (p.PendingCount >= room.ExpectedRecordsFor(p.Actor)) FlushState(p);
            }
        }
    }

    void FlushState()
    {
        // A batch's age runs from its first record. With Now at 10.00 and a delay of 0.02, one
        // begun at 9.97 is sent and one begun at 9.99 waits.
        double due = Now - options.StateFlushDelay;
        // Sessions flushed early by OnStateDatagram, or emptied by LeaveRoom, are still listed
        // with a count of zero.
        pendingState.RemoveAll(s => s.PendingCount == 0);
        foreach (var s in pendingState)
            if (s.PendingSince <= due) FlushState(s);
        pendingState.RemoveAll(s => s.PendingCount == 0);
    }

    /// <summary>
    /// Leaves the session in pendingState, since the caller may be iterating that list. The
    /// statistics read the count and length, so they must come before the reset.
    /// </summary>
    void FlushState(Session s)
    {
        s.PendingState.PatchByte(1, (byte)s.PendingCount);
        SendTo(s.Connection, s.PendingState.Span, DeliveryChannel.Sequenced);
        Stats.RecordsOut += s.PendingCount;
        Stats.StateDatagramsOut++;
        Stats.StateBytesOut += s.PendingState.Length + transport.OverheadBytes(DeliveryChannel.Sequenced);
        s.PendingCount = 0;
        s.PendingState.Reset();
    }
}
