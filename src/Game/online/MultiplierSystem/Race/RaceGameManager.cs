using System.Text.Json;
using CustomDebugger;
using Engine.Objects;
using Engine.Scenes;
using Helpers;
using MapsSystem;
using Realtime.Client;
using Realtime.Protocol;

namespace MultiplierSystem;

/// <summary>
/// The race of a race room. The master client runs the round every frame and sends the whole state
/// to the others ("UpdateRaceInfo"); every client shows the state it last got from the current
/// master. A racer's client reports its finish to the master, which times it on the round's clock
/// and refuses a finish before the start, from a spectator, or faster than the map allows.
/// </summary>
public partial class RaceGameManager : Behaviour, IMultiplierListener
{
    public const string UpdateMethod = "UpdateRaceInfo";
    public const string FinishMethod = "RaceFinish";

    /// <summary>The largest race state a client takes from the master.</summary>
    public const int MaxStateLength = 16 * 1024;

    /// <summary>Longer nick names are cut in the race list.</summary>
    public const int MaxNameLength = 32;

    /// <summary>The most participants a race state may list.</summary>
    public const int MaxParticipants = 64;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, MaxDepth = 8 };

    /// <summary>The shared clock of the multiplayer service, in seconds.</summary>
    public static Func<double> ServiceTime = static () => MultiplierMainManager.Client.ServerTime;

    public float raceWaitingTime = 10f;
    public float raceReadyTime = 3f;
    public BoolEventGroup onJoinToRace = new();
    public BoolEventGroup spectateModeEvent = new();
    public BoolEventGroup onFinish = new();

    /// <summary>The fastest finish taken on a map that names no floor of its own, in seconds.</summary>
    public float minFinishTime = 1f;

    private bool spectatorModeEnabled;
    private static RaceGameManager? _instance;
    private RaceInfo? raceInfo;
    private bool firstInfoUpdate = true;
    private readonly List<RoomType> controlledTypes = [RoomType.race];

    public static RaceGameManager? Instance => _instance.Exists() ? _instance : _instance = Finder.First<RaceGameManager>();

    public static RaceInfo? Info
    {
        get => Instance?.raceInfo;
        set
        {
            if (Instance is { } i) i.raceInfo = value;
        }
    }

    public static float RaceWaitingTime => Instance?.raceWaitingTime ?? 10f;

    public static float RaceReadyTime => Instance?.raceReadyTime ?? 3f;

    public bool SpectatorModeEnabled => spectatorModeEnabled;

    public void SpectatorModeEnable(bool value) => spectatorModeEnabled = value;

    protected override void Awake()
    {
        _instance = this;
        MultiplierMainManager.RegisterListener(this);
    }

    public List<RoomType> ControlledTypes() => controlledTypes;

    public void MSOnJoinedRoom() => TryJoinRace();

    public void MSPlayerConnectionChanged(UserInfo user, bool connected)
    {
        if (connected) PlayerConnected(user);
        else PlayerDisconected(user);
    }

    public bool CheckNull() => !this.Exists();

    /// <summary>Alone in a new room this client starts the race; otherwise it waits for the master's state.</summary>
    public void TryJoinRace()
    {
        if (MultiplierMainManager.CurrentRoomPlayers != 1) return;
        var master = MultiplierMainManager.Master;
        raceInfo = new RaceInfo { state = RaceState.WaitingMinPlayers };
        raceInfo.participants.Add(new Participant { id = master.id, name = master.name });
        raceInfo.StartTimeUpdate();
        onJoinToRace.Invoke(true);
    }

    public void PlayerConnected(UserInfo player)
    {
        if (!MultiplierMainManager.IsMaster || raceInfo is null) return;
        if (Add(raceInfo, player.id, player.name)) InfoChanged();
    }

    public void PlayerDisconected(UserInfo player)
    {
        if (!MultiplierMainManager.IsMaster || raceInfo is null) return;
        raceInfo.participants.RemoveAll(p => p.id == player.id);
        InfoChanged();
    }

    // A newcomer races when the round has not started, and watches otherwise.
    private static bool Add(RaceInfo info, int id, string name)
    {
        if (info.participants.Any(p => p.id == id)) return false;
        info.participants.Add(new Participant
        {
            id = id,
            name = name.Length > MaxNameLength ? name[..MaxNameLength] : name,
            spectator = info.state is not (RaceState.WaitingMinPlayers or RaceState.Waiting),
        });
        return true;
    }

    /// <summary>Back to waiting for players; everyone races the next round, last times stay until it starts.</summary>
    public void RestartRace(bool syncInfo)
    {
        if (raceInfo is null) return;
        raceInfo.state = RaceState.WaitingMinPlayers;
        foreach (var p in raceInfo.participants) p.spectator = false;
        raceInfo.StartTimeUpdate();
        if (syncInfo) InfoChanged();
    }

    /// <summary>Sends the whole state to the other players.</summary>
    public static void InfoChanged()
    {
        if (Instance is not { raceInfo: { } info } manager) return;
        MultiplierMainManager.SendRPC(manager.Transform, UpdateMethod, RpcTarget.Others, [JsonSerializer.Serialize(info, Json)]);
    }

    /// <summary>The local player crossed the finish: counted by the master, here or by a call to it.</summary>
    public static void RacerFinished(int userId)
    {
        if (Instance is not { } manager) return;
        var info = manager.raceInfo;
        if (info is null || info.state is not (RaceState.Started or RaceState.FirstFinished))
        {
            manager.onFinish.Invoke(false);
            return;
        }
        var me = info.participants.FirstOrDefault(p => p.id == userId);
        if (me is null || me.spectator)
        {
            // Only racers finish; a spectator crossing the line counts for nothing.
            manager.onFinish.Invoke(false);
            return;
        }
        var racing = info.participants.Count(p => !p.spectator);
        if (MultiplierMainManager.IsMaster)
        {
            if (!manager.CountFinish(userId, ServiceTime()))
            {
                manager.onFinish.Invoke(false);
                return;
            }
        }
        else MultiplierMainManager.SendRPC(manager.Transform, FinishMethod, RpcTarget.MasterClient, []);
        manager.onFinish.Invoke(true);
        if (racing >= 2) manager.spectateModeEvent.Invoke(true);
    }

    /// <summary>A racer's finish, on the master; the server's stamp on the call is the finish time.</summary>
    [RemoteCallable]
    public void RaceFinish(MessageInfo info)
    {
        if (!MultiplierMainManager.IsMaster)
        {
            PeerCheck.Refuse(info.SenderActor, "race finish", "sent it to a client that is not the master");
            return;
        }
        CountFinish(info.SenderActor, info.SentServerTime);
    }

    // The master's side of a finish at service time `at`; false when it does not count.
    private bool CountFinish(int userId, double at)
    {
        if (raceInfo is not { } info) return false;
        if (info.state is not (RaceState.Started or RaceState.FirstFinished) || at < info._raceTimer)
            return RefuseFinish(userId, "the race has not started");
        var p = info.participants.FirstOrDefault(x => x.id == userId);
        if (p is null) return RefuseFinish(userId, "is not in the race");
        if (p.spectator) return RefuseFinish(userId, "is not racing");
        var time = at - info._raceTimer;
        var floor = MapFloor();
        if (time < floor) return RefuseFinish(userId, $"finished in {time:0.00} s, under the map's {floor:0.00} s");
        var racing = info.participants.Count(x => !x.spectator);
        p.lastTime = (float)time;
        if (racing >= 2) p.spectator = true;
        else RestartRace(false);
        info.SortParticipants();
        if (info.state == RaceState.Started)
        {
            info.StartTimeUpdate();
            info.state = RaceState.FirstFinished;
        }
        Debugger.Log("<RaceGameManager> [RacerFinished] " + p.name + " finished in " + time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        InfoChanged();
        return true;
    }

    private static bool RefuseFinish(int userId, string why)
    {
        Debugger.Warning("<RaceGameManager> [RacerFinished] Finish of actor " + userId + " refused: " + why);
        return false;
    }

    /// <summary>The fastest finish the launched map allows, in seconds.</summary>
    public float MapFloor()
    {
        var floor = MapsList.GetMap(MapsManager.LastMapName)?.raceFloor ?? 0f;
        return floor > 0f ? floor : minFinishTime;
    }

    /// <summary>The master's state; from anyone else it is dropped.</summary>
    [RemoteCallable]
    public void UpdateRaceInfo(string state, MessageInfo info)
    {
        if (!PeerCheck.FromMaster(info, "race state")) return;
        UpdateRaceInfo(state);
    }

    public void UpdateRaceInfo(string state)
    {
        if (Parse(state) is not { } parsed) return;
        raceInfo = parsed;
        if (firstInfoUpdate)
        {
            onJoinToRace.Invoke(parsed.state is RaceState.Waiting or RaceState.WaitingMinPlayers);
            firstInfoUpdate = false;
        }
        if (parsed.state is RaceState.WaitingMinPlayers or RaceState.Waiting && spectatorModeEnabled) spectateModeEvent.Invoke(false);
    }

    /// <summary>A received state, or null (logged) when it is too large, malformed or out of range.</summary>
    public static RaceInfo? Parse(string? state)
    {
        if (state is null || state.Length > MaxStateLength) return Bad("is too large");
        RaceInfo? info;
        try
        {
            info = JsonSerializer.Deserialize<RaceInfo>(state, Json);
        }
        catch (JsonException e)
        {
            return Bad("does not read: " + e.Message);
        }
        if (info?.participants is null) return Bad("is empty");
        if (!Enum.IsDefined(info.state)) return Bad("has an unknown state");
        if (!double.IsFinite(info._startTime) || !double.IsFinite(info._raceTimer)) return Bad("has a bad clock");
        if (info.participants.Count > MaxParticipants) return Bad("lists too many players");
        foreach (var p in info.participants)
            if (p is null || p.name is null || p.name.Length > MaxNameLength || !float.IsFinite(p.lastTime) || p.lastTime < 0) return Bad("has a bad participant");
        return info;
    }

    private static RaceInfo? Bad(string why)
    {
        Debugger.Warning("<RaceGameManager> [UpdateRaceInfo] A race state that " + why + " was dropped");
        return null;
    }

    protected override void Update()
    {
        if (!MultiplierMainManager.IsMaster || MultiplierMainManager.currentMode != RoomType.race) return;
        try
        {
            Tick();
        }
        catch (Exception e)
        {
            Debugger.Error("<RaceGameManager> [Update] " + e.Message);
        }
    }

    /// <summary>The round, on the master.</summary>
    public void Tick()
    {
        if (Roster()) InfoChanged();
        if (raceInfo is not { } info) return;
        var n = info.participants.Count;
        if (info.state == RaceState.WaitingMinPlayers)
        {
            if (n < 2) return;
            info.state = RaceState.Waiting;
            info.StartTimeUpdate();
            InfoChanged();
            return;
        }
        if (n <= 1)
        {
            RestartRace(true);
            if (spectatorModeEnabled) spectateModeEvent.Invoke(false);
            return;
        }
        var left = info.TimeLeftToStart;
        if (info.state == RaceState.FirstFinished)
        {
            if (left <= 0) RestartRace(true);
            return;
        }
        if (left <= 0)
        {
            if (info.state == RaceState.Started) return;
            info.state = RaceState.Started;
            info.ResetRaceTimer();
            foreach (var p in info.participants) p.lastTime = 0f;
            InfoChanged();
            return;
        }
        if (left <= raceReadyTime && info.state != RaceState.Preparing)
        {
            info.state = RaceState.Preparing;
            InfoChanged();
        }
    }

    // The list follows the room: a master that took over, or missed an arrival or a departure while the
    // role moved, lists every player in the room and nobody else. A master that never got a state
    // starts one. True when the list changed.
    private bool Roster()
    {
        if (MultiplierMainManager.Client.CurrentRoom is not { } room) return false;
        var present = room.Players.Values.Where(static p => !p.IsInactive).ToList();
        if (raceInfo is null)
        {
            raceInfo = new RaceInfo { state = RaceState.WaitingMinPlayers };
            raceInfo.StartTimeUpdate();
            foreach (var p in present) Add(raceInfo, p.ActorNumber, p.NickName);
            if (firstInfoUpdate)
            {
                onJoinToRace.Invoke(true);
                firstInfoUpdate = false;
            }
            Debugger.Log("<RaceGameManager> [Update] No race state from a master; a new round is started");
            return true;
        }
        var changed = raceInfo.participants.RemoveAll(p => present.All(x => x.ActorNumber != p.id)) > 0;
        foreach (var p in present) changed |= Add(raceInfo, p.ActorNumber, p.NickName);
        return changed;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    internal static void ResetForTests()
    {
        _instance = null;
        ServiceTime = static () => MultiplierMainManager.Client.ServerTime;
    }
}
