using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;

namespace Quellburn.Net.Server;

public sealed partial class RelayServer
{
    void OnJoinOrCreate(Session s, JoinOrCreateMessage m)
    {
        string? refusal = null;
        rooms.TryGetValue((s.Version, m.RoomName), out var room);
        if (s.Room is not null) refusal = "already in a room";
        else if (m.RoomName.Trim().Length == 0) refusal = "invalid room name";
        else if (room is not null && !room.IsOpen) refusal = "room closed";
        else if (room is not null && room.Players.Count >= room.MaxPlayers) refusal = "room full";
        else if (room is null && RefusedCreationKey(s, m.Options.CustomRoomProperties) is { } key) refusal = $"room property {key} refused";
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
            Log($"room '{room.Name}' created by '{s.Name}' (version {room.Version}, max {room.MaxPlayers})");
        }

        s.Room = room;
        s.Actor = room.NextActor++;
        s.Properties = new PropertyTable();
        room.Players[s.Actor] = s;
        room.Members.Add(s);
        if (room.Master == 0) room.Master = s.Actor;
        Log($"'{s.Name}' joined room '{room.Name}' as actor {s.Actor} ({room.Players.Count} players)");

        var joined = new JoinedMessage
        {
            RoomName = room.Name,
            LocalActor = s.Actor,
            MasterActor = room.Master,
            MaxPlayers = room.MaxPlayers,
            IsOpen = room.IsOpen,
            IsVisible = room.IsVisible,
            CleanupCacheOnLeave = room.CleanupCacheOnLeave,
            Created = created,
            RoomProperties = new PropertyTable(room.Properties),
        };
        foreach (var p in room.Players.Values)
            joined.Players.Add(new JoinedMessage.PlayerEntry { Actor = p.Actor, Name = p.Name, Properties = new PropertyTable(p.Properties) });
        Send(s, joined);
        foreach (var e in room.Cache) transport.Send(s.Connection, e.Datagram, DeliveryChannel.ReliableOrdered);

        var entered = new PlayerEnteredMessage { Actor = s.Actor, Name = s.Name };
        SendToRoom(room, entered, s.Actor);
        MarkListDirty(room.Version);
    }

    /// <summary>The first property a new room may not be created with, or null when the policy takes them all.</summary>
    string? RefusedCreationKey(Session s, PropertyTable properties)
    {
        if (options.PropertyWrites is not { } policy) return null;
        foreach (var (key, value) in properties)
        {
            if (policy(new PropertyWrite(0, 0, true, key, value, AtCreation: true))) continue;
            Stats.CountDrop(DropReason.NotAllowed);
            Log($"room creation by #{s.Connection} refused: property {key}");
            return key;
        }
        return null;
    }

    void LeaveRoom(Session s)
    {
        var room = s.Room!;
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

    void SendToRoom(Room room, INetMessage m, int exceptActor)
    {
        MessageCodec.Encode(m, writer);
        foreach (var p in room.Members)
            if (p.Actor != exceptActor) transport.Send(p.Connection, writer.Span, m.Channel);
    }

    void MarkListDirty(string version) => dirtyLists.Add(version);

    void PushRoomLists()
    {
        nextListAt = Now + options.RoomListInterval;
        foreach (var s in sessions.Values)
            if (s.Welcomed && s.Room is null && dirtyLists.Contains(s.Version)) SendRoomList(s);
        dirtyLists.Clear();
    }

    void SendRoomList(Session s)
    {
        var list = new RoomListMessage { PlayersOnline = sessions.Values.Count(x => x.Welcomed && x.Version == s.Version) };
        foreach (var room in rooms.Values)
        {
            if (room.Version != s.Version || !room.IsVisible) continue;
            list.Rooms.Add(new RoomInfo
            {
                Name = room.Name,
                PlayerCount = room.Players.Count,
                MaxPlayers = room.MaxPlayers,
                IsOpen = room.IsOpen,
                CustomProperties = room.LobbyProperties(),
            });
        }
        Send(s, list);
    }
}
