/*
 * Turns shot orders into rays, thrown items and bus events. Orders enter through Shoot,
 * LocalShootStarter or the automatic fire in Step, and LocalShoot decides whether they may fire;
 * controllers that are not local use RemoteShoot, which only raises events. Awake registers the
 * controller by root object and indexes its events, and RunAction runs their actions at once or
 * queues them. Step is the clock for queued tasks, cooldown, spread recovery, hand pose and
 * repeated fire. Until ss_Main.Params is present, Step only retries and ItemChanged only records
 * the request.
 */
using System.Globalization;
using System.Numerics;
using CustomDebugger;
using Engine.Objects;
using Engine.Physics;
using Engine.Platform;
using Engine.Runtime;
using GlobalEventSystem;
using ShootingSystem.Scriptables;
using Data = ShootingSystem.Scriptables.ss_Parameters.ItemClass.DataClass;
using SentType = ShootingSystem.Scriptables.ss_Parameters.ItemClass.EventData.SentDataClass.ValueTypes;

namespace ShootingSystem;

/// <summary>
/// A character's hand item: fires it, counts each item's holder, reloads, kicks the camera and turns
/// every shot into bus events. Every character carries one; the local player's is the local
/// entity, the others replay their players' shots. Runs on the simulation step.
/// </summary>
public partial class ss_Controller : Behaviour
{
    public static ss_Controller? LocalEntity { get; private set; }
    public static readonly Dictionary<GameObject, ss_Controller> Entities = [];

    public string ItemGlobalID = "";
    public int ItemID;
    /// <summary>
    /// Holds back automatic and repeated fire for one step, both after creation and after an item
    /// change.
    /// </summary>
    private bool _changeItemDirty = true;
    public CharacterController? CharController;
    public Transform? HandsObject;
    public readonly Dictionary<string, EventClass> EventsDictionary = new(StringComparer.Ordinal);
    public List<EventClass> Events = [];
    /// <summary>
    /// Seconds until the next shot is allowed; it keeps falling below zero while idle.
    /// </summary>
    public float FireTime;
    /// <summary>
    /// Position on the spread and recoil curves, not an ammunition count. It rises by one per
    /// weapon shot and falls back gradually, hence the fraction.
    /// </summary>
    public float ShotsAmount;
    public float RestoreWait;
    public int XRecoilPositive = -1;
    public Vector3 RecoilVector;
    /// <summary>
    /// Rounds left by inner item id. Entries stay when the hands switch, so a half-used holder is
    /// found again.
    /// </summary>
    public readonly Dictionary<int, int> Holders = [];
    private float _ReloadTimer;
    public readonly Dictionary<string, IEvent<Transform>> EntityEvents = new(StringComparer.Ordinal);
    public bool RepeatShoot;
    public readonly Dictionary<Collider, TargetClass> TargetCache = [];
    public RayHit LastHit;
    public readonly List<TaskClass> DefferedTasks = [];
    /// <summary>
    /// Finished tasks kept for reuse by TakeTask.
    /// </summary>
    public readonly List<TaskClass> TrashTasks = [];
    public readonly List<ss_PointController> Pointer = [];
    public readonly List<TaskClass> DefferedActionsRemoveIndexes = [];

    // Keys being raised by this controller right now: content that routes an event back to the
    // operation that raises it would otherwise recurse until the stack runs out.
    private readonly HashSet<string> raising = new(StringComparer.Ordinal);
    private bool waitingForParams;
    private string? pendingItem;

    public class EventClass
    {
        public string Name = "";
        public ss_Main.EventTypes Type;
        public List<ActionClass> ActionsData = [];

        public class ActionClass
        {
            public TEvent Actions = new();
            public float Duration;
        }
    }

    public class TargetClass
    {
        public string PMaterialName = "";
    }

    public class TaskClass
    {
        public EventClass.ActionClass? Actions;
        public object[]? sData;
        public float DuarationTimer;
    }

    /// <summary>Raised after every local shot with the item's global id; the room side sends it on.</summary>
    public event Action<ss_Controller>? LocalShotMade;

    /// <summary>Raised after an item change with the new global id; the room side sends it on.</summary>
    public event Action<ss_Controller>? ItemWasChanged;

    public Transform RootTransform => Transform.Root;

    public bool IsLocal => LocalEntity == this;

    public Data? CurrentData => ss_Main.ItemData(ItemID);

