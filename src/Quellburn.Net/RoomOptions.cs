namespace Quellburn.Net;

/// <summary>Settings of a room, used when a join-or-create has to create it.</summary>
public sealed class RoomOptions
{
    /// <summary>Listed in the room list of the lobby.</summary>
    public bool IsVisible { get; set; } = true;
    /// <summary>Other players may join.</summary>
    public bool IsOpen { get; set; } = true;
    /// <summary>Most players at once; 0 means the server's limit (255).</summary>
    public byte MaxPlayers { get; set; }
    /// <summary>When a player leaves, its networked objects and buffered calls are removed.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;
    /// <summary>Room properties the room starts with.</summary>
    public PropertyTable CustomRoomProperties { get; set; } = new();
    /// <summary>Keys of room properties shown in the room list outside the room.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}
