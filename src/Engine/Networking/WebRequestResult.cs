namespace Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: the host could not be reached, the address was bad, or the connection broke.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status outside 200-299.</summary>
    ProtocolError = 3,
    /// <summary>Stopped by <see cref="WebRequest.Abort"/> or by its own timeout.</summary>
    Aborted = 4,
}
