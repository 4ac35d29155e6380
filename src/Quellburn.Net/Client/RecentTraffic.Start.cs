/*
 * Maintains the room that a replay starts from. Fold looks at the type byte of a message leaving
 * the window: state batches and calls are read field by field, room messages are decoded in full,
 * and other types are dropped. Everything depends on joined: while it is null nothing else is
 * taken in, and a new joined message or a left-room message empties the state. Messages must be
 * folded in arrival order, since later ones overwrite or remove what earlier ones set. Snapshot
 * turns the result back into wire messages, and AsSpectator re-addresses joined messages still
 * inside the window.
 */
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Replay;

namespace Quellburn.Net;

public sealed partial class RecentTraffic
{
    readonly StartingState start = new();

    /// <summary>Objects in the starting state (cached creations), for figures and tests.</summary>
    public int StartingObjects => start.Objects.Count;

    /// <summary>
    /// The room as it stood at the window's start, kept by folding in each message that leaves the window.
    /// State records go into a fixed slot per view; only the rarer reliable messages are decoded.
    /// </summary>
    sealed class StartingState
    {
        /// <summary>
        /// The latest record of one view. Its length travels as one byte, so 255 bytes hold any
        /// payload; Length marks the valid part, since a longer earlier record may have left bytes
        /// behind it.
        /// </summary>
        sealed class StateSlot
        {
            public int Sender, TimeMs, Length;
            public readonly byte[] Payload = new byte[255];
        }

        /// <summary>
        /// Null while the window starts outside a room. Otherwise it is edited in place as players,
        /// master and properties change, so it doubles as the current player list and room table.
        /// </summary>
        JoinedMessage? joined;
        public readonly List<InstantiateMessage> Objects = new();
        readonly List<(int ViewId, int Sender, byte[] Data)> buffered = new();
        readonly Dictionary<int, StateSlot> states = new();
        readonly Stack<StateSlot> spareSlots = new();
        readonly NetWriter writer = new(1024);

        // The relay keeps at most this many buffered calls for a room.
        const int MaxBuffered = 256;

        /// <summary>
        /// Slots go back to the spare stack before the map is emptied, so the next room reuses
        /// their 255-byte arrays.
        /// </summary>
        public void Clear()
        {
            joined = null;
            Objects.Clear();
            buffered.Clear();
            foreach (var s in states.Values) spareSlots.Push(s);
            states.Clear();
        }

        public void Fold(ReadOnlySpan<byte> data, double time)
        {
            try
            {
                // Reading the first byte needs a non-empty message; Add drops empty ones before
                // they reach the ring.
                switch ((MessageType)data[0])
                {
                    case MessageType.StateBatch: FoldStates(data); break;
                    case MessageType.RemoteCall: FoldCall(data); break;
                    case MessageType.Joined or MessageType.LeftRoom or MessageType.PlayerEntered or MessageType.PlayerLeft
                        or MessageType.SetProperties or MessageType.Instantiate or MessageType.Destroy:
                        FoldRoom(MessageCodec.Decode(data, NetLimits.MaxServerMessageBytes));
                        break;
                }
            }
            catch (ProtocolException)
            {
                // Only parsed messages are held; a bad one changes nothing.
            }
        }

        void FoldStates(ReadOnlySpan<byte> data)
        {
            if (joined is null) return;
            var r = new NetReader(data);
            r.ReadByte();
            int n = r.ReadByte();
            for (int i = 0; i < n; i++)
            {
                int view = r.ReadVarInt(), sender = r.ReadVarInt(), time = r.ReadInt32();
                var payload = r.ReadBytes(r.ReadByte());
                // The slot is overwritten without comparing times: folding runs oldest first, so
                // the last record written is the newest. A view needs no entry in Objects to get a
                // slot.
                if (!states.TryGetValue(view, out var slot))
                {
                    slot = spareSlots.Count > 0 ? spareSlots.Pop() : new StateSlot();
                    states[view] = slot;
                }
                slot.Sender = sender;
                slot.TimeMs = time;
                slot.Length = payload.Length;
                payload.CopyTo(slot.Payload);
            }
        }

        void FoldCall(ReadOnlySpan<byte> data)
        {
            if (joined is null) return;
            var r = new NetReader(data);
            r.ReadByte();
            int view = r.ReadVarInt();
            r.ReadVarUInt();
            var target = (RpcTarget)r.ReadByte();
            int sender = r.ReadVarInt();
            // Only the buffered targets are kept, as a late joiner would not get the other calls.
            if (target is not (RpcTarget.AllBuffered or RpcTarget.OthersBuffered)) return;
            // The span points into the byte ring, whose space is reused once the message is
            // folded, so the call has to be copied. At the 257th call the oldest is dropped.
            buffered.Add((view, sender, data.ToArray()));
            if (buffered.Count > MaxBuffered) buffered.RemoveAt(0);
        }

