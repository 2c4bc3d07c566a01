using AppMetricaStratum;
using CustomDebugger;
using Engine.Diagnostics;
using Engine.Scenes;
using MatchMaking;
using Realtime;
using Realtime.Client;
using UI.Messages;
using EngineTime = Engine.Runtime.Time;

namespace MultiplierSystem;

// The connection side: connecting and the lobby "MainLobby", the lobby's room table and what is
// counted from it, the lobby listeners, the reconnect poll with its fall-back to offline play, and
// what a lost connection does.
public static partial class MultiplierMainManager
{
    /// <summary>Seconds between two ticks of the reconnect poll.</summary>
    public const float PollStep = 1.5f;

    /// <summary>Poll time after which the game plays offline.</summary>
    public const float PollLimit = 7f;

    private static readonly List<ILobyListener> loby_listeners = [];
    private static readonly Dictionary<string, MapInfo> mapsDictionary = [];
    private static List<RaceRoomInfo> raceRoomsList = [];
    private static MultiplierDelegate? successEvent;
    private static MultiplierDelegate? failedEvent;
    private static Action? onReconnectToLobby;
    private static bool pollRunning;
    private static float pollWait;

    /// <summary>The service client's settings; the composition root sets the room server's address.</summary>
    public static ConnectionSettings Settings { get; set; } = new();

    /// <summary>The menu scene a lost connection goes back to.</summary>
    public static string baseSceneName = "Menu";

    /// <summary>Raised when a lost connection sends the player back to the menu.</summary>
    public static event Action? DisconnectEvent;

    /// <summary>The open, visible rooms last reported by the lobby, in the order they were first listed.</summary>
    public static readonly OrderedDictionary<string, RoomInfo> RoomsArray = new(StringComparer.Ordinal);

    /// <summary>Rooms dropped by the latest room list update.</summary>
    public static readonly List<string> RoomsForRemove = [];

    /// <summary>Time counted by the reconnect poll.</summary>
    public static float ConnectTimer;

    public static IReadOnlyList<RaceRoomInfo> RaceRoomsList => raceRoomsList;

    public static IReadOnlyDictionary<string, MapInfo> MapsDictionary => mapsDictionary;

    public static IReadOnlyList<ILobyListener> LobyListeners => loby_listeners;

    /// <summary>Whether the reconnect poll is running.</summary>
    public static bool PollRunning => pollRunning;

    public static int FilteredPlayersCount => mapsDictionary.Values.Sum(static m => m.players);

    public static int TotalPlayers => Client.CountOfPlayers;

    /// <summary>Players in race rooms: 1 counts open ones (no password), 2 locked ones, anything else all.</summary>
    public static int RacePlayersCount(int type) => raceRoomsList
        .Where(r => type switch { 1 => !r.hasPassword, 2 => r.hasPassword, _ => true })
        .Sum(static r => r.players);

    /// <summary>Joins the lobby, connecting first when needed; the callbacks wait for the join or a disconnect.</summary>
    public static void ConnectToLobby(MultiplierDelegate? onSuccess, MultiplierDelegate? onFailed)
    {
        EnsureSession();
        Debugger.Log("Try connect to lobby: conected:" + (Client.IsConnected && !Client.OfflineMode ? "True" : "False"));
        successEvent = onSuccess;
        failedEvent = onFailed;
        if (Client.InLobby)
        {
            ClearConnectRequest();
            onSuccess?.Invoke(true);
            return;
        }
        if (Client.OfflineMode) Client.OfflineMode = false;
        if (Client.IsConnectedAndReady)
        {
            Client.JoinLobby(typed_Lobby);
            return;
        }
        if (Client.IsConnected) return;
        if (string.IsNullOrEmpty(Settings.Address))
        {
            Debugger.Error("<MultiplierMainManager> [ConnectToLobby] No room server is configured");
            OnDisconnected(DisconnectCause.ExceptionOnConnect);
            return;
        }
        Client.LocalPlayer.NickName = SocialSystem.SocialApiMain.GetLocalUserName();
        Client.Connect(Settings.Address, Settings.AppId, Settings.GameVersion, Settings.SerializationRate);
    }

