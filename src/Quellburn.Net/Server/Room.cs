using Quellburn.Net.Protocol;

namespace Quellburn.Net.Server;

/// <summary>One room: its players by actor number, tables, live views and the cache replayed to late joiners.</summary>
internal sealed class Room(string version, string name, RoomOptions options)
{
    /// <summary>A cached creation or buffered call, kept encoded.</summary>
    public sealed record CachedEvent(int ViewId, int Sender, bool IsCreation, byte[] Datagram);

    public readonly string Version = version;
    public readonly string Name = name;
    public readonly bool IsVisible = options.IsVisible;
    public readonly bool IsOpen = options.IsOpen;
    public readonly byte MaxPlayers = options.MaxPlayers == 0 ? (byte)NetLimits.MaxPlayersPerRoom : options.MaxPlayers;
    public readonly bool CleanupCacheOnLeave = options.CleanupCacheOnLeave;
    public readonly string[] LobbyKeys = options.CustomRoomPropertiesForLobby;
    public readonly PropertyTable Properties = Apply(new PropertyTable(), options.CustomRoomProperties);
    public readonly SortedDictionary<int, Session> Players = new();
    /// <summary>Live instantiated views and their owners.</summary>
    public readonly Dictionary<int, int> Views = new();
    public readonly List<CachedEvent> Cache = new();
    public int NextActor = 1;
    public int Master;

    public static PropertyTable Apply(PropertyTable table, PropertyTable write)
    {
        foreach (var kv in write)
        {
            if (kv.Value is null) table.Remove(kv.Key);
            else table[kv.Key] = kv.Value;
        }
        return table;
    }

    public PropertyTable LobbyProperties()
    {
        var t = new PropertyTable();
        foreach (var k in LobbyKeys)
            if (Properties.TryGetValue(k, out var v)) t[k] = v;
        return t;
    }
}