        void FoldRoom(INetMessage m)
        {
            switch (m)
            {
                case JoinedMessage j:
                    // Clearing comes first because it also sets joined to null; the other way
                    // round the new room would be lost.
                    Clear();
                    joined = j;
                    return;
                case LeftRoomMessage:
                    Clear();
                    return;
            }
            if (joined is null) return;
            switch (m)
            {
                case PlayerEnteredMessage e:
                    // Removing an entry with the same actor number first keeps one entry per actor
                    // if the message repeats.
                    joined.Players.RemoveAll(p => p.Actor == e.Actor);
                    joined.Players.Add(new JoinedMessage.PlayerEntry { Actor = e.Actor, Name = e.Name, Properties = e.Properties });
                    break;
                case PlayerLeftMessage l:
                    joined.Players.RemoveAll(p => p.Actor == l.Actor);
                    joined.MasterActor = l.MasterActor;
                    if (joined.CleanupCacheOnLeave)
                    {
                        // ToList takes a copy because Forget removes from Objects, which must not
                        // change while it is being enumerated. The next line is still needed:
                        // Forget drops calls by view, while the player may also have called on
                        // views of others.
                        foreach (var o in Objects.Where(o => o.Owner == l.Actor).ToList()) Forget(o.ViewId);
                        buffered.RemoveAll(c => c.Sender == l.Actor);
                    }
                    break;
                case SetPropertiesMessage s:
                    // Target 0 means the room's own table, other numbers a player's. For a player
                    // who is not in the list there is no table and the message is ignored.
                    var table = s.TargetActor == 0 ? joined.RoomProperties : joined.Players.Find(p => p.Actor == s.TargetActor)?.Properties;
                    if (table is null) break;
                    foreach (var kv in s.Properties)
                    {
                        if (kv.Value is null) table.Remove(kv.Key);
                        else table[kv.Key] = kv.Value;
                    }
                    break;
                case InstantiateMessage i:
                    // The first creation of a view id wins; a repeated one would otherwise put the
                    // object into the snapshot twice.
                    if (!Objects.Exists(o => o.ViewId == i.ViewId)) Objects.Add(i);
                    break;
                case DestroyMessage d:
                    Forget(d.ViewId);
                    break;
            }
        }

        /// <summary>
        /// Removes all that hangs on a view, so a snapshot holds no calls or state for an object
        /// that is gone.
        /// </summary>
        void Forget(int viewId)
        {
            Objects.RemoveAll(o => o.ViewId == viewId);
            buffered.RemoveAll(c => c.ViewId == viewId);
            if (states.Remove(viewId, out var slot)) spareSlots.Push(slot);
        }

        /// <summary>The starting state as a snapshot at <paramref name="time"/>; null when the window starts outside a room.</summary>
        public ReplaySnapshot? Snapshot(double time, int spectatorActor)
        {
            if (joined is null) return null;
            // The held message is changed only for the encoding and then put back, so a later
            // snapshot or fold sees the real local actor.
            var (actor, created) = (joined.LocalActor, joined.Created);
            (joined.LocalActor, joined.Created) = (spectatorActor, false);
            var joinedBytes = MessageCodec.Encode(joined);
            (joined.LocalActor, joined.Created) = (actor, created);
            var cached = new List<byte[]>();
            // Creations go in ahead of the buffered calls, so a call follows the creation of the
            // object it addresses.
            foreach (var o in Objects) cached.Add(MessageCodec.Encode(o));
            foreach (var c in buffered) cached.Add(c.Data);
            var batches = new List<byte[]>();
            int n = 0;
            // Records go out in view id order, at most 32 to a batch: 70 views give batches of 32,
            // 32 and 6.
            foreach (var (view, slot) in states.OrderBy(s => s.Key))
            {
                if (n == 0)
                {
                    writer.Reset();
                    writer.WriteByte((byte)MessageType.StateBatch);
                    writer.WriteByte(0);
                }
                StateBatchMessage.WriteRecord(writer, view, slot.Sender, slot.TimeMs, slot.Payload.AsSpan(0, slot.Length));
                if (++n == 32) Flush();
            }
            if (n > 0) Flush();
            return new ReplaySnapshot(time, joinedBytes, cached, batches);

            void Flush()
            {
                // The count byte at offset 1 was written as 0, because the number of records is
                // known only now. Resetting n makes the next record open a new batch.
                writer.PatchByte(1, (byte)n);
                batches.Add(writer.ToArray());
                n = 0;
            }
        }

        /// <summary>A joined message re-addressed to a spectator: the room as it was, watched by nobody in it.</summary>
        public static byte[] AsSpectator(ReadOnlySpan<byte> data, int spectatorActor)
        {
            try
            {
                // Other messages and undecodable ones come back as an unchanged copy, so the
                // caller gets an array of its own in each case.
                if (MessageCodec.Decode(data, NetLimits.MaxServerMessageBytes) is not JoinedMessage j) return data.ToArray();
                j.LocalActor = spectatorActor;
                j.Created = false;
                return MessageCodec.Encode(j);
            }
            catch (ProtocolException)
            {
                return data.ToArray();
            }
        }
    }
}
