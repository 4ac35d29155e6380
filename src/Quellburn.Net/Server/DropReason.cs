namespace Quellburn.Net.Server;

/// <summary>Why the server dropped a client message.</summary>
public enum DropReason
{
    /// <summary>Did not parse, or broke a size limit.</summary>
    Malformed,
    /// <summary>Needs a room the client is not in.</summary>
    UnknownRoom,
    /// <summary>Names a view or player that does not exist.</summary>
    UnknownObject,
    /// <summary>Not this client's to send (another's view, a second hello, a server message).</summary>
    NotAllowed,
    /// <summary>Over the client's rate limit.</summary>
    RateLimited,
    /// <summary>Handling failed unexpectedly; the server carried on.</summary>
    Error,
    /// <summary>Would take a room or player table over its key or byte limit (the write or creation is refused whole).</summary>
    TooLarge,
    /// <summary>A state record that overtook its object's creation on a lossy link; not held against the sender.</summary>
    EarlyState,
}
