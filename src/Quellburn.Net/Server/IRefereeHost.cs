using Quellburn.Net.Transport;

namespace Quellburn.Net.Server;

/// <summary>
/// Hosts one referee peer per room on the relay: a trusted peer the relay links to in-process, seats in the
/// room before anyone else and keeps as the room's master while it is there. It is no player: it is in no
/// player count, room list or joined message, and players never become master beside it. The relay knows
/// nothing of what the referee runs; whoever starts the relay hands it a host.
/// Both calls come on the relay's thread and must not block.
/// </summary>
public interface IRefereeHost
{
    /// <summary>
    /// A room was created: start its referee on <paramref name="link"/>. The relay has welcomed and seated it
    /// already; the welcome and the joined room wait on the link.
    /// </summary>
    void RoomOpened(string version, string roomName, LocalClientTransport link);

    /// <summary>The room closed (its last player left); its link is closed too.</summary>
    void RoomClosed(string version, string roomName);
}
