namespace Realtime.Protocol;

/// <summary>A message that does not follow the wire format.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message) { }
}
