using System.Numerics;
using Animatronics;
using CustomDebugger;
using Engine.Objects;
using Engine.Platform;
using Engine.Runtime;
using Engine.Scenes;
using Realtime.Client;

namespace MultiplierSystem;

// Room entry, the room listeners and networked objects. The offline room is made on the service
// client's offline mode; the online search (lobby wait, matchmaking, join or create) slots into
// TryFindAndConnectToRoom when the lobby comes.
public static partial class MultiplierMainManager
{
    private static readonly List<IMultiplierListener> listeners = [];
    private static RoomType requestedMode = RoomType.ofline;
    private static RealtimeClient? client;
    private static IDisposable? pump;

    /// <summary>The lobby rooms are made in.</summary>
    public static string typed_Lobby = RealtimeClient.DefaultLobby;

    /// <summary>The room a join was last asked for; empty once a room is joined.</summary>
    public static string lastRoonName = "";

    /// <summary>Registered room listeners in dispatch order.</summary>
    public static IReadOnlyList<IMultiplierListener> Listeners => listeners;

    /// <summary>
    /// The multiplayer service's client, pumped once per frame. Made on first use (in offline mode it
    /// never opens a connection); the composition root may set a configured one before.
    /// </summary>
    public static RealtimeClient Client
    {
        get => client ?? Install(new RealtimeClient { Log = ClientLog });
        set => Install(value);
    }

    /// <summary>Starts the room search for the launched map; the join arrives as <see cref="IMultiplierListener.MSOnJoinedRoom"/>.</summary>
    public static void TryFindAndConnectToRoom()
    {
        EnsureSession();
        if (currentMode == RoomType.ofline)
        {
            GenerateOflineRoom();
            return;
        }
        Debugger.Log("<MultiplierMainManager> [OnJoinedLobby] Count of Player On Server: " + Client.CountOfPlayers + "; Timescale: " + Time.TimeScale);
        Client.OfflineMode = false;
        Debugger.Warning("<MultiplierMainManager> [TryFindAndConnectToRoom] Online rooms are not available in this build; no room for " + currentMode);
    }

    /// <summary>A local room on the service client's offline mode: invisible, closed, without a player limit.</summary>
    public static void GenerateOflineRoom()
    {
        EnsureSession();
        Client.OfflineMode = true;
        var name = "ofline_" + RandomValue.Range(0, 100000);
        var options = new RoomOptions { IsVisible = false, IsOpen = false, MaxPlayers = 0 };
        if (!Client.CreateRoom(name, options, typed_Lobby))
            Debugger.Error("<MultiplierMainManager> [GenerateOflineRoom] Create Room Error: " + name);
    }

    /// <summary>Appends the listener (moving it when present), then drops every dead listener.</summary>
    public static void RegisterListener(IMultiplierListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
        listeners.RemoveAll(static l => l.CheckNull());
    }

    /// <summary>Leaves the room as an inactive player; nothing outside a room.</summary>
    public static void LeaveRoom()
    {
        if (!IsInRoom) return;
        Client.LeaveRoom(becomeInactive: true);
    }

    /// <summary>
    /// Makes <paramref name="resourceName"/> across the room, owned by the local player, and returns the
    /// local copy, active. Null when not in a room or the template can't be made (the client logs why).
    /// </summary>
    public static GameObject? MPInstantiate(string resourceName, Vector3 position, Quaternion rotation, byte group)
    {
        EnsureSession();
        if (Client.Instantiate(resourceName, position, rotation, group) is not NetworkedObject made) return null;
        if (!made.GameObject.ActiveSelf) made.GameObject.SetActive(true);
        return made.GameObject;
    }

    /// <summary>Forgets the cached view of <paramref name="target"/> and removes its networked object everywhere.</summary>
    public static void MPDestroy(Transform target)
    {
        views.Remove(target);
        var view = target.Exists() ? target.GameObject.GetComponent<NetworkedView>() : null;
        if (view is null)
        {
            Debugger.Error("<MultiplierMainManager> [MPDestroy] Target view is null");
            return;
        }
        Client.Destroy(view.View);
    }

