using LiteNetLib;
using Quellburn.Net.Protocol;

namespace Quellburn.Net.Transport;

/// <summary>How our channels map onto LiteNetLib's delivery methods, and what each costs on the wire.</summary>
internal static class LiteNetChannels
{
    /// <summary>Connection key both ends must share.</summary>
    public const string ConnectionKey = "quellburn-relay";
    /// <summary>IPv4 (20) plus UDP (8) header bytes.</summary>
    public const int IpUdpHeaderBytes = 28;

    public static DeliveryMethod ToMethod(DeliveryChannel channel) => channel switch
    {
        DeliveryChannel.ReliableOrdered => DeliveryMethod.ReliableOrdered,
        DeliveryChannel.Sequenced => DeliveryMethod.Sequenced,
        _ => DeliveryMethod.Unreliable,
    };

    public static DeliveryChannel FromMethod(DeliveryMethod method) => method switch
    {
        DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced => DeliveryChannel.ReliableOrdered,
        DeliveryMethod.Sequenced => DeliveryChannel.Sequenced,
        _ => DeliveryChannel.Unreliable,
    };

    /// <summary>LiteNetLib's header is one byte for plain datagrams and four for channelled ones (property, sequence, channel).</summary>
    public static int OverheadBytes(DeliveryChannel channel) => IpUdpHeaderBytes + (channel == DeliveryChannel.Unreliable ? 1 : 4);
}
