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
    /// <summary>The same players in actor order and the referee, for the fan-out loops (a list walks without allocating).</summary>
    public readonly List<Session> Members = new();
    /// <summary>Live instantiated views and their owners.</summary>
    public readonly Dictionary<int, int> Views = new();
    /// <summary>The template each live view was created from.</summary>
    public readonly Dictionary<int, string> ViewTemplates = new();
    public readonly List<CachedEvent> Cache = new();
    /// <summary>When each streaming view last sent a record.</summary>
    public readonly Dictionary<int, double> StreamSeen = new();
    /// <summary>Views whose records came before their creation, logged once each.</summary>
    public readonly HashSet<int> EarlyStateLogged = new();
    /// <summary>Views that streamed lately, in all and per owner: how many records one receiver's batch expects per tick.</summary>
    public readonly Dictionary<int, int> ActiveStreamsByOwner = new();
    public int ActiveStreams;
    public double NextStreamCount;
    /// <summary>The room's referee, when the relay hosts one: a member (it gets the room's traffic) but no player.</summary>
    public Session? Referee;
    /// <summary>The member that feeds the room's recording, when it is recorded.</summary>
    public Session? Recorder;
    public double NextSnapshotAt;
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

    public void CountStreams(double now)
    {
        NextStreamCount = now + 0.1;
        ActiveStreams = 0;
        ActiveStreamsByOwner.Clear();
        foreach (var (view, seen) in StreamSeen.ToList())
        {
            if (seen < now - 0.3 || !Views.TryGetValue(view, out int owner))
            {
                if (seen < now - 5) StreamSeen.Remove(view);
                continue;
            }
            ActiveStreams++;
            ActiveStreamsByOwner[owner] = ActiveStreamsByOwner.GetValueOrDefault(owner) + 1;
        }
    }

    /// <summary>Records from others a receiver's batch holds once per tick.</summary>
    public int ExpectedRecordsFor(int actor) => ActiveStreams - ActiveStreamsByOwner.GetValueOrDefault(actor);

    public PropertyTable LobbyProperties()
    {
        var t = new PropertyTable();
        foreach (var k in LobbyKeys)
            if (Properties.TryGetValue(k, out var v)) t[k] = v;
        return t;
    }
}
