using System.Globalization;
using System.Numerics;
using Animatronics;
using CustomDebugger;
using Engine.Objects;
using Engine.Platform;
using Engine.Runtime;
using Engine.Scenes;
using MapsSystem;
using MatchMaking;
using MatchMaking.Classes;
using Realtime.Client;
using RemoteSettingsStr;

namespace MultiplierSystem;

// Room entry, the room listeners and networked objects. The offline room is made on the service
// client's offline mode; an online search waits 30 frames, asks matchmaking, then joins or creates.
public static partial class MultiplierMainManager
{
    private static readonly List<IMultiplierListener> listeners = [];
    private static RoomType requestedMode = RoomType.ofline;
    private static RealtimeClient? client;
    private static IDisposable? pump;
    private static IDisposable? frame;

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

    /// <summary>Frames the online search waits before it asks matchmaking.</summary>
    public const int LobbyWaitFrames = 30;

    /// <summary>The lobby-visible room properties, in this order.</summary>
    public static readonly string[] LobbyKeys = ["map", "C0", "RoomGenerateTime", "Version", "SocialAutorized", "Level", "RoomType", "DisplayName", "Password", "Opened"];

    private static int lobbyWaiting = -1;

    /// <summary>Starts the room search for the launched map; the join arrives as <see cref="IMultiplierListener.MSOnJoinedRoom"/>.</summary>
    public static void TryFindAndConnectToRoom()
    {
        EnsureSession();
        if (currentMode == RoomType.ofline)
        {
            GenerateOflineRoom();
            return;
        }
        Debugger.Log("<MultiplierMainManager> [OnJoinedLobby] Count of Player On Server: " + TotalPlayers + "; Timescale: " + Time.TimeScale);
        Client.OfflineMode = false;
        lobbyWaiting = LobbyWaitFrames;
    }

    /// <summary>Asks matchmaking for a room of the launched map and the current type.</summary>
    public static void TryToFindRoom()
    {
        var map = MapsManager.LastMapName;
        Debugger.Log("<MultiplierMainManager> [TryToFindRoom] Try To Find Room With Map: " + map);
        if (currentMode == RoomType.race)
        {
            // A chosen room is joined whatever the player's rank; matchmaking would make a new one.
            RaceRoomsManager.FindRoom(map);
            return;
        }
        mm_Main.GetRoom(map, MatchMakingResponse, "", RoomType.standardMP);
    }

    /// <summary>Joins the room matchmaking answered with, or makes a new one for its map.</summary>
    public static void MatchMakingResponse(mm_RoomClass RoomClass)
    {
        if (currentMode == RoomType.ofline)
        {
            GenerateOflineRoom();
            Debugger.Log("[MultiplierMainManager] <MatchMakingResponse> offline");
            return;
        }
        if (!Client.IsConnected || Client.OfflineMode)
        {
            // The map scene is the active one and "Main" lies on top, so the map is loaded again as a whole.
            ConnectToLobby(static () => MapsManager.TryLoadMap(MapsManager.LastMapName));
            Debugger.Log("[MultiplierMainManager] <MatchMakingResponse> Not connected; connecting, then the map loads again");
            return;
        }
        if (!Client.IsConnectedAndReady)
        {
            Debugger.Log("[MultiplierMainManager] <MatchMakingResponse> Connected but not ready; no room is searched");
            return;
        }
        Debugger.Log("[MultiplierMainManager] <MatchMakingResponse> Responsed");
        if (RoomClass.Room is { } room)
        {
            Debugger.Log("[MultiplierMainManager] <MatchMakingResponse> Try To Join Room With Name [" + room.Name + "]");
            lastRoonName = room.Name;
            var password = currentMode == RoomType.race ? RaceRoomsManager.enteredRoomPassword : null;
            if (Client.JoinRoom(room.Name, password)) return;
            ConnecetionErrorMessage("Join Room Error");
            Debugger.Error("[MultiplierMainManager] <MatchMakingResponse> Join Room Error");
            return;
        }
        Debugger.Log("[MultiplierMainManager] <MatchMakingResponse> MatchMaking Can't Find Room");
        var map = RoomClass.Map ?? "";
        var options = CreateOptions(map);
        var name = NewRoomName("room_");
        Debugger.Log("[MultiplierMainManager] <MatchMakingResponse> Try To Create New Room For Map [" + map + "] With Name [" + name + "]");
        if (Client.CreateRoom(name, options, typed_Lobby)) return;
        ConnecetionErrorMessage("Create Room Error");
        Debugger.Error("[MultiplierMainManager] <MatchMakingResponse> Create Room Error");
    }

