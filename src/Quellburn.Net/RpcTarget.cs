namespace Quellburn.Net;

/// <summary>Who runs a remote call. Buffered calls are also kept by the server and replayed to players who join later.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every peer; the sender's handler runs at once, inside the call.</summary>
    All = 0,
    /// <summary>Every peer except the sender.</summary>
    Others = 1,
    AllBuffered = 2,
    OthersBuffered = 3,
}
