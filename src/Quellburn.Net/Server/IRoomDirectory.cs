namespace Quellburn.Net.Server;

/// <summary>Where a relay is reached and which region it serves; <see cref="Id"/> is unique in the fleet ("host:port").</summary>
public sealed record RelayEndpoint(string Id, string Host, int Port, string Region)
{
    public static RelayEndpoint Of(string host, int port, string region) => new($"{host}:{port}", host, port, region);
}

/// <summary>What a relay carries now: the directory places new rooms on the least loaded relay of a region.</summary>
public readonly record struct RelayLoad(int Players, int Rooms, int Connections);

/// <summary>One room as the fleet lists it: what a lobby entry shows, and the relay that hosts it.</summary>
public sealed record ListedRoom(string Version, string Name, string RelayId, int Players, int MaxPlayers, bool IsOpen, bool IsVisible, PropertyTable LobbyProperties);

/// <summary>Where a join-or-create of a name not hosted here should go.</summary>
public enum PlacementKind
{
    /// <summary>The name is free and now reserved for this relay: create the room here.</summary>
    Here,
    /// <summary>The room is (or is to be created) on <see cref="RoomPlacement.Relay"/>: send the player there.</summary>
    Elsewhere,
    /// <summary>The directory could not answer (unreachable, timed out): the relay serves its own rooms only.</summary>
    Unavailable,
}

public readonly record struct RoomPlacement(PlacementKind Kind, RelayEndpoint? Relay = null)
{
    public static readonly RoomPlacement HereNow = new(PlacementKind.Here);
    public static readonly RoomPlacement Unavailable = new(PlacementKind.Unavailable);
}

/// <summary>The fleet as one relay last learnt it: the other relays' rooms and players online.</summary>
public sealed class FleetView
{
    public static readonly FleetView Empty = new([], new Dictionary<string, int>(), 0);

    public FleetView(IReadOnlyList<ListedRoom> otherRooms, IReadOnlyDictionary<string, int> playersOnline, long generation)
    {
        OtherRooms = otherRooms;
        PlayersOnline = playersOnline;
        Generation = generation;
    }

    /// <summary>Rooms hosted by the other relays of the fleet (every version).</summary>
    public IReadOnlyList<ListedRoom> OtherRooms { get; }
    /// <summary>Players connected to the other relays of the fleet, by game version.</summary>
    public IReadOnlyDictionary<string, int> PlayersOnline { get; }
    /// <summary>Changes whenever the view does: the relay rebuilds its lobby lists then.</summary>
    public long Generation { get; }
}

/// <summary>
/// The fleet-wide directory of relays and rooms a relay consults. The relay calls it from its one thread
/// and must never wait on it: publishing only records what is to be told, <see cref="View"/> is the last
/// snapshot learnt, and the asks return tasks whose outcome the relay applies on its own thread later.
/// One instance serves one relay (a process with several relay loops has one per loop).
/// </summary>
public interface IRoomDirectory
{
    /// <summary>This relay, as the fleet knows it (join tickets name its <see cref="RelayEndpoint.Id"/>).</summary>
    RelayEndpoint Self { get; }
    /// <summary>This relay's load and players online by version (a copy, the directory's to keep); its heartbeat: a relay that stops publishing leaves the directory.</summary>
    void PublishRelay(RelayLoad load, IReadOnlyDictionary<string, int> playersByVersion);
    /// <summary>A room of this relay was created or changed (players, openness, lobby properties).</summary>
    void PublishRoom(ListedRoom room);
    /// <summary>A room of this relay closed: its name is free again in the whole fleet.</summary>
    void UnpublishRoom(string version, string name);
    /// <summary>The last fleet snapshot (never null; <see cref="FleetView.Empty"/> while none is known).</summary>
    FleetView View { get; }

    /// <summary>Reserves a free name for a relay; false when another relay holds it.</summary>
    Task<bool> ReserveNameAsync(string version, string name, string relayId);
    /// <summary>The relay hosting (or holding the reservation of) a room name, or null when it is free.</summary>
    Task<RelayEndpoint?> FindHostAsync(string version, string name);
    /// <summary>The live relay of a region carrying the fewest players, or null when the region has none.</summary>
    Task<RelayEndpoint?> LeastLoadedAsync(string region);
    /// <summary>
    /// Where a join-or-create of a name this relay does not host goes, decided in one step: the relay that
    /// hosts or holds it; or else the name is reserved for the least loaded relay of this relay's region.
    /// </summary>
    Task<RoomPlacement> PlaceAsync(string version, string name);
}

/// <summary>A relay on its own: every room is local, nothing is shared. What a relay without a fleet does.</summary>
public sealed class LocalRoomDirectory(RelayEndpoint self) : IRoomDirectory
{
    public RelayEndpoint Self { get; } = self;
    public FleetView View => FleetView.Empty;
    public void PublishRelay(RelayLoad load, IReadOnlyDictionary<string, int> playersByVersion) { }
    public void PublishRoom(ListedRoom room) { }
    public void UnpublishRoom(string version, string name) { }
    public Task<bool> ReserveNameAsync(string version, string name, string relayId) => Task.FromResult(relayId == Self.Id);
    public Task<RelayEndpoint?> FindHostAsync(string version, string name) => Task.FromResult<RelayEndpoint?>(null);
    public Task<RelayEndpoint?> LeastLoadedAsync(string region) => Task.FromResult<RelayEndpoint?>(region == Self.Region ? Self : null);
    public Task<RoomPlacement> PlaceAsync(string version, string name) => Task.FromResult(RoomPlacement.HereNow);
}
