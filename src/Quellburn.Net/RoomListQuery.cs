namespace Quellburn.Net;

/// <summary>How the relay orders the lobby's room list.</summary>
public enum RoomListOrder : byte
{
    /// <summary>Rooms one can join first, then the fullest first, then by name.</summary>
    Joinable = 0,
    /// <summary>By name (ordinal).</summary>
    Name = 1,
}

/// <summary>The lobby browser's view of the room list: sorted and filtered on the relay.</summary>
public sealed record RoomListQuery
{
    public RoomListOrder Order { get; init; } = RoomListOrder.Joinable;
    /// <summary>Leave out rooms that are full or closed.</summary>
    public bool HideFull { get; init; }
    /// <summary>Only the room of exactly this name (private rooms are found this way); empty for all.</summary>
    public string Name { get; init; } = "";
}