    internal static void OnJoinedRoom()
    {
        var room = Client.CurrentRoom;
        Debugger.Log("<MultiplierMainManager> [OnJoinedRoom] Room Name: " + room?.Name + "; Player Count: " + room?.PlayerCount);
        lastRoonName = "";
        Dispatch(static l => l.MSOnJoinedRoom());
    }

    internal static void OnPlayerConnectionChanged(Player player, bool connected) =>
        Dispatch(l => l.MSPlayerConnectionChanged(new UserInfo(player.ActorNumber, player.NickName), connected));

    internal static void OnJoinRoomFailed(string message, bool random)
    {
        Debugger.Error((random ? "<MultiplierMainManager> [OnJoinRandomFailed]" : "<MultiplierMainManager> [OnJoinRoomFailed]") + message);
        if (lastRoonName.Length == 0) return;
        TryFindAndConnectToRoom();
    }

    internal static void OnCreateRoomFailed(short code, string message) =>
        Debugger.Error("<MultiplierMainManager> [OnCreateRoomFailed] " + code + ": " + message);

    /// <summary>Points the animated props' room seam at this facade.</summary>
    internal static void BindProps()
    {
        AnimatorRoom.IsInRoom = static () => IsInRoom;
        AnimatorRoom.IsMaster = static () => IsMaster;
        AnimatorRoom.RegisterListener = static s => RegisterListener(new PropsRoomListener(s));
        AnimatorRoom.TakeOwnership = static s =>
        {
            if (IsInRoom && s.GetComponent<NetworkedView>() is { } v && v.View.ViewID != 0) v.View.RequestOwnership();
        };
    }

    // Walks the list by index, so a listener may register another while it is told; dead ones are skipped.
    private static void Dispatch(Action<IMultiplierListener> tell)
    {
        var mode = currentMode;
        for (var i = 0; i < listeners.Count; i++)
        {
            var l = listeners[i];
            if (l.CheckNull() || !l.ControlledTypes().Contains(mode)) continue;
            try
            {
                tell(l);
            }
            catch (Exception e)
            {
                Debugger.Error("<MultiplierMainManager> [Dispatch] " + l.GetType().Name + " failed: " + e.Message);
            }
        }
    }

    private static void EnsureSession()
    {
        if (Session is RoomSession s && s.Client == Client) return;
        if (Session is not null && Session is not RoomSession) return;
        (Session as RoomSession)?.Detach();
        Session = new RoomSession(Client) { CurrentMode = requestedMode };
        BindProps();
        // Synchronizers that started before the facade was bound registered with nothing.
        foreach (var sync in Finder.All<AnimatorSynchronizer>()) AnimatorRoom.RegisterListener(sync);
    }

    private static RealtimeClient Install(RealtimeClient value)
    {
        if (ReferenceEquals(client, value)) return value;
        pump?.Dispose();
        client = value;
        pump = EngineRuntime.AddHook(FramePhase.MainThreadQueue, Pump);
        return value;
    }

    private static void Pump()
    {
        try
        {
            client?.Service();
        }
        catch (Exception e)
        {
            Debugger.Error("<MultiplierMainManager> [Service] " + e.Message);
        }
    }

    private static void ClientLog(Realtime.LogLevel level, string text)
    {
        if (level >= Realtime.LogLevel.Error) Debugger.Error("<RealtimeClient> " + text);
        else if (level >= Realtime.LogLevel.Warning) Debugger.Warning("<RealtimeClient> " + text);
        else Debugger.Log("<RealtimeClient> " + text);
    }

    private static void ResetRooms()
    {
        listeners.Clear();
        requestedMode = RoomType.ofline;
        lastRoonName = "";
        typed_Lobby = RealtimeClient.DefaultLobby;
        pump?.Dispose();
        pump = null;
        client = null;
        BindProps();
    }
}
