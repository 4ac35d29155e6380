namespace Quellburn.Net;

/// <summary>One remote call as delivered to the game's handler.</summary>
public sealed class RemoteCall
{
    internal RemoteCall(int viewId, string method, object[] args, int sender, bool isLocal)
    {
        ViewId = viewId;
        Method = method;
        Args = args;
        Sender = sender;
        IsLocal = isLocal;
    }

    public int ViewId { get; }
    public string Method { get; }
    /// <summary>Each an <see cref="int"/>, <see cref="bool"/>, <see cref="string"/> or int[], in the order sent.</summary>
    public object[] Args { get; }
    /// <summary>Actor number of the peer that really sent the call, stamped by the server (not claimed by the sender).</summary>
    public int Sender { get; }
    /// <summary>The sender's own run of a call to all.</summary>
    public bool IsLocal { get; }
}