    public float ReloadTimer
    {
        get => _ReloadTimer;
        set
        {
            // Refills only on the crossing from positive to zero or below, so the further
            // countdown into negative values does not refill again. The refill runs before the new
            // value is stored.
            if (value <= 0f && _ReloadTimer > 0f) ReloadHolderEnd();
            _ReloadTimer = value;
        }
    }

    /// <summary>
    /// A destroyed controller that is still in the dictionary counts as not found.
    /// </summary>
    public static ss_Controller? getEntity(GameObject? root) =>
        root is not null && Entities.TryGetValue(root, out var c) && c.Exists() ? c : null;

    protected override void Awake()
    {
        ss_Main.Init();
        // The first controller of a root keeps the entry; a later one on the same root still works
        // but is not found by getEntity.
        Entities.TryAdd(RootTransform.GameObject, this);
        foreach (var e in Events)
        {
            if (!EventsDictionary.TryAdd(e.Name, e))
            {
                Debugger.Error("<ss_Controller> [Awake] Event " + e.Name + " is listed twice; the first one is used");
                continue;
            }
            if (e.Type == ss_Main.EventTypes.Inbound) ges_Main.AddListener(e.Name, InboundEvent);
        }
        Events = [];
    }

    protected override void Start()
    {
        if (ss_Main.Params is null) return;
        InitItemParameters();
        // A shot before the first item change finds its holder.
        EnsureHolder();
    }

    protected override void OnDestroy()
    {
        var root = RootTransform.GameObject;
        // Only this controller's own entry: another controller of the root may be the registered one.
        if (Entities.TryGetValue(root, out var c) && c == this) Entities.Remove(root);
        if (LocalEntity == this) LocalEntity = null;
        // Mirrors the subscriptions made in Awake, so the bus holds no handler of a destroyed
        // controller.
        foreach (var e in EventsDictionary.Values)
            if (e.Type == ss_Main.EventTypes.Inbound) ges_Main.RemoveListener(e.Name, InboundEvent);
    }

    protected override void FixedUpdate() => Step(Time.DeltaTime);