    /// <summary>
    /// Keeps <paramref name="OnReconnect"/> for the reconnect poll, then connects; either outcome
    /// starts the poll when none runs, and leaves a running one, and its timing, as it is.
    /// </summary>
    public static void ConnectToLobby(Action? OnReconnect)
    {
        if (OnReconnect is not null) onReconnectToLobby = OnReconnect;
        ConnectToLobby(static _ => StartPoll(restart: false), static _ => StartPoll(restart: false));
    }

    /// <summary>
    /// Back to the lobby: <paramref name="OnReconnect"/> runs once the client is in the lobby, or when
    /// the poll falls back to offline play.
    /// </summary>
    public static void ReconectToLobby(Action? OnReconnect)
    {
        if (OnReconnect is not null) onReconnectToLobby = OnReconnect;
        EnsureSession();
        if (!Client.IsConnected || Client.OfflineMode)
        {
            // The poll counts from the request, so an unreachable server falls back after its 7.5 s.
            StartPoll(restart: true);
            ConnectToLobby(OnReconnect);
            return;
        }
        LeaveRoom();
        StartPoll(restart: true);
    }

    public static void Disconnect()
    {
        if (client is { IsConnected: true, OfflineMode: false } c) c.Disconnect();
    }

    /// <summary>The "Connection Error" pop-up with <paramref name="error"/> and one close button.</summary>
    public static void ConnecetionErrorMessage(string error) =>
        MessageManager.GenerateMessage("Connection Error", error, [new MessageButton("Close", isCloseButton: true)], false, null, 0f, "ErrorPopUp", []);

    /// <summary>Appends the listener (moving it when present), drops dead ones, then lets it read the tables at once.</summary>
    public static void RegisterLobyListener(ILobyListener listener)
    {
        loby_listeners.Remove(listener);
        loby_listeners.Add(listener);
        loby_listeners.RemoveAll(static l => l.CheckNull());
        listener.OnReceivedRoomListUpdate();
    }

    private static void StartPoll(bool restart)
    {
        if (pollRunning && !restart) return;
        pollRunning = true;
        ConnectTimer = 0f;
        pollWait = PollStep;
    }

    // Each tick after 1.5 s of game time: ask to connect when not ready; finish in the lobby, or fall back to offline after 7 s.
    private static void CheckLeave()
    {
        if (!pollRunning) return;
        pollWait -= EngineTime.DeltaTime;
        if (pollWait > 0f) return;
        pollWait += PollStep;
        ConnectTimer += PollStep;
        if (!Client.IsConnectedAndReady || Client.OfflineMode) ConnectToLobby((Action?)null);
        else if (Client.InLobby)
        {
            pollRunning = false;
            RunReconnectAction();
            return;
        }
        if (ConnectTimer < PollLimit) return;
        var flags = " ConnectedAndReady: " + Client.IsConnectedAndReady + "; InLobby: " + Client.InLobby;
        Debugger.Error("<MultiplierMainManager> [CheckLeave] Waiting is too long. Join as offline." + flags);
        am_Stratum.Error("<MultiplierMainManager> [CheckLeave] Waiting is too long. Join as offline.", "<GameManager> [CheckLeave] Waiting is too long." + flags);
        currentMode = RoomType.ofline;
        // The poll ends here: asking to connect again would take the player out of the offline room
        // the action is about to make (the service client is either offline or connected).
        pollRunning = false;
        RunReconnectAction();
    }

