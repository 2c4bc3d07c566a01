using System.Net.Sockets;

namespace Backend;

/// <summary>Tells a start that failed because its port is taken from other failures.</summary>
public static class PortInUse
{
    /// <summary>Whether <paramref name="failure"/>, or one it wraps, says the address is already in use.</summary>
    public static bool Is(Exception? failure)
    {
        for (var e = failure; e is not null; e = e.InnerException)
        {
            if (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
            // The web server's own kind, which wraps no socket failure on every platform.
            if (e.GetType().Name == "AddressInUseException") return true;
        }
        return false;
    }
}
