/*
 * Replicates a room's users and packages as JSON sent through remote calls. A client that joins
 * others asks the master with ForceRequestData, and the RoomInfoChanged answer replaces its copy,
 * after which packages queued earlier are merged in and sent out. Later changes arrive as
 * RoomPackagesUpdated from other clients, or as RoomInfoChanged and RoomUserDeleted from the
 * master, and Tell passes the state to listeners of the current room type. Listeners and queue are
 * static and outlive a single controller.
 */
using System.Text.Json;
using CustomDebugger;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Scenes;
using Realtime.Client;
using Realtime.Protocol;

namespace MultiplierSystem;

/// <summary>
/// The replicated room state of the gameplay scene: the room's users and named text packages. Every
/// client holds a full copy; the master keeps the user list and answers late joiners, any client
/// publishes packages. Starts the room search when it starts. Main thread.
/// </summary>
public class RoomUpdatesController : Behaviour, IMultiplierListener
{
    public class Info
    {
        public List<UserInfo> users = [];
        public List<InfoPackage> packages = [];
    }

    public class InfoPackage
    {
        public string? id;
        public string? value;
    }

    public class PackageGroup
    {
        public List<InfoPackage> packages = [];
    }

    /// <summary>The prefix of a networked object's synchronised groups; the rest is its view id.</summary>
    public const string SyncPackagePrefix = "SyncManager_";

    /// <summary>
    /// The state classes use public fields, which System.Text.Json skips unless told otherwise.
    /// JSON nested deeper than 16 throws a JsonException, which Read turns into a refusal.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, MaxDepth = 16 };
    private static readonly List<IRoomUpdateListener> listeners = [];
    private static PackageGroup packagesQueue = new();
    private static RoomUpdatesController? _instance;

    private readonly List<RoomType> controlledTypes = [RoomType.race, RoomType.standardMP, RoomType.ofline];
    private Info? _data;

    /// <summary>
    /// Searches again once the cached controller is gone, so the one of a newly loaded scene is
    /// found. Null when there is none.
    /// </summary>
    public static RoomUpdatesController? Instance => _instance.Exists() ? _instance : _instance = Finder.First<RoomUpdatesController>();

    public static IReadOnlyList<IRoomUpdateListener> Listeners => listeners;

    public static Info? Data
    {
        get
        {
            if (Instance is { } c) return c._data;
            Debugger.Error("<RoomUpdatesController> [Data] Can't Find Instance");
            return null;
        }
        set
        {
            if (Instance is { } c) c._data = value;
            else Debugger.Error("<RoomUpdatesController> [Data] Can't Find Instance");
        }
    }

    /// <summary>
    /// From here on UpdatePackage finds a state to write to and no longer queues.
    /// </summary>
    protected override void Awake() => _data = new Info();

    protected override void Start()
    {
        // Registered before the room search, so that the join it leads to is reported to this
        // controller.
        MultiplierMainManager.RegisterListener(this);
        MultiplierMainManager.TryFindAndConnectToRoom();
    }

    public List<RoomType> ControlledTypes() => controlledTypes;

    public bool CheckNull() => !this.Exists();

    public void MSOnJoinedRoom()
    {
        // Alone in the room, the player is the master and has nobody to ask, so the state starts
        // with that one user.
        if (MultiplierMainManager.CurrentRoomPlayers == 1)
        {
            var master = MultiplierMainManager.Master;
            _data = new Info { users = [new UserInfo(master.id, master.name)] };
            return;
        }
        RequestData();
    }

    /// <summary>
    /// Only the master edits the user list; the others wait for its message. An arrival sends the
    /// whole state, which also reaches the newcomer, while a departure needs just the id.
    /// </summary>
    public void MSPlayerConnectionChanged(UserInfo user, bool connected)
    {
        if (!MultiplierMainManager.IsMaster || _data is null) return;
        if (connected)
        {
            _data.users.Add(new UserInfo(user.id, user.name));
            Tell(false);
            Send("RoomInfoChanged", RpcTarget.Others, Write(_data));
            return;
        }
        _data.users.RemoveAll(u => u.id == user.id);
        Tell(false);
        Send("RoomUserDeleted", RpcTarget.Others, user.id);
    }