    /// <summary>
    /// Options and the ten properties of a new online room. The "Password" property becomes the
    /// service's join password, which the server checks and never lists, so the table carries it empty.
    /// </summary>
    public static RoomOptions CreateOptions(string map)
    {
        var race = currentMode == RoomType.race;
        var max = rms_Main.Exist("networking_MaxPlayersInRoom") ? (byte)(rms_Main.GetInt("networking_MaxPlayersInRoom") & 0xFF) : (byte)10;
        var password = race ? RaceRoomsManager.enteredRoomPassword ?? "" : "";
        return new RoomOptions
        {
            IsVisible = true,
            IsOpen = true,
            MaxPlayers = max,
            Password = password.Length > 0 ? password : null,
            CustomRoomProperties = new Dictionary<string, object?>
            {
                ["map"] = map,
                ["C0"] = 0,
                ["RoomGenerateTime"] = Client.ServerTime.ToString(CultureInfo.InvariantCulture),
                ["Version"] = rms_Main.GetInt("mp_Version").ToString(CultureInfo.InvariantCulture),
                ["SocialAutorized"] = SocialSystem.SocialApiMain.Authenticated,
                ["Level"] = mm_Main.CurrentRank(),
                ["RoomType"] = (int)currentMode,
                ["DisplayName"] = race ? RaceRoomsManager.enteredRoomName ?? "" : "",
                ["Password"] = "",
                ["Opened"] = true,
            },
            CustomRoomPropertiesForLobby = [.. LobbyKeys],
        };
    }

    /// <summary>The prefix and a number from 0 to 99999; a name the lobby lists already is drawn again with "room_".</summary>
    public static string NewRoomName(string prefix)
    {
        var name = prefix + RandomValue.Range(0, 100000).ToString(CultureInfo.InvariantCulture);
        if (RoomsArray.ContainsKey(name)) name = "room_" + RandomValue.Range(0, 100000).ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>A local room on the service client's offline mode: invisible, closed, without a player limit.</summary>
    public static void GenerateOflineRoom()
    {
        EnsureSession();
        Client.OfflineMode = true;
        var name = NewRoomName("ofline_");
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
        if (Client.CurrentRoom is { } room && room.PlayerCount < 2) RoomsArray.Remove(room.Name);
        RoomUpdatesController.ClearQueue();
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
        if (lastRoonName.Length == 0)
        {
            ConnecetionErrorMessage(message);
            return;
        }
        RoomsArray.Remove(lastRoonName);
        TryFindAndConnectToRoom();
    }

    internal static void OnCreateRoomFailed(short code, string message)
    {
        Debugger.Error("<MultiplierMainManager> [OnCreateRoomFailed] " + code + ": " + message);
        ConnecetionErrorMessage(message);
    }

    /// <summary>Points the animated props' room seam at this facade.</summary>
    internal static void BindProps()
    {
        AnimatorRoom.IsInRoom = static () => IsInRoom;
        AnimatorRoom.IsMaster = static () => IsMaster;
        AnimatorRoom.IsController = static info => PeerCheck.FromController(info, info.View, "props time");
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
        frame?.Dispose();
        client = value;
        pump = EngineRuntime.AddHook(FramePhase.MainThreadQueue, Pump);
        frame = EngineRuntime.AddHook(FramePhase.Update, FrameWork);
        return value;
    }

    // The frame-stepped parts: the 30-frame lobby wait, the reconnect poll and the master watchdog.
    private static void FrameWork()
    {
        try
        {
            if (lobbyWaiting >= 0 && lobbyWaiting-- == 0) TryToFindRoom();
            CheckLeave();
            MasterTest();
        }
        catch (Exception e)
        {
            Debugger.Error("<MultiplierMainManager> [Update] " + e.Message);
        }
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
        lobbyWaiting = -1;
        pump?.Dispose();
        pump = null;
        frame?.Dispose();
        frame = null;
        client = null;
        ResetLobby();
        ResetMaster();
        RaceRoomsManager.ResetForTests();
        RaceGameManager.ResetForTests();
        PeerCheck.ResetForTests();
        MatchMaking.mm_Main.ResetForTests();
        RoomUpdatesController.ResetForTests();
        NetworkCustom.NetTransformView.Vector3Class.ResetForTests();
        BindProps();
    }
}
