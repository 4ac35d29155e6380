namespace Quellburn.Net.Protocol;

/// <summary>One wire message: its number, its channel and how it writes itself (after the type byte).</summary>
public interface INetMessage
{
    MessageType Type { get; }
    DeliveryChannel Channel { get; }
    void Write(NetWriter w);
}
