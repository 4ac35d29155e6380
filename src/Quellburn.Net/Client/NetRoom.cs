namespace Quellburn.Net;

/// <summary>The room this peer is in: players by actor number, master, properties as last echoed by the server.</summary>
public sealed class NetRoom
{
    internal readonly SortedDictionary<int, NetPlayer> PlayerMap = new();

    internal NetRoom(string name, byte maxPlayers, bool isOpen, bool isVisible, bool cleanupCacheOnLeave, PropertyTable properties)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        CleanupCacheOnLeave = cleanupCacheOnLeave;
        Table = properties;
    }

    public string Name { get; }
    public byte MaxPlayers { get; }
    public bool IsOpen { get; }
    public bool IsVisible { get; }
    public bool CleanupCacheOnLeave { get; }
    /// <summary>The master peer's actor number: the lowest actor number present.</summary>
    public int MasterActorNumber { get; internal set; }
    public int PlayerCount => PlayerMap.Count;
    public IReadOnlyDictionary<int, NetPlayer> Players => PlayerMap;
    public IReadOnlyDictionary<string, object?> Properties => Table;
    internal PropertyTable Table { get; }

    public NetPlayer? GetPlayer(int actorNumber) => PlayerMap.GetValueOrDefault(actorNumber);
    public NetPlayer? MasterPlayer => GetPlayer(MasterActorNumber);
}
