using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Transport;

namespace Quellburn.Net.Server;

public sealed partial class RelayServer
{
    /// <summary>Room list generation per version: bumped by every change a lobby client would see.</summary>
    readonly Dictionary<string, long> listGenerations = new(StringComparer.Ordinal);
    /// <summary>Encoded list entries per version and query, built once per update for all clients asking the same.</summary>
    readonly Dictionary<(string Version, RoomListQuery Query), (long Generation, List<byte[]> Entries, int Total)> listCache = new();
    readonly NetWriter listWriter = new(1024);

    void OnJoinOrCreate(Session s, JoinOrCreateMessage m)
    {
        string? refusal = null;
        rooms.TryGetValue((s.Version, m.RoomName), out var room);
        if (s.Room is not null) refusal = "already in a room";
        else if (s.PendingJoin is not null) refusal = "already joining";
        else if (m.RoomName.Trim().Length == 0) refusal = "invalid room name";
        else if (!s.Joins.Take(Now))
        {
            Drop(s, DropReason.RateLimited, "room joins");
            refusal = "joining too fast";
        }
        else if (room is null && options.Directory is { } directory)
        {
            // A name this relay does not host: the fleet says where it is, or where a new room goes.
            if (m.Ticket.Length == 0)
            {
                BeginPlacement(s, m, directory);
                return;
            }
            refusal = TicketRefusal(s, m, directory);
        }
        if (refusal is not null)
        {
            Send(s, new JoinFailedMessage { RoomName = m.RoomName, Reason = refusal });
            return;
        }
        JoinHere(s, m, room);
    }

    /// <summary>Seats the player in the room of this relay (creating it when there is none), or tells it why not.</summary>
    void JoinHere(Session s, JoinOrCreateMessage m, Room? room)
    {
        string? refusal = null;
        if (room is not null && !room.IsOpen) refusal = "room closed";
        else if (room is not null && room.Players.Count >= room.MaxPlayers) refusal = "room full";
        else if (room is not null && !IsExempt(s.Address) && room.Members.Count(p => !p.IsReferee && !p.IsRecorder && p.Address == s.Address) >= options.MaxSeatsPerAddressPerRoom)
            refusal = "too many players from one address";
        else if (room is null) refusal = CreationRefusal(s, m.Options);
        if (refusal is not null)
        {
            Send(s, new JoinFailedMessage { RoomName = m.RoomName, Reason = refusal });
            return;
        }
        bool created = room is null;
        if (room is null)
        {
            room = new Room(s.Version, m.RoomName, m.Options);
            rooms[(s.Version, m.RoomName)] = room;
            Stats.RoomsCreated++;
            s.RoomsCreatedAt.Enqueue(Now);
            if (!roomsCreatedByAddress.TryGetValue(s.Address, out var byAddress)) roomsCreatedByAddress[s.Address] = byAddress = new();
            byAddress.Enqueue(Now);
            Log($"room '{room.Name}' created by '{s.Name}' (version {room.Version}, max {room.MaxPlayers})");
            if (options.Referees is not null) SeatReferee(room);
            PublishRoom(room);
            if (options.Recordings is not null) StartRecording(room);
        }

        s.Room = room;
        s.Actor = room.NextActor++;
        s.Properties = new PropertyTable();
        room.Players[s.Actor] = s;
        room.Members.Add(s);
        if (room.Master == 0) room.Master = s.Actor;
        Log($"'{s.Name}' joined room '{room.Name}' as actor {s.Actor} ({room.Players.Count} players)");

        var joined = JoinedFor(room, s.Actor, created);
        foreach (var p in room.Players.Values)
            joined.Players.Add(new JoinedMessage.PlayerEntry { Actor = p.Actor, Name = p.Name, Properties = new PropertyTable(p.Properties) });
        Send(s, joined);
        foreach (var e in room.Cache) SendTo(s.Connection, e.Datagram, DeliveryChannel.ReliableOrdered);

        var entered = new PlayerEnteredMessage { Actor = s.Actor, Name = s.Name };
        SendToRoom(room, entered, s.Actor);
        MarkListDirty(room.Version);
        // A recording starts from the room with its creator in it.
        if (created && room.Recorder is not null) Snapshot(room);
    }

