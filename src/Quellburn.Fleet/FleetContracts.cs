using Quellburn.Net;
using Quellburn.Net.Protocol;
using Quellburn.Net.Server;

namespace Quellburn.Fleet;

[GenerateSerializer, Immutable]
public sealed record RelayData([property: Id(0)] string Id, [property: Id(1)] string Host, [property: Id(2)] int Port, [property: Id(3)] string Region)
{
    public static RelayData Of(RelayEndpoint e) => new(e.Id, e.Host, e.Port, e.Region);
    public RelayEndpoint ToEndpoint() => new(Id, Host, Port, Region);
}

/// <summary>A listed room on the wire between silos; the lobby properties travel in the relay protocol's own encoding.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomData(
    [property: Id(0)] string Version, [property: Id(1)] string Name, [property: Id(2)] string RelayId, [property: Id(3)] int Players,
    [property: Id(4)] int MaxPlayers, [property: Id(5)] bool IsOpen, [property: Id(6)] bool IsVisible, [property: Id(7)] byte[] LobbyProperties)
{
    public static RoomData Of(ListedRoom r)
    {
        var w = new NetWriter(64);
        ValueCodec.WriteProperties(w, r.LobbyProperties);
        return new(r.Version, r.Name, r.RelayId, r.Players, r.MaxPlayers, r.IsOpen, r.IsVisible, w.ToArray());
    }

    public ListedRoom ToRoom()
    {
        PropertyTable props;
        try
        {
            var reader = new NetReader(LobbyProperties);
            props = ValueCodec.ReadProperties(ref reader);
            reader.ExpectEnd();
        }
        catch (ProtocolException)
        {
            props = new PropertyTable();
        }
        return new ListedRoom(Version, Name, RelayId, Players, MaxPlayers, IsOpen, IsVisible, props);
    }
}

/// <summary>One relay's whole state, sent every second: its sign of life.</summary>
[GenerateSerializer, Immutable]
public sealed record HeartbeatData(
    [property: Id(0)] RelayData Relay, [property: Id(1)] int Players, [property: Id(2)] int Rooms, [property: Id(3)] int Connections,
    [property: Id(4)] Dictionary<string, int> PlayersByVersion, [property: Id(5)] List<RoomData> RoomList);

/// <summary>
/// What a relay learns back: the other relays' rooms and players. <see cref="Settling"/>: the directory started
/// moments ago and may not have heard every relay yet.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record ViewData([property: Id(0)] List<RoomData> Rooms, [property: Id(1)] Dictionary<string, int> PlayersOnline, [property: Id(2)] bool Settling = false);

[GenerateSerializer, Immutable]
public sealed record PlacementData([property: Id(0)] bool Here, [property: Id(1)] RelayData? Relay);

[GenerateSerializer, Immutable]
public sealed record RelayStatusData([property: Id(0)] RelayData Relay, [property: Id(1)] int Players, [property: Id(2)] int Rooms);
