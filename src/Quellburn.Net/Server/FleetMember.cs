namespace Quellburn.Net.Server;

/// <summary>
/// The relay's side of a fleet directory: what the relay publishes is kept here (thread-safe) until the
/// directory is told, and the last fleet snapshot is swapped in whole. Subclasses say how the fleet is
/// reached (<see cref="InProcessFleet"/> in one process; a distributed directory across machines).
/// </summary>
public abstract class FleetMember : IRoomDirectory
{
    readonly object gate = new();
    readonly Dictionary<(string Version, string Name), ListedRoom> ownRooms = new();
    RelayLoad load;
    IReadOnlyDictionary<string, int> players = new Dictionary<string, int>();
    volatile FleetView view = FleetView.Empty;
    long signature;

    protected FleetMember(RelayEndpoint self) => Self = self;

    public RelayEndpoint Self { get; }
    public FleetView View => view;

    public virtual void PublishRelay(RelayLoad load, IReadOnlyDictionary<string, int> playersByVersion)
    {
        lock (gate)
        {
            this.load = load;
            players = playersByVersion;
        }
    }

    public void PublishRoom(ListedRoom room)
    {
        lock (gate) ownRooms[(room.Version, room.Name)] = room;
    }

    public virtual void UnpublishRoom(string version, string name)
    {
        lock (gate) ownRooms.Remove((version, name));
    }

    /// <summary>What the next heartbeat says: this relay's load, players and rooms.</summary>
    protected (RelayLoad Load, IReadOnlyDictionary<string, int> Players, List<ListedRoom> Rooms) State()
    {
        lock (gate) return (load, players, ownRooms.Values.ToList());
    }

    /// <summary>A fresh snapshot from the directory; the generation moves only when what a lobby shows changed.</summary>
    protected void SetView(IReadOnlyList<ListedRoom> otherRooms, IReadOnlyDictionary<string, int> playersOnline)
    {
        var h = new HashCode();
        foreach (var r in otherRooms)
        {
            h.Add(r.Version);
            h.Add(r.Name);
            h.Add(r.RelayId);
            h.Add(r.Players);
            h.Add(r.MaxPlayers);
            h.Add(r.IsOpen);
            h.Add(r.IsVisible);
            foreach (var (k, v) in r.LobbyProperties)
            {
                h.Add(k);
                h.Add(v);
            }
        }
        foreach (var (v, n) in playersOnline.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            h.Add(v);
            h.Add(n);
        }
        long sig = h.ToHashCode();
        var old = view;
        bool same = sig == signature && old.OtherRooms.Count == otherRooms.Count && old != FleetView.Empty;
        signature = sig;
        view = new FleetView(otherRooms, playersOnline, same ? old.Generation : old.Generation + 1);
    }

    /// <summary>
    /// A snapshot from a directory that started moments ago (moved to another machine, rebuilding itself from
    /// heartbeats): the relays it has not heard from yet keep the rooms the last snapshot listed for them, so
    /// lobbies do not lose live rooms for a second. Relays that died go once the directory has settled.
    /// </summary>
    protected void SetSettlingView(IReadOnlyList<ListedRoom> otherRooms, IReadOnlyDictionary<string, int> playersOnline)
    {
        var old = view;
        var heard = new HashSet<string>(otherRooms.Select(r => r.RelayId), StringComparer.Ordinal);
        var rooms = otherRooms.Concat(old.OtherRooms.Where(r => !heard.Contains(r.RelayId))).ToList();
        var players = new Dictionary<string, int>(playersOnline, StringComparer.Ordinal);
        foreach (var (version, n) in old.PlayersOnline)
            if (players.GetValueOrDefault(version) < n) players[version] = n;
        SetView(rooms, players);
    }

    /// <summary>The directory is out of reach: the relay lists its own rooms only until it is back.</summary>
    protected void ForgetView()
    {
        var old = view;
        if (old.OtherRooms.Count == 0 && old.PlayersOnline.Count == 0) return;
        signature = 0;
        view = new FleetView([], new Dictionary<string, int>(), old.Generation + 1);
    }

    public abstract Task<bool> ReserveNameAsync(string version, string name, string relayId);
    public abstract Task<RelayEndpoint?> FindHostAsync(string version, string name);
    public abstract Task<RelayEndpoint?> LeastLoadedAsync(string region);
    public abstract Task<RoomPlacement> PlaceAsync(string version, string name);
}

/// <summary>
/// A fleet of relays inside one process (several relay loops, or tests): one <see cref="FleetBook"/> under a
/// lock, every ask answered at once. Each relay joins with <see cref="Join"/>.
/// </summary>
public sealed class InProcessFleet(Func<DateTimeOffset>? clock = null)
{
    readonly object gate = new();
    readonly FleetBook book = new();
    readonly Func<DateTimeOffset> clock = clock ?? (() => DateTimeOffset.UtcNow);

    public FleetBook Book => book;

    public IRoomDirectory Join(RelayEndpoint relay) => new Member(this, relay);

    T Locked<T>(Func<FleetBook, DateTimeOffset, T> f)
    {
        lock (gate) return f(book, clock());
    }

    sealed class Member(InProcessFleet fleet, RelayEndpoint self) : FleetMember(self)
    {
        public override void PublishRelay(RelayLoad load, IReadOnlyDictionary<string, int> playersByVersion)
        {
            base.PublishRelay(load, playersByVersion);
            var (l, p, rooms) = State();
            var (others, online) = fleet.Locked((b, now) =>
            {
                b.Heartbeat(Self, l, p, rooms, now);
                return b.ViewFor(Self.Id, now);
            });
            SetView(others, online);
        }

        public override void UnpublishRoom(string version, string name)
        {
            base.UnpublishRoom(version, name);
            fleet.Locked((b, _) =>
            {
                b.Unpublish(Self.Id, version, name);
                return 0;
            });
        }

        public override Task<bool> ReserveNameAsync(string version, string name, string relayId) =>
            Task.FromResult(fleet.Locked((b, now) => b.Reserve(version, name, relayId, now)));
        public override Task<RelayEndpoint?> FindHostAsync(string version, string name) =>
            Task.FromResult(fleet.Locked((b, now) => b.FindHost(version, name, now)));
        public override Task<RelayEndpoint?> LeastLoadedAsync(string region) =>
            Task.FromResult(fleet.Locked((b, now) => b.LeastLoaded(region, now)));
        public override Task<RoomPlacement> PlaceAsync(string version, string name) =>
            Task.FromResult(fleet.Locked((b, now) => b.Place(Self, version, name, now)));
    }
}
