namespace Quellburn.Net;

/// <summary>Where a <see cref="NetClient"/> stands with its server.</summary>
public enum ConnectionState
{
    /// <summary>Created; <see cref="NetClient.Connect"/> not called yet.</summary>
    Initialising,
    Connecting,
    /// <summary>Accepted by the server: in the lobby or in a room.</summary>
    Connected,
    Disconnecting,
    Disconnected,
}
