using System.Text;
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;

namespace Quellburn.Net;

public sealed partial class NetClient
{
    List<RoomInfo> rooms = new();
    List<RoomInfo>? pagesIn;
    int nextPage;

    /// <summary>
    /// The visible rooms of this version, as last pushed by the server while in the lobby: every page of
    /// the latest whole list, sorted and filtered as <see cref="SetRoomListQuery"/> asked.
    /// </summary>
    public IReadOnlyList<RoomInfo> RoomList => rooms;
    /// <summary>Visible rooms of this version on the relay, including those the list leaves out.</summary>
    public int RoomsOnServer { get; private set; }
    /// <summary>Players connected to the server with this version.</summary>
    public int PlayersOnline { get; private set; }
    public NetRoom? CurrentRoom { get; private set; }
    public NetPlayer? LocalPlayer { get; private set; }
    public bool InRoom => CurrentRoom is not null && !leaving;
    /// <summary>This peer is the room's master (its referee, or else the lowest actor number present).</summary>
    public bool IsMasterClient => InRoom && CurrentRoom!.MasterActorNumber == LocalPlayer!.ActorNumber;

    public event Action? RoomListUpdated;
    /// <summary>A join-or-create was refused; with the reason.</summary>
    public event Action<string>? JoinFailed;
    /// <summary>This peer is now in <see cref="CurrentRoom"/>; cached objects and buffered calls follow.</summary>
    public event Action? JoinedRoom;
    /// <summary>
    /// This peer has left its room (after <see cref="LeaveRoom"/>). The room's objects are forgotten without
    /// <see cref="ObjectDestroyed"/> notices: the game unloads the match scene with them.
    /// </summary>
    public event Action? LeftRoom;
    public event Action<NetPlayer>? PlayerEntered;
    /// <summary>Another player left; its objects were destroyed before this when the room cleans up.</summary>
    public event Action<NetPlayer>? PlayerLeft;
    /// <summary>The master left and this player is the new master.</summary>
    public event Action<NetPlayer>? MasterChanged;
    /// <summary>A write to the room table was applied; the written keys with their new values (null: removed).</summary>
    public event Action<PropertyTable>? RoomPropertiesChanged;
    /// <summary>A write to a player's table was applied; the player and the written keys.</summary>
    public event Action<NetPlayer, PropertyTable>? PlayerPropertiesChanged;

    /// <summary>
    /// Joins the room of that name, creating it with <paramref name="options"/> if it does not exist.
    /// The outcome is <see cref="JoinedRoom"/> or <see cref="JoinFailed"/>. False when not connected or already in a room.
    /// </summary>
    public bool JoinOrCreateRoom(string name, RoomOptions options)
    {
        if (State != ConnectionState.Connected || CurrentRoom is not null) return false;
        if (name.Length > NetLimits.MaxNameLength) throw new ArgumentException("room name over 32 characters", nameof(name));
        var props = CheckedTable(options.CustomRoomProperties);
        if (options.CustomRoomPropertiesForLobby.Length > NetLimits.MaxKeysPerWrite || options.CustomRoomPropertiesForLobby.Any(k => !ValidName(k)))
            throw new ArgumentException("bad lobby property keys", nameof(options));
        var copy = new RoomOptions
        {
            IsVisible = options.IsVisible,
            IsOpen = options.IsOpen,
            MaxPlayers = options.MaxPlayers,
            CleanupCacheOnLeave = options.CleanupCacheOnLeave,
            CustomRoomProperties = props,
            CustomRoomPropertiesForLobby = options.CustomRoomPropertiesForLobby,
        };
        lastJoin = new JoinOrCreateMessage { RoomName = name, Options = copy };
        Send(lastJoin);
        transport.Flush();
        return true;
    }

    /// <summary>Asks the relay to sort and filter the lobby's room list so; a fresh list follows. False when not connected.</summary>
    public bool SetRoomListQuery(RoomListQuery query)
    {
        if (State != ConnectionState.Connected) return false;
        if (query.Name.Length > NetLimits.MaxNameLength) throw new ArgumentException("room name over 32 characters", nameof(query));
        Send(new RoomListQueryMessage { Query = query });
        transport.Flush();
        return true;
    }

    /// <summary>Collects a list's pages (they come in a row) and shows the list once the last one is in.</summary>
    void OnRoomListPage(RoomListMessage l)
    {
        if (l.Page == 0)
        {
            pagesIn = new List<RoomInfo>();
            nextPage = 0;
        }
        if (pagesIn is null || l.Page != nextPage)
        {
            pagesIn = null;
            return;
        }
        pagesIn.AddRange(l.Rooms);
        nextPage++;
        if (nextPage < l.PageCount) return;
        rooms = pagesIn;
        pagesIn = null;
        PlayersOnline = l.PlayersOnline;
        RoomsOnServer = l.TotalRooms;
        RoomListUpdated?.Invoke();
    }

    /// <summary>Leaves the current room; <see cref="LeftRoom"/> follows. Messages of the old room still queued are skipped.</summary>
    public bool LeaveRoom()
    {
        if (!InRoom) return false;
        leaving = true;
        Send(new LeaveRoomMessage());
        transport.Flush();
        return true;
    }

