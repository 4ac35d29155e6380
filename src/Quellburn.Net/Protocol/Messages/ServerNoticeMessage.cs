namespace Quellburn.Net.Protocol.Messages;

/// <summary>
/// Server to client: words from the server's operator. The relay alone sends it and drops it from a
/// client, so no player can speak as the server. <see cref="Closing"/>: the server is ending this connection
/// (kicked or banned), the text says why.
/// </summary>
public sealed class ServerNoticeMessage : INetMessage
{
    /// <summary>Longest notice text, in characters.</summary>
    public const int MaxTextLength = 200;

    public bool Closing;
    public string Text = "";

    public MessageType Type => MessageType.ServerNotice;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteBool(Closing);
        w.WriteString(Text);
    }

    public static ServerNoticeMessage Read(ref NetReader r) =>
        new() { Closing = r.ReadBool(), Text = r.ReadString(MaxTextLength * 4) };
}