    private static void RunReconnectAction()
    {
        var action = onReconnectToLobby;
        onReconnectToLobby = null;
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Debugger.Error("<MultiplierMainManager> [CheckLeave] The reconnect action failed: " + e.Message);
        }
    }

    internal static void OnConnectedToMaster()
    {
        Debugger.Log("<MultiplierMainManager> [OnConnected] Connected To " + Settings.Address);
        Client.JoinLobby(typed_Lobby);
    }

    internal static void OnJoinedLobby()
    {
        // A table kept from before the last room may list rooms that are gone; the join's list is complete.
        RoomsArray.Clear();
        var success = successEvent;
        ClearConnectRequest();
        Client.LocalPlayer.NickName = SocialSystem.SocialApiMain.GetLocalUserName();
        success?.Invoke(true);
        TellLobby(static l => l.OnJoinedLobby());
        Log.Info("OnJoinedLobby");
    }

    internal static void OnLeftLobby() => TellLobby(static l => l.OnLeftLobby());

    /// <summary>Merges a room list (complete or delta) into <see cref="RoomsArray"/> and recounts the tables.</summary>
    public static void OnReceivedRoomListUpdate(IReadOnlyList<RoomInfo> list)
    {
        RoomsForRemove.Clear();
        foreach (var room in list)
        {
            if (room.IsOpen && room.IsVisible && !room.RemovedFromList) RoomsArray[room.Name] = room;
            else if (RoomsArray.Remove(room.Name)) RoomsForRemove.Add(room.Name);
        }
        foreach (var m in mapsDictionary.Values) m.players = 0;
        raceRoomsList = [];
        foreach (var (name, room) in RoomsArray)
        {
            var p = room.CustomProperties;
            if (p.Count == 0)
            {
                Debugger.Error("<MultiplierMainManager> [OnReceivedRoomListUpdate] CustomProperties is null");
                continue;
            }
            if (!p.TryGetValue("RoomType", out var typeValue)) continue;
            if (mm_Main.CheckRoomForConnect(room) is 1 or 4 or 5) continue;
            if (typeValue is not int type || !Text(p, "map", out var map) || !Text(p, "DisplayName", out var displayName)) continue;
            switch (type)
            {
                case (int)RoomType.standardMP:
                    if (!mapsDictionary.TryGetValue(map, out var info)) mapsDictionary[map] = info = new MapInfo { id = map };
                    info.players += room.PlayerCount;
                    break;
                case (int)RoomType.race:
                    if (RoomsForRemove.Contains(name) || raceRoomsList.Any(r => r.id == name)) break;
                    raceRoomsList.Add(new RaceRoomInfo
                    {
                        id = name, displayName = displayName, mapId = map, players = room.PlayerCount, hasPassword = room.HasPassword,
                    });
                    break;
            }
        }
        TellLobby(static l => l.OnReceivedRoomListUpdate());
    }

    // A missing text reads as empty; a value of another type makes the room unreadable.
    private static bool Text(IReadOnlyDictionary<string, object?> p, string key, out string value)
    {
        value = "";
        if (!p.TryGetValue(key, out var v) || v is null) return true;
        if (v is not string s) return false;
        value = s;
        return true;
    }

    internal static void OnDisconnected(DisconnectCause cause)
    {
        var failed = failedEvent;
        ClearConnectRequest();
        failed?.Invoke(cause.ToString());
        RoomsArray.Clear();
        raceRoomsList = [];
        if (SceneManager.ActiveScene.Name != baseSceneName)
        {
            SceneManager.LoadScene(baseSceneName);
            ConnecetionErrorMessage(cause.ToString());
            DisconnectEvent?.Invoke();
        }
        Log.Error("<MultiplierMainManager> [OnDisconnected] " + cause);
    }

    // Cleared before the callback runs, so a request made from inside the callback is kept.
    private static void ClearConnectRequest()
    {
        successEvent = null;
        failedEvent = null;
    }

    private static void TellLobby(Action<ILobyListener> tell)
    {
        loby_listeners.RemoveAll(static l => l.CheckNull());
        foreach (var l in loby_listeners.ToArray())
        {
            try
            {
                tell(l);
            }
            catch (Exception e)
            {
                Debugger.Error("<MultiplierMainManager> [Lobby] " + l.GetType().Name + " failed: " + e.Message);
            }
        }
    }

    private static void ResetLobby()
    {
        loby_listeners.Clear();
        mapsDictionary.Clear();
        raceRoomsList = [];
        RoomsArray.Clear();
        RoomsForRemove.Clear();
        successEvent = failedEvent = null;
        onReconnectToLobby = null;
        pollRunning = false;
        ConnectTimer = 0f;
        Settings = new ConnectionSettings();
        baseSceneName = "Menu";
        DisconnectEvent = null;
    }
}