    /// <summary>One simulation step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (ss_Main.Params is null)
        {
            // The data may arrive later; a change asked for meanwhile is applied then.
            ss_Main.Init();
            if (ss_Main.Params is null) return;
        }
        if (waitingForParams)
        {
            waitingForParams = false;
            InitItemParameters();
            EnsureHolder();
            if (pendingItem is { } p) GlobalItemToInner(p);
            pendingItem = null;
        }
        // Queued tasks run before this step's shots, so a task queued by a shot waits at least
        // until the next step. The cooldown is lowered before firing, so a shot can go out in the
        // very step in which it runs out.
        RunDefferedActions(dt);
        FireTime -= dt;
        Restore(dt);
        ScriptAnimation(dt);
        if (_changeItemDirty)
        {
            _changeItemDirty = false;
            return;
        }
        // AutoShoot returns true when it has taken charge of the trigger, and the repeater is then
        // skipped to avoid a second order in the same step.
        if (!AutoShoot()) LocalShootRepeater();
    }

    public void SetItLocal() => LocalEntity = this;

    public void KeyCodeListener() { }

    // ---- controller events ----

    public void InboundEvent(object[] o, string k)
    {
        if (!EventsDictionary.TryGetValue(k, out var e))
        {
            Debugger.Log("<ss_Controller> [InboundEvent] Event with name " + k + " is not contains");
            return;
        }
        // The set is shared with OutboundEvent, so a key this controller is sending out is not
        // handled a second time when the bus brings it back.
        if (!raising.Add(k))
        {
            Debugger.Warning("<ss_Controller> [InboundEvent] " + k + " reached its own raiser again; dropped");
            return;
        }
        try
        {
            foreach (var a in e.ActionsData) RunAction(a, o);
        }
        finally
        {
            raising.Remove(k);
        }
    }

    public void OutboundEvent(string key, object[] data)
    {
        // A key missing from this controller's event list is not sent to the bus either.
        if (!EventsDictionary.TryGetValue(key, out var e))
        {
            Debugger.Log("<ss_Controller> [OutboundEvent] Event with name " + key + " is not contains");
            return;
        }
        if (!raising.Add(key))
        {
            Debugger.Warning("<ss_Controller> [OutboundEvent] " + key + " is raised inside its own handling; dropped");
            return;
        }
        try
        {
            // Bus listeners are called before the controller's own actions.
            ges_Main.Call(key, data);
            foreach (var a in e.ActionsData) RunAction(a, data);
        }
        finally
        {
            raising.Remove(key);
        }
    }

    public void RunAction(EventClass.ActionClass actionData, object[]? data)
    {
        // Without a duration the action runs inside the caller; otherwise it waits in the queue
        // and keeps a reference to the same data array.
        if (actionData.Duration <= 0f)
        {
            actionData.Actions.Invoke(data ?? []);
            return;
        }
        var task = TakeTask();
        task.Actions = actionData;
        task.sData = data;
        task.DuarationTimer = actionData.Duration;
        DefferedTasks.Add(task);
    }

    private TaskClass TakeTask()
    {
        if (TrashTasks.Count == 0) return new TaskClass();
        var t = TrashTasks[0];
        TrashTasks.RemoveAt(0);
        return t;
    }

    private void RunDefferedActions(float dt)
    {
        DefferedActionsRemoveIndexes.Clear();
        // An index loop, because an action may queue further tasks while it runs, which would
        // break a foreach. Such tasks are reached in this same pass and already lose dt.
        for (var i = 0; i < DefferedTasks.Count; i++)
        {
            var t = DefferedTasks[i];
            t.DuarationTimer -= dt;
            if (t.DuarationTimer > 0f) continue;
            DefferedActionsRemoveIndexes.Add(t);
            t.Actions?.Actions.Invoke(t.sData ?? []);
        }
        // Removal waits until the loop is over, so indexes do not shift, and a task enters the
        // reuse list only after its action has finished.
        foreach (var t in DefferedActionsRemoveIndexes)
        {
            DefferedTasks.Remove(t);
            TrashTasks.Add(t);
        }
        DefferedActionsRemoveIndexes.Clear();
    }

    public void InvokeAction(string key)
    {
        if (EntityEvents.TryGetValue(key, out var e)) e.Invoke(Transform);
    }

    public void AddAction(string key, Action<Transform> handler)
    {
        // The event is created on first use, so handlers can subscribe before anything raises the
        // key.
        if (!EntityEvents.TryGetValue(key, out var e)) EntityEvents[key] = e = new IEvent<Transform>();
        e.AddListener(handler);
    }

    // ---- shot orders ----

    public void Shoot(object[]? o)
    {
        if (o is null || o.Length == 0)
        {
            if (IsLocal) LocalShoot();
            return;
        }
        // The first element names the shooter's root. The bus reaches several characters, so
        // orders for another root are ignored.
        if (!ReferenceEquals(o[0], RootTransform)) return;
        if (IsLocal) LocalShoot();
        else RemoteShoot();
    }

    public void LocalShootStarter(ss_Controller c)
    {
        if (c != this || !IsLocal) return;
        // Set before the first shot, because a throw ends the repeat from inside LocalShoot.
        RepeatShoot = true;
        LocalShoot();
    }

    public void LocalShootEnder(ss_Controller c)
    {
        // Does nothing unless fire was being held, so repeated stop orders do not reset the camera
        // recoil again.
        if (c != this || !IsLocal || !RepeatShoot) return;
        RepeatShoot = false;
        RecoilStop();
    }

    private bool AutoShoot()
    {
        var d = CurrentData;
        if (!IsLocal || d is null || !d.AutoShoot) return false;
        var cam = ss_Main.SelectCamera();
        if (cam is null) return false;
        // Still cooling down: keeps the trigger without casting a ray.
        if (FireTime > 0f) return true;
        // A nonzero value is the layer mask of targets that trigger fire; zero means firing
        // without looking for a target.
        if (d.AutoShootReact != 0)
        {
            if (Physics.Raycast(cam.Transform.Position, cam.Transform.Forward, out _, d.FireRange, d.AutoShootReact))
            {
                LocalShootStarter(this);
                OutboundEvent("ss_AutoShoot.default_atack", []);
            }
            else
            {
                // Must come before LocalShootEnder, which clears RepeatShoot; this way the stop
                // event is sent once per burst.
                if (RepeatShoot) OutboundEvent("ss_AutoShoot.default_atack.stop", []);
                LocalShootEnder(this);
            }
        }
        else LocalShootStarter(this);
        return true;
    }

    private void LocalShootRepeater()
    {
        if (RepeatShoot && ss_Main.OwnData(ItemID) is { Repeat: true }) LocalShoot();
    }

    private void LocalShoot()
    {
        var d = CurrentData;
        if (d is null) return;
        // An item with no holder entry yet is allowed to fire; the weapon case creates the entry
        // before counting.
        if (FireTime > 0f || (Holders.TryGetValue(ItemID, out var left) && left < 1) || ReloadTimer > 0f) return;
        var cam = ss_Main.SelectCamera();
        if (cam is null)
        {
            Debugger.Error("<ss_Controller> [LocalShoot] Can't find camera");
            return;
        }
        var root = RootTransform;
        switch (d.Type)
        {
            case ss_Parameters.Types.Throwable:
                Throw(d, cam, root);
                break;
            case ss_Parameters.Types.Weapon:
                // Rays and Recoil read ShotsAmount before it is raised, so the first shot of a
                // rested weapon uses the curves at 0.
                Rays(d, cam, root, weapon: true);
                OutboundEvent("SkillCasting.default_atack", []);
                Recoil();
                ShotsAmount += 1f;
                // The lines below index Holders directly and would throw without an entry.
                EnsureHolder();
                // A capacity of zero or less means rounds are not counted.
                if (d.HolderValue > 0) Holders[ItemID] -= 1;
                FireTime = d.FireRate;
                RestoreWait = d.RestoreWait;
                OutboundEvent("HolderUpdated", [HolderText(d)]);
                ResetAnimation();
                // Firing the last round takes the holder from 1 to 0 and starts the reload in the
                // same call.
                if (Holders[ItemID] < 1 && d.AutoReload) ReloadHolder();
                break;
            case ss_Parameters.Types.Meele:
                Rays(d, cam, root, weapon: false);
                OutboundEvent("SkillCasting.default_atack", []);
                Recoil();
                FireTime = d.FireRate;
                ResetAnimation();
                break;
            case ss_Parameters.Types.Area:
                OutboundEvent("ShootingEvent", [root, root.Position + root.Forward * (d.AreaRadius * 0.5f), d.sendID]);
                Recoil();
                FireTime = d.FireRate;
                ResetAnimation();
                break;
        }
        foreach (var e in d.Events)
        {
            var hasTarget = LastHit.Collider is not null;
            if (e.Type == ss_Parameters.ItemClass.EventData.EventType.TargetHit && !hasTarget) continue;
            if (e.Type == ss_Parameters.ItemClass.EventData.EventType.TargetLose && hasTarget) continue;
            ges_Main.Call(e.name, EventPayload(e, d));
        }
        LocalShotMade?.Invoke(this);
    }

    private void Rays(Data d, ss_CameraController cam, Transform root, bool weapon)
    {
        var p = ss_Main.Params!;
        var origin = cam.Transform.Position;
        for (var i = 0; i < d.BulletPerFire; i++)
        {
            var spread = d.Spread.At(ShotsAmount);
            var direction = cam.Transform.Forward + RandomValue.InsideUnitSphere * spread;
            // Overwritten by each bullet, so after the loop it describes only the last one, and
            // that is what the item's events see. A miss stores the default value, whose Collider
            // is null.
            LastHit = Physics.Raycast(origin, direction, out var hit, d.FireRange, p.ShootTargetLayers) ? hit : default;
            if (LastHit.Collider is not { } collider)
            {
                // A miss carries only the root; a hit adds the hit data and the item's sendID, so
                // listeners can tell them apart by length.
                OutboundEvent("ShootingEvent", [root]);
                continue;
            }
            OutboundEvent("ShootingEvent", [root, LastHit, d.sendID]);
            if (!weapon) continue;
            if (!TargetCache.TryGetValue(collider, out var target)) TargetCache[collider] = target = new TargetClass();
            if (collider.MaterialName is { Length: > 0 } material)
            {
                // Strips the suffix so that "Metal (Instance)" is looked up as "Metal". The name
                // is stored once per collider and reused for later hits.
                if (target.PMaterialName.Length == 0) target.PMaterialName = material.Replace(" (Instance)", "", StringComparison.Ordinal);
                if (ss_Main.HitVFX.TryGetValue(target.PMaterialName, out var fx)) ges_Main.Call(p.HitVFX[fx].Event, [LastHit.Point]);
            }
            OutboundEvent("DecalSpawner_Shooting", [root, LastHit, d.sendID]);
        }
    }

    private void Throw(Data d, ss_CameraController cam, Transform root)
    {
        if (d.ShootWait > 0f)
        {
            OutboundEvent("SkillCasting.Throw", []);
            // The throw keeps the item it was ordered with, even when the hands switch meanwhile.
            var sendID = d.sendID;
            var item = ItemGlobalID;
            var action = new EventClass.ActionClass { Duration = d.ShootWait };
            action.Actions.AddListener(_ => DelayedThrow(sendID, item));
            var task = TakeTask();
            // Queued directly instead of through RunAction, since this action belongs to no
            // configured event.
            task.Actions = action;
            task.sData = null;
            task.DuarationTimer = d.ShootWait;
            DefferedTasks.Add(task);
        }
        else
        {
            ges_Main.Call("MMOItemSpawn", [root, d.sendID, d.ID, Transform.Position + Vector3.UnitY, Quaternion.Identity, cam.Transform.Forward * 15f]);
        }
        // Ends held fire, so holding the button does not throw again by itself.
        LocalShootEnder(this);
        FireTime = d.FireRate;
    }

    private void DelayedThrow(int sendID, string item)
    {
        // The count is checked first because GetPointer logs an error on an empty list. With no
        // active pointer the item starts one unit above the character.
        var origin = Pointer.Count > 0 && GetPointer() is { } point ? point.Transform.Position : Transform.Position + Vector3.UnitY;
        var cam = ss_Main.SelectCamera();
        // Adding a quarter of the camera's up vector lifts the throw into a slight arc; without a
        // camera it goes straight ahead of the root.
        var direction = cam is null ? RootTransform.Forward : cam.Transform.Forward + cam.Transform.Up * 0.25f;
        ges_Main.Call("MMOItemSpawn", [RootTransform, sendID, item, origin, Quaternion.Identity, direction * 15f]);
    }

    /// <summary>A shot of this character's player, replayed from the room: events only, no ray.</summary>
    public void RemoteShoot(object[]? o)
    {
        if (o is { Length: > 0 } && ReferenceEquals(o[0], RootTransform)) RemoteShoot();
    }

    public void RemoteShoot()
    {
        if (IsLocal) return;
        // Same shape as a miss, since no ray was cast here and there is no hit to report.
        OutboundEvent("ShootingEvent", [RootTransform]);
        var d = CurrentData;
        if (d is null) return;
        foreach (var e in d.Events)
            if (!e.LocalOnly) ges_Main.Call(e.name, EventPayload(e, d));
    }

    private object[] EventPayload(ss_Parameters.ItemClass.EventData e, Data d)
    {
        // Values follow the order of SentData, so listeners depend on that configured order. A
        // missing target or an unlisted type leaves null in its place.
        var values = new object[e.SentData.Count];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = e.SentData[i].ValueType switch
            {
                SentType.TransformThis => Transform,
                SentType.TransformTarget => LastHit.Collider?.Transform!,
                SentType.SkillID => d.sendID,
                SentType.Hit => LastHit,
                _ => null!,
            };
        }
        return values;
    }

    // ---- recoil and the shot counter ----

    private void Recoil()
    {
        var cam = ss_Main.SelectCamera();
        var d = CurrentData;
        if (cam is null || d is null) return;
        // The sideways factor is drawn only when the counter has fully recovered, so one burst
        // keeps pulling the same way.
        if (ShotsAmount == 0f) XRecoilPositive = RandomValue.Range(-1, 2);
        // The axes cross over: the vertical curve feeds rotation about X and the horizontal one
        // rotation about Y. Curve values 2 and 1 with factor -1 give (2, -1, 0).
        RecoilVector = new Vector3(d.YRecoil.At(ShotsAmount), d.XRecoil.At(ShotsAmount) * XRecoilPositive, 0f);
        cam.SmoothRotate(RecoilVector, 1f);
    }

    private void RecoilStop()
    {
        var cam = ss_Main.SelectCamera();
        if (cam is null) return;
        RecoilVector = Vector3.Zero;
        cam.SmoothRotate(Vector3.Zero, 1f);
    }

    private void Restore(float dt)
    {
        if (!IsLocal || ShotsAmount <= 0f) return;
        // The wait runs out first, then the counter falls. With 5 shots, a wait of 0.2 and a speed
        // of 10, it is back at 0 after about 0.7 seconds.
        if (RestoreWait > 0f) RestoreWait -= dt;
        else ShotsAmount = MathF.Max(0f, ShotsAmount - dt * (CurrentData?.RestoreSpeed ?? 1f));
    }

    // ---- holders ----

    public void ReloadHolder()
    {
        var d = CurrentData;
        if (d is null) return;
        var duration = d.ScriptAnimations.Reload.Duration;
        if (duration <= 0f)
        {
            // A reload without length refills at once; the timer would never cross zero.
            OutboundEvent("ss_AutoReloader.Event", []);
            ReloadHolderEnd();
            return;
        }
        // From here the hand animation counts the timer down, LocalShoot refuses to fire while it
        // is positive, and the setter refills at the end.
        ReloadTimer = duration;
        OutboundEvent("ss_AutoReloader.Event", []);
    }

    private void ReloadHolderEnd()
    {
        var d = CurrentData;
        if (d is null) return;
        Holders[ItemID] = d.FullHolder;
        OutboundEvent("HolderUpdated", [HolderText(d)]);
    }

    private void EnsureHolder()
    {
        // TryAdd leaves an existing count alone, so taking an item back in hand does not refill
        // it.
        if (CurrentData is { } d) Holders.TryAdd(ItemID, d.FullHolder);
    }

    /// <summary>The rounds left and the capacity, as the ammunition display shows them.</summary>
    public string HolderText(Data d) =>
        (Holders.TryGetValue(ItemID, out var left) ? left : d.FullHolder).ToString(CultureInfo.InvariantCulture) + "/" + d.HolderValue.ToString(CultureInfo.InvariantCulture);

    // ---- items ----

    public void ItemChanged(string s)
    {
        ItemGlobalID = s;
        if (ss_Main.Params is null)
        {
            waitingForParams = true;
            // Only the latest request is kept; Step applies it once the data is there.
            pendingItem = s;
            return;
        }
        GlobalItemToInner(s);
        var d = CurrentData;
        EnsureHolder();
        // Items other than weapons send an empty text, which replaces the previous weapon's count.
        OutboundEvent("HolderUpdated", [ss_Main.OwnData(ItemID)?.Type == ss_Parameters.Types.Weapon && d is not null ? HolderText(d) : ""]);
        // Held fire does not carry over to the new item.
        LocalShootEnder(this);
        FireTime = 0f;
        if (HandsObject is not null)
        {
            HandsObject.LocalPosition = BasePosition;
            HandsObject.LocalRotation = Engine.Mathematics.Rotations.Euler(BaseRotation);
        }
        _changeItemDirty = true;
        ItemWasChanged?.Invoke(this);
    }

    private void GlobalItemToInner(string globalID)
    {
        var id = ss_Main.ItemInnerID(globalID);
        // An unknown global id leaves the previous inner item in use.
        if (id == -1) return;
        ItemID = id;
        InitItemParameters();
    }

    // ---- throw origins ----

    public void AddPointer(ss_PointController p)
    {
        // OnEnable runs again each time the point is re-enabled, so duplicates have to be refused
        // here.
        if (!Pointer.Contains(p)) Pointer.Add(p);
    }

    public void RemovePointer(ss_PointController p) => Pointer.Remove(p);

    public ss_PointController? GetPointer()
    {
        if (Pointer.Count == 0)
        {
            Debugger.Error("<ss_Controller> [GetPointer] Pointer count is 0");
            return null;
        }
        // Disabled points stay in the list until destroyed, hence the active check; the result is
        // null when none is active.
        return Pointer.FirstOrDefault(p => p.Exists() && p.GameObject.ActiveInHierarchy);
    }

    public static void ResetForTests()
    {
        Entities.Clear();
        LocalEntity = null;
    }
}

/// <summary>Marks a throw origin in a character's hierarchy.</summary>
public class ss_PointController : Behaviour
{
    protected override void OnEnable()
    {
        // Works only if the root's controller has already registered itself in Awake; otherwise
        // the point is not added until it is enabled again.
        var c = ss_Controller.getEntity(Transform.Root.GameObject);
        if (c is null) Debugger.Warning("<ss_PointController> [Start] Entity Not Found");
        else c.AddPointer(this);
    }

    protected override void OnDestroy() => ss_Controller.getEntity(Transform.Root.GameObject)?.RemovePointer(this);
}
