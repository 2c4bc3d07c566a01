/*
 * Drives behaviours through waking, enabling, starting, per-frame calls and teardown, all against
 * one registry list. Adding a component, activating an object or closing a batch wakes and enables
 * a behaviour, which puts it in the registry and queues its Start. The frame walks then go through
 * the registry by index and skip whatever is null, not started or inactive. Disabling leaves a
 * null hole instead of shifting entries, and holes are squeezed out only at the end of
 * FlushDestroys. Flags on the behaviour itself record how far it has come, so repeated or
 * re-entrant transitions do nothing.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Diagnostics;
using Engine.Objects;

namespace Engine.Runtime;

/// <summary>
/// The lifecycle rules of objects and behaviours: waking, enabling, starting, per-frame calls and
/// deferred destruction. One instance per runtime; main thread only.
/// </summary>
internal sealed partial class Lifecycle
{
    /// <summary>
    /// A behaviour's RegistryIndex is its slot here; null marks one that was disabled. The two must
    /// change together.
    /// </summary>
    private readonly List<Behaviour?> registry = [];
    private readonly List<Behaviour> pendingStart = [];
    private readonly List<EngineObject> pendingDestroy = [];
    private readonly List<Component> batchComponents = [];
    private int batchDepth;
    private int registryHoles;

    /// <summary>
    /// Slots less holes: 10 slots with 3 nulled gives 7.
    /// </summary>
    public int LiveBehaviourCount => registry.Count - registryHoles;

    // ---- batches: a scene or prefab is created and filled whole before anything wakes ----

    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        // Batches nest; just the outermost end wakes anything. The depth is already 0 during the
        // loop, so components added by an Awake here wake at once instead of joining the batch.
        if (batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch.");
        if (--batchDepth > 0) return;
        var list = batchComponents.ToArray();
        batchComponents.Clear();
        foreach (var c in list)
        {
            // An earlier Awake or OnEnable in this loop may have destroyed or deactivated this
            // one, so its state is read now, not when it was added.
            if (c is not Behaviour b || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            Wake(b);
            Enable(b);
        }
    }

    public void ObjectCreated(GameObject go) { }

    public void ComponentAdded(Component c)
    {
        if (batchDepth > 0)
        {
            batchComponents.Add(c);
            return;
        }
        if (c is Behaviour b && b.GameObject.ActiveInHierarchy)
        {
            Wake(b);
            Enable(b);
        }
    }

    // ---- activation ----

    public void RefreshActive(GameObject go)
    {
        // A root has no parent and counts as having an active one.
        var parentActive = go.Transform.ParentField?.GameObject.ActiveInHierarchy ?? true;
        SetHierarchyActive(go, go.ActiveSelf && parentActive && !go.IsDestroyed);
    }

    private void SetHierarchyActive(GameObject go, bool value)
    {
        if (go.ActiveInHierarchy == value) return;
        go.ActiveInHierarchy = value;
        // Within a batch just the flag changes; EndBatch reads it later to choose what wakes.
        if (batchDepth == 0)
        {
            foreach (var c in go.Components.ToArray())
            {
                if (c is not Behaviour b) continue;
                if (value)
                {
                    if (b.IsDestroyed || !go.ActiveInHierarchy) continue;
                    Wake(b);
                    Enable(b);
                }
                else
                {
                    b.StopAllTasks();
                    Disable(b);
                }
            }
        }
        foreach (var child in go.Transform.Children.ToArray())
            SetHierarchyActive(child.GameObject, value && child.GameObject.ActiveSelf && !child.GameObject.IsDestroyed);
    }

    public void EnabledChanged(Behaviour b)
    {
        // Before Awake a change of Enabled needs no action, because Enable reads the flag itself
        // when the behaviour is first activated.
        if (b.IsDestroyed || !b.AwakeCalled || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Enable(b);
        else Disable(b);
    }

    private static void Wake(Behaviour b)
    {
        if (b.AwakeCalled) return;
        // Set before the call, so an Awake that re-enters or throws is not run a second time.
        b.AwakeCalled = true;
        Call(b, static x => x.CallAwake());
    }

    private void Enable(Behaviour b)
    {
        if (!b.Enabled || b.EnableCalled || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        b.EnableCalled = true;
        var overrides = Overrides.Of(b.GetType());
        b.HasUpdate = overrides.Update;
        b.HasLateUpdate = overrides.LateUpdate;
        // Registered before OnEnable runs, so a behaviour that disables itself there already has a
        // slot to clear. Enabling again appends at the end, which moves it later in the call
        // order.
        b.RegistryIndex = registry.Count;
        registry.Add(b);
        // QueuedForStart survives a disable, so toggling before the first Start doesn't queue it
        // twice.
        if (!b.StartCalled && !b.QueuedForStart)
        {
            b.QueuedForStart = true;
            pendingStart.Add(b);
        }
        Call(b, static x => x.CallOnEnable());
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        if (b.RegistryIndex >= 0)
        {
            // Removing the entry would shift later ones under a running walk and make their
            // RegistryIndex wrong.
            registry[b.RegistryIndex] = null;
            b.RegistryIndex = -1;
            registryHoles++;
        }
        Call(b, static x => x.CallOnDisable());
    }

    // ---- per-frame ----

    public void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Behaviours enabled by a Start land in the emptied list and wait for the next call. One
        // found inactive is dropped here, and Enable queues it again because StartCalled is still
        // false.
        var list = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var b in list)
        {
            b.QueuedForStart = false;
            if (b.StartCalled || !b.IsActiveAndEnabled) continue;
            b.StartCalled = true;
            Call(b, static x => x.CallStart());
        }
    }

    public void RunUpdates()
    {
        // The count is fixed up front, so behaviours enabled during the walk get their first
        // Update in a later one.
        var count = registry.Count;
        for (var i = 0; i < count; i++)
        {
            var b = registry[i];
            if (b is null || !b.HasUpdate || !b.StartCalled || !b.IsActiveAndEnabled) continue;
            Call(b, static x => x.CallUpdate());
        }
    }

    public void RunLateUpdates()
    {
        var count = registry.Count;
        for (var i = 0; i < count; i++)
        {
            var b = registry[i];
            if (b is null || !b.HasLateUpdate || !b.StartCalled || !b.IsActiveAndEnabled) continue;
            Call(b, static x => x.CallLateUpdate());
        }
    }

    /// <summary>Calls <paramref name="call"/> on every active and enabled behaviour, in registration order.</summary>
    public void Broadcast(Action<Behaviour> call)
    {
        foreach (var b in registry.ToArray())
            if (b is not null && b.IsActiveAndEnabled)
                Call(b, call);
    }

    // ---- destruction ----

    public void QueueDestroy(EngineObject obj) => pendingDestroy.Add(obj);

    public void FlushDestroys()
    {
        // Teardown can destroy more; keep going until nothing is left.
        while (pendingDestroy.Count > 0)
        {
            var list = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in list) TearDown(o);
        }
        Compact();
    }

    public void TearDown(EngineObject obj)
    {
        if (obj.TornDown) return;
        switch (obj)
        {
            case GameObject go:
                var subtree = new List<GameObject>();
                Collect(go, subtree);
                // The whole subtree is disabled before anything in it is torn down, so each
                // OnDisable runs ahead of the OnDestroy calls below.
                foreach (var g in subtree)
                    foreach (var c in g.Components)
                        if (c is Behaviour b) { b.StopAllTasks(); Disable(b); }
                foreach (var g in subtree)
                {
                    g.TornDown = true;
                    g.ActiveInHierarchy = false;
                    foreach (var c in g.Components.ToArray())
                        TearDownComponent(c);
                }
                // Just the top object is unlinked; its descendants go with it.
                if (go.Transform.ParentField is { } parent) parent.RemoveDestroyedChild(go.Transform);
                else go.Scene.RemoveRoot(go);
                break;
            case Transform t:
                Log.Error($"A transform can't be destroyed on its own; destroy the object '{t.Name}' instead.");
                // Puts the flag back in line with the object's, since the transform stays in use
                // as long as its object does.
                t.IsDestroyed = t.GameObject.IsDestroyed;
                return;
            case Component c:
                if (c is Behaviour own) { own.StopAllTasks(); Disable(own); }
                TearDownComponent(c);
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    private static void TearDownComponent(Component c)
    {
        if (c.TornDown) return;
        c.TornDown = true;
        c.IsDestroyed = true;
        c.OnTearDown();
        // OnDestroy goes just to behaviours that had their Awake.
        if (c is Behaviour { AwakeCalled: true } b)
            Call(b, static x => x.CallOnDestroy());
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    private void Compact()
    {
        // Compacts at 64 holes or more that make up at least a quarter of the slots: 64 holes in
        // 256 slots compacts, 64 in 300 waits.
        if (registryHoles < 64 || registryHoles * 4 < registry.Count) return;
        var j = 0;
        for (var i = 0; i < registry.Count; i++)
        {
            var b = registry[i];
            if (b is null) continue;
            // Entries slide down in order, so call order is kept; the index must follow or Disable
            // would null another behaviour's slot.
            b.RegistryIndex = j;
            registry[j++] = b;
        }
        registry.RemoveRange(j, registry.Count - j);
        registryHoles = 0;
    }

    /// <summary>
    /// An exception is logged and stops here, so one failing behaviour doesn't keep the rest from
    /// their calls.
    /// </summary>
    private static void Call(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Which per-frame methods a type overrides, so empty ones cost nothing.</summary>
    private readonly record struct Overrides(bool Update, bool LateUpdate)
    {
        private static readonly ConcurrentDictionary<Type, Overrides> Cache = new();

        // Read when a behaviour is enabled, not per frame.
        public static Overrides Of(Type t) => Cache.GetOrAdd(t, static type => new Overrides(
            Declared(type, "Update"), Declared(type, "LateUpdate")));

        /// <summary>
        /// The lookup yields the most derived parameterless method; if Behaviour itself declares
        /// it, the type has no override.
        /// </summary>
        private static bool Declared(Type type, string name) =>
            type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
    }
}
