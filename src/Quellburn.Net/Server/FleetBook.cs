namespace Quellburn.Net.Server;

/// <summary>
/// The fleet's records, whoever keeps them (the directory grain, or one process's relays among themselves):
/// live relays with their load and rooms, room names held by a relay, and reservations of names for a room
/// about to be created. Not thread-safe; the time is the caller's. A relay not heard from for
/// <see cref="RelayTimeout"/> is gone with its rooms and reservations.
/// </summary>
public sealed class FleetBook
{
    public static TimeSpan RelayTimeout => TimeSpan.FromSeconds(5);
    /// <summary>A reserved name waits this long for its room (a ticket lives 10 s).</summary>
    public static TimeSpan ReservationLifetime => TimeSpan.FromSeconds(20);

    sealed class RelayEntry(RelayEndpoint endpoint)
    {
        public RelayEndpoint Endpoint = endpoint;
        public RelayLoad Load;
        public IReadOnlyDictionary<string, int> Players = new Dictionary<string, int>();
        public IReadOnlyList<ListedRoom> Rooms = [];
        public DateTimeOffset LastSeen;
    }

    readonly Dictionary<string, RelayEntry> relays = new(StringComparer.Ordinal);
    /// <summary>Which relay hosts each room name, by version.</summary>
    readonly Dictionary<(string Version, string Name), string> hosts = new();
    readonly Dictionary<(string Version, string Name), (string RelayId, DateTimeOffset Until)> reservations = new();

    /// <summary>Relays that left or timed out, for the log of whoever keeps the book.</summary>
    public event Action<RelayEndpoint, string>? RelayGone;

    public int RelayCount => relays.Count;

    /// <summary>A relay's whole state, replacing what it said before; also its sign of life.</summary>
    public void Heartbeat(RelayEndpoint relay, RelayLoad load, IReadOnlyDictionary<string, int> players, IReadOnlyList<ListedRoom> rooms, DateTimeOffset now)
    {
        Expire(now);
        if (!relays.TryGetValue(relay.Id, out var entry)) relays[relay.Id] = entry = new RelayEntry(relay);
        entry.Endpoint = relay;
        entry.Load = load;
        entry.Players = players;
        entry.LastSeen = now;
        var kept = new List<ListedRoom>(rooms.Count);
        var names = new HashSet<(string, string)>();
        foreach (var room in rooms)
        {
            var key = (room.Version, room.Name);
            // Two relays with one name (each served its own while the directory was away): the first keeps it.
            if (hosts.TryGetValue(key, out var holder) && holder != relay.Id && relays.ContainsKey(holder)) continue;
            hosts[key] = relay.Id;
            names.Add(key);
            kept.Add(room with { RelayId = relay.Id });
            if (reservations.TryGetValue(key, out var r) && r.RelayId == relay.Id) reservations.Remove(key);
        }
        foreach (var old in entry.Rooms)
        {
            var key = (old.Version, old.Name);
            if (!names.Contains(key) && hosts.TryGetValue(key, out var h) && h == relay.Id) hosts.Remove(key);
        }
        entry.Rooms = kept;
    }

    /// <summary>A relay's room closed: its name is free at once.</summary>
    public void Unpublish(string relayId, string version, string name)
    {
        var key = (version, name);
        if (hosts.TryGetValue(key, out var h) && h == relayId) hosts.Remove(key);
        if (reservations.TryGetValue(key, out var r) && r.RelayId == relayId) reservations.Remove(key);
        if (relays.TryGetValue(relayId, out var entry) && entry.Rooms.Any(x => x.Version == version && x.Name == name))
            entry.Rooms = entry.Rooms.Where(x => x.Version != version || x.Name != name).ToList();
    }

    /// <summary>A relay stopping on purpose: gone now rather than after the time-out.</summary>
    public void Leave(string relayId)
    {
        if (relays.TryGetValue(relayId, out var entry)) Remove(entry, "left");
    }

    public RelayEndpoint? FindHost(string version, string name, DateTimeOffset now)
    {
        Expire(now);
        var key = (version, name);
        if (hosts.TryGetValue(key, out var id) && relays.TryGetValue(id, out var e)) return e.Endpoint;
        if (reservations.TryGetValue(key, out var r) && relays.TryGetValue(r.RelayId, out e)) return e.Endpoint;
        return null;
    }