    /// <summary>
    /// Opens an in-process link for the new room's referee and seats it before the creator, as master. It is
    /// told it is in the room with nobody (it is not among the players of its own joined message).
    /// </summary>
    void SeatReferee(Room room)
    {
        var link = new LocalClientTransport();
        int connection = nextLocalConnection--;
        localLinks[connection] = link;
        var r = new Session(connection, "", options, Now) { Welcomed = true, IsReferee = true, Version = room.Version, Name = "Referee" };
        sessions[connection] = r;
        r.Room = room;
        r.Actor = room.NextActor++;
        room.Members.Add(r);
        room.Referee = r;
        room.Master = r.Actor;
        Send(r, new WelcomeMessage { ConnectionId = connection, ServerTime = Now, Region = options.Region });
        Send(r, JoinedFor(room, r.Actor, created: false));
        Log($"referee seated in room '{room.Name}' as actor {r.Actor}");
        try
        {
            options.Referees!.RoomOpened(room.Version, room.Name, link);
        }
        catch (Exception e)
        {
            // A room without its referee falls back to a player as master.
            Log($"referee of room '{room.Name}' failed to start: {e.GetType().Name}: {e.Message}");
            Forget(r);
        }
    }

    /// <summary>Why this client may not create a room with these options now, or null.</summary>
    string? CreationRefusal(Session s, RoomOptions o)
    {
        Expire(s.RoomsCreatedAt);
        if (s.RoomsCreatedAt.Count >= options.MaxRoomsPerConnectionPerMinute)
        {
            Drop(s, DropReason.RateLimited, "rooms created by one connection");
            return "creating rooms too fast";
        }
        if (!IsExempt(s.Address) && roomsCreatedByAddress.TryGetValue(s.Address, out var byAddress))
        {
            Expire(byAddress);
            if (byAddress.Count == 0) roomsCreatedByAddress.Remove(s.Address);
            else if (byAddress.Count >= options.MaxRoomsPerAddressPerMinute)
            {
                Drop(s, DropReason.RateLimited, "rooms created by one address");
                return "creating rooms too fast";
            }
        }
        var start = Room.Apply(new PropertyTable(), o.CustomRoomProperties);
        if (start.Count > NetLimits.MaxKeysPerTable || ValueCodec.TableBytes(start) > NetLimits.MaxRoomTableBytes
            || LobbyBytes(start, o.CustomRoomPropertiesForLobby) > NetLimits.MaxLobbyPropertiesBytes)
        {
            Drop(s, DropReason.TooLarge, "room properties at creation");
            return "room properties too large";
        }
        if (options.PropertyWrites is { } policy)
            foreach (var (key, value) in start)
            {
                if (policy(new PropertyWrite(0, 0, true, key, value, AtCreation: true))) continue;
                Drop(s, DropReason.NotAllowed, $"room created with property {key}");
                return $"room property {key} refused";
            }
        return null;
    }

    void Expire(Queue<double> times)
    {
        while (times.Count > 0 && times.Peek() <= Now - 60) times.Dequeue();
    }

    /// <summary>Bytes the room's lobby-listed keys take in a list entry.</summary>
    static int LobbyBytes(PropertyTable table, IEnumerable<string> lobbyKeys)
    {
        int n = 0;
        foreach (var k in lobbyKeys.Distinct(StringComparer.Ordinal))
            if (table.TryGetValue(k, out var v)) n += ValueCodec.EntryBytes(k, v);
        return n;
    }

    /// <summary>
    /// Whether a write keeps the table within its key and byte limits (and the room's lobby keys within one
    /// list entry): what the relay later sends in joined messages and lists always fits what clients accept.
    /// </summary>
    static bool FitsLimits(Room room, PropertyTable target, PropertyTable write, bool roomTable)
    {
        int keys = target.Count, bytes = ValueCodec.TableBytes(target);
        foreach (var (key, value) in write)
        {
            if (target.TryGetValue(key, out var old))
            {
                keys--;
                bytes -= ValueCodec.EntryBytes(key, old);
            }
            if (value is null) continue;
            keys++;
            bytes += ValueCodec.EntryBytes(key, value);
        }
        if (keys > NetLimits.MaxKeysPerTable || bytes > (roomTable ? NetLimits.MaxRoomTableBytes : NetLimits.MaxPlayerTableBytes)) return false;
        if (!roomTable || !write.Keys.Any(room.LobbyKeys.Contains)) return true;
        var after = Room.Apply(new PropertyTable(target), write);
        return LobbyBytes(after, room.LobbyKeys) <= NetLimits.MaxLobbyPropertiesBytes;
    }

