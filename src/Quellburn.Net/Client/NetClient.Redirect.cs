using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Transport;

namespace Quellburn.Net;

public sealed partial class NetClient
{
    /// <summary>The join-or-create last asked for: repeated, with a ticket, at the relay a redirect names.</summary>
    JoinOrCreateMessage? lastJoin;
    RedirectMessage? following;

    /// <summary>
    /// The room is on another relay of the fleet and this client is moving there (a short loading view is
    /// all the player should see); <see cref="JoinedRoom"/> or <see cref="JoinFailed"/> follows. With the room name.
    /// </summary>
    public event Action<string>? Redirecting;
    /// <summary>Relay changes made to reach a room.</summary>
    public int Redirects { get; private set; }
    /// <summary>A redirect is being followed: connecting to the room's relay, or waiting for its answer.</summary>
    public bool IsFollowingRedirect => following is not null;

    void FollowRedirect(RedirectMessage r)
    {
        if (CurrentRoom is not null || lastJoin is null || lastJoin.RoomName != r.RoomName || following is not null)
            return;
        if (Options.ConnectTo is not { } connectTo)
        {
            JoinFailed?.Invoke("room is on another server");
            return;
        }
        IClientTransport next;
        try
        {
            next = connectTo(r.Host, r.Port);
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            JoinFailed?.Invoke("the room's server cannot be reached");
            return;
        }
        Redirects++;
        Redirecting?.Invoke(r.RoomName);
        // Leave the lobby relay quietly: nothing it still sends matters now.
        var old = transport;
        old.Disconnect();
        old.Flush();
        transport = next;
        following = r;
        rooms = new();
        pagesIn = null;
        State = ConnectionState.Connecting;
        connectStartedAt = clock();
        ResetClock();
        transport.Connect();
        transport.Flush();
        // Closing a socket may wait on its receive thread for a while: not on the game's thread.
        ThreadPool.QueueUserWorkItem(static t => ((IClientTransport)t!).Dispose(), old);
    }

    void JoinWithTicket()
    {
        var r = following!;
        var join = lastJoin!;
        following = null;
        lastJoin = new JoinOrCreateMessage { RoomName = join.RoomName, Options = join.Options, Ticket = r.Ticket };
        Send(lastJoin);
        transport.Flush();
    }
}
