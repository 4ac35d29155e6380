namespace Quellburn.Net.Protocol.Messages;

/// <summary>Server to client: the hello was accepted; the client is now connected to the lobby.</summary>
public sealed class WelcomeMessage : INetMessage
{
    public int ConnectionId;
    public double ServerTime;
    /// <summary>The relay's region; a relay that names none says "eu".</summary>
    public string Region = "eu";

    public MessageType Type => MessageType.Welcome;
    public DeliveryChannel Channel => DeliveryChannel.ReliableOrdered;

    public void Write(NetWriter w)
    {
        w.WriteVarInt(ConnectionId);
        w.WriteDouble(ServerTime);
        w.WriteString(Region);
    }

    public static WelcomeMessage Read(ref NetReader r)
    {
        var m = new WelcomeMessage { ConnectionId = r.ReadVarInt(), ServerTime = r.ReadDouble() };
        string region = r.ReadString(64);
        if (Server.RelayServerOptions.IsRegionCode(region)) m.Region = region;
        return m;
    }
}