    void LeaveRoom(Session s)
    {
        var room = s.Room!;
        if (s.IsReferee)
        {
            RefereeLeft(s, room);
            return;
        }
        room.Players.Remove(s.Actor);
        room.Members.Remove(s);
        s.Room = null;
        s.PendingState.Reset();
        s.PendingCount = 0;
        Log($"'{s.Name}' left room '{room.Name}' ({room.Players.Count} players)");
        MarkListDirty(room.Version);
        if (room.Players.Count == 0)
        {
            rooms.Remove((room.Version, room.Name));
            Log($"room '{room.Name}' closed");
            UnpublishRoom(room);
            StopRecording(room);
            if (room.Referee is { } referee)
            {
                Forget(referee);
                try { options.Referees?.RoomClosed(room.Version, room.Name); }
                catch (Exception e) { Log($"referee of room '{room.Name}' failed to stop: {e.GetType().Name}: {e.Message}"); }
            }
            return;
        }
        if (room.CleanupCacheOnLeave)
        {
            room.Cache.RemoveAll(e => e.Sender == s.Actor || (room.Views.TryGetValue(e.ViewId, out var owner) && owner == s.Actor));
            foreach (var view in room.Views.Where(v => v.Value == s.Actor).Select(v => v.Key).ToList())
            {
                room.Views.Remove(view);
                room.ViewTemplates.Remove(view);
            }
        }
        if (room.Master == s.Actor) room.Master = room.Players.Keys.First();
        SendToRoom(room, new PlayerLeftMessage { Actor = s.Actor, MasterActor = room.Master }, 0);
    }

    /// <summary>A referee went (stopped or failed): a player takes over as master, as in a room without one.</summary>
    void RefereeLeft(Session s, Room room)
    {
        room.Members.Remove(s);
        room.Referee = null;
        s.Room = null;
        if (room.Players.Count == 0) return;
        if (room.Master == s.Actor) room.Master = room.Players.Keys.First();
        Log($"room '{room.Name}' lost its referee; actor {room.Master} is master");
        SendToRoom(room, new PlayerLeftMessage { Actor = s.Actor, MasterActor = room.Master }, 0);
    }

    void SendToRoom(Room room, INetMessage m, int exceptActor)
    {
        MessageCodec.Encode(m, writer);
        foreach (var p in room.Members)
            if (p.Actor != exceptActor) SendTo(p.Connection, writer.Span, m.Channel);
    }

    void MarkListDirty(string version) => listGenerations[version] = listGenerations.GetValueOrDefault(version) + 1;

    /// <summary>Sends a fresh list to every lobby client whose version's list changed, each at its own pace.</summary>
    void PushRoomLists()
    {
        nextListAt = Now + options.RoomListInterval;
        foreach (var s in sessions.Values)
        {
            if (!s.Welcomed || s.Room is not null || Now < s.NextListAt) continue;
            if (s.ListGeneration != listGenerations.GetValueOrDefault(s.Version)) SendRoomList(s);
        }
        listCache.Clear();
        // Versions nobody is connected with need no generation any more.
        if (listGenerations.Count > playersByVersion.Count + 8)
            foreach (var v in listGenerations.Keys.Where(v => !playersByVersion.ContainsKey(v)).ToList()) listGenerations.Remove(v);
    }