    /// <summary>Asks the master for the whole state.</summary>
    public void RequestData()
    {
        if (MultiplierMainManager.IsMaster)
        {
            Log.Error("No Force Request Room Data: IsMaster");
            return;
        }
        Send("ForceRequestData", RpcTarget.MasterClient);
    }

    /// <summary>Appends the listener (moving it when present), drops dead ones and tells it the current state at once.</summary>
    public static void RegisterListener(IRoomUpdateListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
        listeners.RemoveAll(static l => l.CheckNull());
        if (Instance?._data is { } data) Safely(listener, l => l.RoomInfoUpdated(data, true));
    }

    /// <summary>Inserts or replaces one package and sends it to the others; without a controller it waits in the queue.</summary>
    public static void UpdatePackage(InfoPackage package, IRoomUpdateListener? listener)
    {
        if (listener is not null && !listeners.Contains(listener)) RegisterListener(listener);
        // Matches only when a controller exists and already holds a state.
        if (Instance is not { _data: { } data } c)
        {
            // Contains compares references here, so one object is queued once, while two objects
            // with the same id both wait. Upsert later applies them in order and the last value
            // wins.
            if (!packagesQueue.packages.Contains(package)) packagesQueue.packages.Add(package);
            return;
        }
        // Written locally as well, because RpcTarget.Others leaves out the sender.
        Upsert(data, package);
        c.Send("RoomPackagesUpdated", RpcTarget.Others, Write(new PackageGroup { packages = [package] }));
        c.Tell(false);
    }

    /// <summary>Forgets what was published while no controller existed; a package must not flush into a later room.</summary>
    public static void ClearQueue() => packagesQueue = new PackageGroup();

    /// <summary>
    /// Answers the asking client alone. Clients that are not master ignore the call, as does a
    /// master without a state.
    /// </summary>
    [RemoteCallable]
    public void ForceRequestData(MessageInfo info)
    {
        if (!MultiplierMainManager.IsMaster || _data is null || info.Sender is not { } requester) return;
        MultiplierMainManager.SendRPC(Transform, "RoomInfoChanged", requester, [Write(_data)]);
    }

    /// <summary>
    /// Replaces the whole local state, and only on the master's word. It also runs on clients
    /// already in the room, since the master sends it at each arrival.
    /// </summary>
    [RemoteCallable]
    public void RoomInfoChanged(string state, MessageInfo info)
    {
        if (!PeerCheck.FromMaster(info, "RoomInfoChanged")) return;
        if (Read<Info>(state, "RoomInfoChanged", info) is not { } received) return;
        // JSON may carry null for a list or an entry, and Upsert reads the id of each package, so
        // nulls are removed before the state is stored.
        received.users ??= [];
        received.packages ??= [];
        received.packages.RemoveAll(static p => p is null);
        _data = received;
        // Listeners first get the master's state, marked as initial, and then a second call with
        // this client's queued packages merged in.
        Tell(true);
        foreach (var p in packagesQueue.packages) Upsert(_data, p);
        Tell(false);
        Send("RoomPackagesUpdated", RpcTarget.Others, Write(packagesQueue));
        // Emptied after sending, or the next full state would publish the same packages again over
        // newer values.
        ClearQueue();
    }

    /// <summary>
    /// Packages are judged one by one, so a refused one does not hold back the rest; listeners are
    /// told once, after the last.
    /// </summary>
    [RemoteCallable]
    public void RoomPackagesUpdated(string packageJson, MessageInfo info)
    {
        if (Read<PackageGroup>(packageJson, "RoomPackagesUpdated", info) is not { packages: { } packages } || _data is null) return;
        foreach (var p in packages)
            if (p is not null && MayPublish(p, info)) Upsert(_data, p);
        Tell(false);
    }

