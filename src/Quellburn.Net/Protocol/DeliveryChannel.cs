namespace Quellburn.Net.Protocol;

/// <summary>How a message travels.</summary>
public enum DeliveryChannel : byte
{
    /// <summary>Reliable and ordered: operations, properties, remote calls.</summary>
    ReliableOrdered = 0,
    /// <summary>Unreliable, stale packets dropped (newest wins): the state stream.</summary>
    Sequenced = 1,
    /// <summary>Plain datagrams: clock probes.</summary>
    Unreliable = 2,
}
