namespace Quellburn.Net.Protocol;

/// <summary>A message that does not parse or breaks a size limit.</summary>
public sealed class ProtocolException(string message) : Exception(message);
