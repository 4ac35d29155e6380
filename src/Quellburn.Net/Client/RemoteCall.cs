namespace Quellburn.Net;

/// <summary>One remote call as delivered to the game's handler.</summary>
public sealed class RemoteCall
{
    internal RemoteCall(int viewId, int call, byte[] payload, int sender, bool isLocal)
    {
        ViewId = viewId;
        Call = call;
        Payload = payload;
        Sender = sender;
        IsLocal = isLocal;
    }

    public int ViewId { get; }
    /// <summary>The call's number, as the game numbered it.</summary>
    public int Call { get; }
    /// <summary>The call's arguments as the game encoded them; opaque to the service.</summary>
    public byte[] Payload { get; }
    /// <summary>Actor number of the peer that really sent the call, stamped by the server (not claimed by the sender).</summary>
    public int Sender { get; }
    /// <summary>The sender's own run of a call to all.</summary>
    public bool IsLocal { get; }
}
