using CustomDebugger;
using Engine.Objects;
using Realtime.Client;
using Realtime.Protocol;

namespace MultiplierSystem;

/// <summary>
/// The room facade the gameplay calls. Without a session (no connection, no room) nothing is in
/// a room: no view is found and nothing is sent. Main thread only.
/// </summary>
public static partial class MultiplierMainManager
{
    private static readonly Dictionary<Transform, NetworkView?> views = [];

    /// <summary>The connection the rooms subsystem installs; null while not connected.</summary>
    public static IRoomSession? Session { get; set; }

    public static RoomType currentMode
    {
        get => Session?.CurrentMode ?? requestedMode;
        set
        {
            // Written by the map launcher before the map loads; the room search reads it.
            requestedMode = value;
            if (Session is RoomSession s) s.CurrentMode = value;
        }
    }

    public static bool IsInRoom => Session?.IsInRoom ?? false;

    public static bool IsMaster => IsInRoom && Session!.IsMaster;

    public static bool IsMine(Transform target)
    {
        if (!IsInRoom) return false;
        var view = FindView(target);
        if (view is null)
        {
            Debugger.Error($"<MultiplierMainManager> [IsMine] '{target.Name}' has no networked view");
            Debugger.Error("<MultiplierMainManager> [IsMine] Target view is null");
            return false;
        }
        return view.ViewID != 0 && view.IsMine;
    }

    /// <summary>
    /// Whether a call or stream on <paramref name="view"/> came from the player who controls it: its
    /// owner, or the master client for a view that nobody owns. Peers are not trusted to say so.
    /// </summary>
    public static bool SentByOwner(int senderActor, Realtime.Client.NetworkView? view)
    {
        if (view is null) return false;
        var owner = view.OwnerActorNr != 0 ? view.OwnerActorNr : view.Owner?.ActorNumber ?? -1;
        return senderActor == owner;
    }

    public static void SendRPC(Transform target, string methodName, RpcTarget targets, object?[] parameters)
    {
        var view = IsInRoom ? FindView(target) : null;
        if (view is null)
        {
            Debugger.Error("<MultiplierMainManager> [SendRPC] Target view is null");
            return;
        }
        if (view.ViewID == 0) return;
        try
        {
            view.RPC(methodName, targets, parameters);
        }
        catch (Exception e)
        {
            // Failures are only logged; the caller is not told.
            Debugger.Error($"<MultiplierMainManager> [SendRPC] {methodName} failed: {e.Message}");
        }
    }

    /// <summary>Drops the session and the cached views. For tests and restarts.</summary>
    public static void ResetForTests()
    {
        Session = null;
        views.Clear();
        ResetRooms();
    }

    // Found once and cached per transform; a destroyed transform leaves the cache.
    private static NetworkView? FindView(Transform target)
    {
        if (views.TryGetValue(target, out var cached) && cached is not null) return cached;
        foreach (var dead in views.Keys.Where(t => !t.Exists()).ToList()) views.Remove(dead);
        var view = Session?.FindView(target);
        views[target] = view;
        return view;
    }
}
