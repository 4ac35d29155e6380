namespace Quellburn.Net.Protocol.Messages;

/// <summary>Client to server, first message: the game version (rooms are only shared within one version) and the player name.</summary>
public sealed class HelloMessage : INetMessage
{
    public string Version = "";
    public string PlayerName = "";

    public MessageType Type => MessageType.Hello;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteString(Version);
        w.WriteString(PlayerName);
    }

    public static HelloMessage Read(ref NetReader r)
    {
        return new HelloMessage { Version = r.ReadName(), PlayerName = r.ReadName() };
    }
}
