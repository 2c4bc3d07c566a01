/*
 * Sends notifications over the session bus and tells the caller by the result whether the call
 * went through, so it can show the text another way. ShowAsync connects on first use, keeps the
 * connection for later calls and has Notify build each message. The first missing bus or caught
 * failure sets a flag that is never cleared, so later calls return false without trying the bus
 * again.
 */
using Engine.Diagnostics;
using Tmds.DBus.Protocol;

namespace Platform.Notifications;

/// <summary>Shows a notification on the desktop through the freedesktop notification service on the session bus.</summary>
public interface IDesktopNotifier
{
    /// <summary>True when the desktop showed it.</summary>
    Task<bool> ShowAsync(string title, string text);
}

public sealed class DBusNotifier(string appName) : IDesktopNotifier, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private readonly SemaphoreSlim gate = new(1, 1);
    private DBusConnection? connection;
    private bool unavailable;

    public async Task<bool> ShowAsync(string title, string text)
    {
        // A semaphore rather than a lock, because it is held across awaits; waiting calls then
        // find the connection or the flag already set instead of connecting a second time.
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (unavailable) return false;
            if (connection is null)
            {
                if (DBusAddress.Session is not { } address)
                {
                    unavailable = true;
                    Log.Info("<DBusNotifier> No session bus: notifications are shown in the game");
                    return false;
                }
                var c = new DBusConnection(address);
                await c.ConnectAsync().ConfigureAwait(false);
                // Stored only once connecting has succeeded, so a non-null field means a
                // connection that was opened.
                connection = c;
            }
            // Waiting for the reply brings an error from the service into the catch below; the
            // notification id it returns is not kept.
            await connection.CallMethodAsync(Notify(connection, title, text), static (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // No notification service on this desktop: from now on they wait for the game.
            unavailable = true;
            connection?.Dispose();
            connection = null;
            Log.Info("<DBusNotifier> Desktop notifications unavailable, shown in the game instead: " + e.Message);
            return false;
        }
        finally
        {
            gate.Release();
        }
    }

    private MessageBuffer Notify(DBusConnection c, string title, string text)
    {
        using var writer = c.GetMessageWriter();
        // The writes below must match this signature in order and type: s app name, u id to
        // replace, s icon, s title, s body, as actions, a{sv} hints, i timeout. Here 0 replaces no
        // earlier notification and -1 leaves the timeout to the desktop.
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    public void Dispose() => connection?.Dispose();
}