    /// <summary>
    /// Writes keys of the room table in one operation (null removes a key). Every peer, this one included,
    /// gets one <see cref="RoomPropertiesChanged"/> when the server's echo is dispatched; the local table
    /// changes only then.
    /// </summary>
    public bool SetRoomProperties(IEnumerable<KeyValuePair<string, object?>> properties) => WriteProperties(0, properties);

    /// <summary>Writes keys of one player's table; like <see cref="SetRoomProperties"/>.</summary>
    public bool SetPlayerProperties(int actorNumber, IEnumerable<KeyValuePair<string, object?>> properties)
        => actorNumber > 0 && WriteProperties(actorNumber, properties);

    bool WriteProperties(int target, IEnumerable<KeyValuePair<string, object?>> properties)
    {
        if (!InRoom) return false;
        Send(new SetPropertiesMessage { TargetActor = target, Properties = CheckedTable(properties) });
        transport.Flush();
        return true;
    }

    static PropertyTable CheckedTable(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        var t = new PropertyTable();
        foreach (var kv in properties)
        {
            if (!ValidName(kv.Key)) throw new ArgumentException($"bad property key '{kv.Key}'");
            var v = ValueCodec.NormalisePropertyValue(kv.Value);
            if (v is string s && Encoding.UTF8.GetByteCount(s) > NetLimits.MaxValueBytes) throw new ArgumentException($"value of '{kv.Key}' over 1 KiB");
            t[kv.Key] = v;
        }
        if (t.Count > NetLimits.MaxKeysPerWrite) throw new ArgumentException("too many keys in one write");
        return t;
    }

    void DeliverRoomMessage(INetMessage m)
    {
        if (m is JoinedMessage j)
        {
            OnJoined(j);
            return;
        }
        if (m is JoinFailedMessage f)
        {
            JoinFailed?.Invoke(f.Reason);
            return;
        }
        if (m is RedirectMessage r)
        {
            FollowRedirect(r);
            return;
        }
        if (m is LeftRoomMessage)
        {
            if (CurrentRoom is null) return;
            ClearRoom();
            LeftRoom?.Invoke();
            return;
        }
        var room = CurrentRoom;
        if (room is null || leaving) return;
        switch (m)
        {
            case PlayerEnteredMessage e:
                var np = new NetPlayer(room, e.Actor, e.Name, e.Properties, false);
                room.PlayerMap[e.Actor] = np;
                PlayerEntered?.Invoke(np);
                break;
            case PlayerLeftMessage l:
                OnPlayerLeft(room, l);
                break;
            case SetPropertiesMessage s:
                OnPropertiesEcho(room, s);
                break;
            default:
                DeliverObjectMessage(m);
                break;
        }
    }

    void OnJoined(JoinedMessage j)
    {
        var room = new NetRoom(j.RoomName, j.MaxPlayers, j.IsOpen, j.IsVisible, j.CleanupCacheOnLeave, j.RoomProperties) { MasterActorNumber = j.MasterActor };
        foreach (var p in j.Players)
            room.PlayerMap[p.Actor] = new NetPlayer(room, p.Actor, p.Name, p.Properties, p.Actor == j.LocalActor);
        CurrentRoom = room;
        // A referee is not among the players of its own room: its local player stands apart.
        LocalPlayer = room.GetPlayer(j.LocalActor) ?? new NetPlayer(room, j.LocalActor, PlayerName, new PropertyTable(), true);
        leaving = false;
        objects.Clear();
        nextViewIndex = 1;
        JoinedRoom?.Invoke();
    }

    void OnPlayerLeft(NetRoom room, PlayerLeftMessage l)
    {
        if (!room.PlayerMap.TryGetValue(l.Actor, out var leaver))
        {
            // The room's referee went: a player is master from here on.
            int was = room.MasterActorNumber;
            room.MasterActorNumber = l.MasterActor;
            if (was != l.MasterActor && room.GetPlayer(l.MasterActor) is { } next) MasterChanged?.Invoke(next);
            return;
        }
        if (room.CleanupCacheOnLeave)
        {
            foreach (var o in objects.Values.Where(o => o.OwnerActor == l.Actor).ToList())
            {
                objects.Remove(o.ViewId);
                ObjectDestroyed?.Invoke(o);
            }
        }
        room.PlayerMap.Remove(l.Actor);
        int oldMaster = room.MasterActorNumber;
        room.MasterActorNumber = l.MasterActor;
        PlayerLeft?.Invoke(leaver);
        if (oldMaster != l.MasterActor && room.GetPlayer(l.MasterActor) is { } master) MasterChanged?.Invoke(master);
    }

    void OnPropertiesEcho(NetRoom room, SetPropertiesMessage s)
    {
        if (s.TargetActor == 0)
        {
            Apply(room.Table, s.Properties);
            RoomPropertiesChanged?.Invoke(s.Properties);
        }
        else if (room.GetPlayer(s.TargetActor) is { } p)
        {
            Apply(p.Table, s.Properties);
            PlayerPropertiesChanged?.Invoke(p, s.Properties);
        }
    }

    static void Apply(PropertyTable table, PropertyTable write)
    {
        foreach (var kv in write)
        {
            if (kv.Value is null) table.Remove(kv.Key);
            else table[kv.Key] = kv.Value;
        }
    }

    void ClearRoom()
    {
        CurrentRoom = null;
        LocalPlayer = null;
        leaving = false;
        objects.Clear();
    }
}