    public bool Reserve(string version, string name, string relayId, DateTimeOffset now)
    {
        var holder = FindHost(version, name, now);
        if (holder is not null) return holder.Id == relayId;
        if (!relays.ContainsKey(relayId)) return false;
        reservations[(version, name)] = (relayId, now + ReservationLifetime);
        return true;
    }

    /// <summary>
    /// The live relay of the region with the fewest players (rooms promised to it count as players coming);
    /// among equals <paramref name="prefer"/> (the asking relay: no move for nothing), then the lowest id.
    /// </summary>
    public RelayEndpoint? LeastLoaded(string region, DateTimeOffset now, string? prefer = null)
    {
        Expire(now);
        RelayEntry? best = null;
        (int, int) bestLoad = default;
        foreach (var e in relays.Values)
        {
            if (e.Endpoint.Region != region) continue;
            int promised = 0;
            foreach (var r in reservations.Values) if (r.RelayId == e.Endpoint.Id) promised++;
            var load = (e.Load.Players + promised, e.Load.Rooms + promised);
            int c = best is null ? -1 : load.CompareTo(bestLoad);
            if (c == 0) c = e.Endpoint.Id == prefer ? -1 : best!.Endpoint.Id == prefer ? 1 : string.CompareOrdinal(e.Endpoint.Id, best.Endpoint.Id);
            if (c < 0)
            {
                best = e;
                bestLoad = load;
            }
        }
        return best?.Endpoint;
    }

    /// <summary>
    /// Where a join-or-create asked of <paramref name="asker"/> goes: the relay hosting or holding the name;
    /// else the name is reserved for the least loaded relay of the asker's region (the asker when it is alone).
    /// </summary>
    public RoomPlacement Place(RelayEndpoint asker, string version, string name, DateTimeOffset now)
    {
        var holder = FindHost(version, name, now);
        if (holder is not null) return holder.Id == asker.Id ? RoomPlacement.HereNow : new RoomPlacement(PlacementKind.Elsewhere, holder);
        // A relay asking before its first heartbeat is alive all the same: it is a candidate, with no load known.
        if (!relays.ContainsKey(asker.Id)) relays[asker.Id] = new RelayEntry(asker) { LastSeen = now };
        var target = LeastLoaded(asker.Region, now, asker.Id) ?? asker;
        if (!relays.ContainsKey(target.Id)) return RoomPlacement.HereNow;
        reservations[(version, name)] = (target.Id, now + ReservationLifetime);
        return target.Id == asker.Id ? RoomPlacement.HereNow : new RoomPlacement(PlacementKind.Elsewhere, target);
    }

    /// <summary>What one relay should know of the others: their rooms and their players online.</summary>
    public (List<ListedRoom> Rooms, Dictionary<string, int> Players) ViewFor(string relayId, DateTimeOffset now)
    {
        Expire(now);
        var rooms = new List<ListedRoom>();
        var players = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in relays.Values)
        {
            if (e.Endpoint.Id == relayId) continue;
            rooms.AddRange(e.Rooms);
            foreach (var (v, n) in e.Players) players[v] = players.GetValueOrDefault(v) + n;
        }
        return (rooms, players);
    }

    public IReadOnlyList<(RelayEndpoint Relay, RelayLoad Load)> Relays(DateTimeOffset now)
    {
        Expire(now);
        return relays.Values.OrderBy(e => e.Endpoint.Id, StringComparer.Ordinal).Select(e => (e.Endpoint, e.Load)).ToList();
    }

    void Expire(DateTimeOffset now)
    {
        List<RelayEntry>? dead = null;
        foreach (var e in relays.Values)
            if (now - e.LastSeen > RelayTimeout) (dead ??= new()).Add(e);
        if (dead is not null) foreach (var e in dead) Remove(e, "timed out");
        if (reservations.Count == 0) return;
        List<(string, string)>? stale = null;
        foreach (var (key, r) in reservations)
            if (r.Until < now || !relays.ContainsKey(r.RelayId)) (stale ??= new()).Add(key);
        if (stale is not null) foreach (var key in stale) reservations.Remove(key);
    }

    void Remove(RelayEntry e, string why)
    {
        relays.Remove(e.Endpoint.Id);
        foreach (var key in hosts.Where(h => h.Value == e.Endpoint.Id).Select(h => h.Key).ToList()) hosts.Remove(key);
        foreach (var key in reservations.Where(r => r.Value.RelayId == e.Endpoint.Id).Select(r => r.Key).ToList()) reservations.Remove(key);
        RelayGone?.Invoke(e.Endpoint, why);
    }
}
