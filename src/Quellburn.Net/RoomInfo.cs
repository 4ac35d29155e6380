namespace Quellburn.Net;

/// <summary>One entry of the lobby's room list.</summary>
public sealed class RoomInfo
{
    public string Name { get; init; } = "";
    public int PlayerCount { get; init; }
    public byte MaxPlayers { get; init; }
    public bool IsOpen { get; init; }
    /// <summary>The room properties the creator made visible in the lobby.</summary>
    public PropertyTable CustomProperties { get; init; } = new();
}