    /// <summary>The client's list in pages of at most <see cref="RelayServerOptions.RoomListPageBytes"/>, sent in a row.</summary>
    void SendRoomList(Session s)
    {
        s.ListGeneration = listGenerations.GetValueOrDefault(s.Version);
        var (entries, total) = ListEntries(s.Version, s.ListQuery);
        int online = playersByVersion.GetValueOrDefault(s.Version) + FleetPlayersElsewhere(s.Version);
        // Header: type, two varints, page numbers, room count.
        const int headerBytes = 1 + 5 + 5 + 2 + 2;
        var pages = new List<(int First, int Count)>();
        int first = 0;
        while (first < entries.Count && pages.Count < RoomListMessage.MaxPages)
        {
            int bytes = headerBytes, count = 0;
            while (first + count < entries.Count && count < RoomListMessage.MaxRoomsPerPage
                   && (count == 0 || bytes + entries[first + count].Length <= options.RoomListPageBytes))
                bytes += entries[first + count++].Length;
            pages.Add((first, count));
            first += count;
        }
        if (pages.Count == 0) pages.Add((0, 0));
        for (int i = 0; i < pages.Count; i++)
        {
            writer.Reset();
            writer.WriteByte((byte)MessageType.RoomList);
            RoomListMessage.WriteHeader(writer, online, total, (byte)i, (byte)pages.Count, pages[i].Count);
            for (int j = 0; j < pages[i].Count; j++) writer.WriteBytes(entries[pages[i].First + j]);
            SendTo(s.Connection, writer.Span, DeliveryChannel.ReliableOrdered);
        }
        Stats.RoomListPagesOut += pages.Count;
        s.NextListAt = Now + Math.Max(options.RoomListInterval, pages.Count * options.RoomListPageInterval);
    }

    /// <summary>A room the lobby list may show: one of this relay's, or one the fleet lists elsewhere.</summary>
    readonly record struct ListCandidate(string Name, int Players, int MaxPlayers, bool IsOpen, Room? Local, ListedRoom? Remote)
    {
        public bool Joinable => IsOpen && Players < MaxPlayers;
        public PropertyTable LobbyProperties() => Local?.LobbyProperties() ?? Remote!.LobbyProperties;
    }

    (List<byte[]> Entries, int Total) ListEntries(string version, RoomListQuery query)
    {
        long generation = listGenerations.GetValueOrDefault(version);
        if (listCache.TryGetValue((version, query), out var cached) && cached.Generation == generation) return (cached.Entries, cached.Total);
        var matching = new List<ListCandidate>();
        int visible = 0;
        void Consider(in ListCandidate c)
        {
            visible++;
            if (query.HideFull && !c.Joinable) return;
            if (query.Name.Length > 0 && c.Name != query.Name) return;
            matching.Add(c);
        }
        foreach (var room in rooms.Values)
            if (room.Version == version && room.IsVisible) Consider(new ListCandidate(room.Name, room.Players.Count, room.MaxPlayers, room.IsOpen, room, null));
        // The rest of the fleet's rooms, as last learnt; a name hosted here wins over a stale entry.
        if (options.Directory is { } directory)
            foreach (var r in directory.View.OtherRooms)
                if (r.Version == version && r.IsVisible && !rooms.ContainsKey((version, r.Name)))
                    Consider(new ListCandidate(r.Name, r.Players, r.MaxPlayers, r.IsOpen, null, r));
        if (query.Order == RoomListOrder.Name) matching.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        else
        {
            matching.Sort((a, b) =>
            {
                int c = b.Joinable.CompareTo(a.Joinable);
                if (c == 0) c = b.Players.CompareTo(a.Players);
                return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
            });
        }
        var entries = new List<byte[]>(Math.Min(matching.Count, options.MaxListedRooms));
        foreach (var c in matching.Take(options.MaxListedRooms))
        {
            listWriter.Reset();
            RoomListMessage.WriteRoom(listWriter, new RoomInfo
            {
                Name = c.Name,
                PlayerCount = c.Players,
                MaxPlayers = (byte)c.MaxPlayers,
                IsOpen = c.IsOpen,
                CustomProperties = c.LobbyProperties(),
            });
            entries.Add(listWriter.ToArray());
        }
        listCache[(version, query)] = (generation, entries, visible);
        return (entries, visible);
    }


    /// <summary>The room as a newly seated member learns it; the player list is the caller's to fill.</summary>
    static JoinedMessage JoinedFor(Room room, int localActor, bool created) => new()
    {
        RoomName = room.Name,
        LocalActor = localActor,
        MasterActor = room.Master,
        MaxPlayers = room.MaxPlayers,
        IsOpen = room.IsOpen,
        IsVisible = room.IsVisible,
        CleanupCacheOnLeave = room.CleanupCacheOnLeave,
        Created = created,
        RoomProperties = new PropertyTable(room.Properties),
    };
}