    [RemoteCallable]
    public void RoomUserDeleted(int id, MessageInfo info)
    {
        if (!PeerCheck.FromMaster(info, "RoomUserDeleted") || _data is null) return;
        _data.users.RemoveAll(u => u.id == id);
        Tell(false);
    }

    // A networked object's groups may come only from the client that controls its view, chat lines
    // only as the chat's checks allow; other packages from anyone in the room.
    private static bool MayPublish(InfoPackage p, MessageInfo info)
    {
        if (p.id == ChatSystem.ChatingManager.PackageId) return ChatSystem.ChatingManager.CheckPeerPackage(p, info);
        if (p.id is not { } id || !id.StartsWith(SyncPackagePrefix, StringComparison.Ordinal)) return true;
        // "SyncManager_12" gives view 12; a suffix that is no number, or is zero or negative, is
        // refused.
        if (!int.TryParse(id.AsSpan(SyncPackagePrefix.Length), out var viewId) || viewId <= 0)
            return PeerCheck.Refuse(info.SenderActor, "RoomPackagesUpdated", "names no view in " + id);
        // An existing view is judged by who controls it now, not by the owner its id points to.
        var view = MultiplierMainManager.Client.GetView(viewId);
        if (view is not null) return PeerCheck.FromController(info, view, "RoomPackagesUpdated");
        // A view not made here yet: its id block names its owner.
        return viewId / ProtocolInfo.ViewIdBlock == info.SenderActor
            || PeerCheck.Refuse(info.SenderActor, "RoomPackagesUpdated", "does not own view " + viewId);
    }

    /// <summary>
    /// Ids are compared exactly, case included. A match keeps its place and takes the new value;
    /// otherwise a new object is added, so the stored package is not the caller's own.
    /// </summary>
    private static void Upsert(Info data, InfoPackage package)
    {
        foreach (var p in data.packages)
        {
            if (!string.Equals(p.id, package.id, StringComparison.Ordinal)) continue;
            p.value = package.value;
            return;
        }
        data.packages.Add(new InfoPackage { id = package.id, value = package.value });
    }

    private void Tell(bool firstInitialization)
    {
        if (_data is not { } data) return;
        listeners.RemoveAll(static l => l.CheckNull());
        var mode = MultiplierMainManager.currentMode;
        // Goes by index because a listener may register another one during the call, which would
        // make a foreach throw.
        for (var i = 0; i < listeners.Count; i++)
        {
            var l = listeners[i];
            // Tested again since an earlier listener in this loop may have destroyed this one.
            if (l.CheckNull() || !l.ControlledRoomTypes().Contains(mode)) continue;
            Safely(l, x => x.RoomInfoUpdated(data, firstInitialization));
        }
    }

    /// <summary>
    /// Catches per listener, so one that throws does not keep the state from those after it. The
    /// returned bool is not used.
    /// </summary>
    private static void Safely(IRoomUpdateListener l, Func<IRoomUpdateListener, bool> call)
    {
        try
        {
            call(l);
        }
        catch (Exception e)
        {
            Debugger.Error("<RoomUpdatesController> [RoomInfoUpdated] " + l.GetType().Name + " failed: " + e.Message);
        }
    }

    private void Send(string method, RpcTarget targets, params object?[] args) =>
        MultiplierMainManager.SendRPC(Transform, method, targets, args);

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Json);

    /// <summary>
    /// Null for unreadable text, which is also reported against the sender, and for the JSON
    /// literal null; callers stop on either.
    /// </summary>
    private static T? Read<T>(string text, string kind, MessageInfo info) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Json);
        }
        catch (JsonException e)
        {
            PeerCheck.Refuse(info.SenderActor, kind, "sent unreadable JSON (" + e.Message + ")");
            return null;
        }
    }

    internal static void ResetForTests()
    {
        listeners.Clear();
        packagesQueue = new PackageGroup();
        _instance = null;
    }
}
