/*
 * Runs state changes, out-calls and parameters through one base controller, which applies them to
 * itself and hands them to its registered children. Controllers register in OnEnable and again in
 * Start: a base enters BaseControllersStorage, another controller finds its base and joins its
 * child list. A state change goes from SetState to the cluster's SelectState, then to the room and
 * the children; calls received from the room enter with sync false, so they are not sent back.
 * FrameStep runs the repeating operations each frame from whatever state is selected.
 */
using Engine.Diagnostics;
using Engine.Objects;
using Helpers;
using MultiplierSystem;
using Realtime.Client;
using Realtime.Protocol;

namespace Gameplay;

/// <summary>
/// A character's named-state machine: clusters of exclusive states whose operations run on
/// selection, every frame and on out-calls, and parameters with an optional remapping. Child
/// controllers mirror their base; the local player's base sends its changes to the room.
/// </summary>
public partial class StatesController : StatesComtrollerAnimator, IObservedComponent
{
    public enum StateType
    {
        Mooving = 0,
        SkillCasting = 1,
        Reactions = 2,
    }

    /// <summary>
    /// Keyed by the base's own Transform but looked up by Transform.Root, so an entry is found only
    /// when the base sits on the root object.
    /// </summary>
    public static readonly Dictionary<Transform, StatesController> BaseControllersStorage = [];

    private StatesController? _baseController;
    private readonly List<StatesController> _childControllers = [];

    public bool baseController;
    public List<ParameterInfo> parameterInfos = [];

    // The values before remapping, by key: what children and the other clients remap themselves.
    private readonly Dictionary<string, float> rawParameters = new(StringComparer.Ordinal);
    public StatesCluster[] stateModes = [];
    /// <summary>
    /// The raw value last sent for each key; WriteParameters skips a key whose raw value still
    /// equals it.
    /// </summary>
    public readonly Dictionary<string, float> lastChanges = new(StringComparer.Ordinal);

    public IReadOnlyList<StatesController> ChildControllers => _childControllers;

    public StatesController? BaseController
    {
        get
        {
            if (baseController) return this;
            if (_baseController.Exists()) return _baseController;
            if (BaseControllersStorage.TryGetValue(Transform.Root, out var stored) && stored.Exists()) return _baseController = stored;
            // Reached when the root has no stored base: walks up from this object, which also
            // finds a base that has not registered yet or sits below the root.
            for (var t = Transform; t is not null; t = t.Parent)
                foreach (var c in t.GameObject.GetComponents<StatesController>())
                    if (c.baseController && !c.IsDestroyed) return _baseController = c;
            return _baseController = null;
        }
    }

    public void SetState(StateType stateType, string name)
    {
        var index = ClusterIndex(stateType);
        if (index < 0)
        {
            Log.Error("Error in SetState: No stateType=" + stateType + ". Please use one of these: " + TypeList() + ".");
            return;
        }
        // Selecting the current state again neither reruns its operations nor sends anything.
        if (stateModes[index].swithcedState == name) return;
        SetState(index, name, true);
    }

    /// <summary>"Type;name", the type spelled as in <see cref="StateType"/>.</summary>
    public void SetState(string parseData)
    {
        // "Reactions;Hit" cuts at 9 into the type Reactions and the name "Hit". TryParse also
        // accepts numbers, so IsDefined is needed to reject one such as "7".
        var cut = parseData.IndexOf(';');
        if (cut < 0 || !Enum.TryParse<StateType>(parseData[..cut], false, out var type) || !Enum.IsDefined(type))
        {
            Log.Error($"<StatesController> [SetState] '{Name}': cannot read \"{parseData}\".");
            return;
        }
        SetState(type, parseData[(cut + 1)..]);
    }

    /// <summary>
    /// Reads this controller's own cluster, not the base's. An empty result means either no such
    /// cluster, which is logged, or no state selected yet.
    /// </summary>
    public string GetState(StateType stateType)
    {
        var cluster = stateModes.FirstOrDefault(c => c.type == stateType);
        if (cluster is null)
        {
            Log.Error("Error in GetState: No stateType=" + stateType + ". Please use one of these: " + TypeList() + ".");
            return "";
        }
        return cluster.swithcedState;
    }

    private int ClusterIndex(StateType type)
    {
        for (var i = 0; i < stateModes.Length; i++)
            if (stateModes[i].type == type) return i;
        return -1;
    }

    private string TypeList() => string.Join(", ", stateModes.Select(c => c.type.ToString()));

    /// <summary>
    /// The index is not checked here, so callers must pass a valid one. Children receive the base's
    /// index, so their clusters must stand in the same order.
    /// </summary>
    internal void SetState(int clusterIndex, string name, bool sync)
    {
        stateModes[clusterIndex].SelectState(name);
        if (!baseController) return;
        if (sync) Send("RPC_SyncState", [clusterIndex, name]);
        if (_childControllers.Count == 0) return;
        // Loops over a copy, so a child registered by an operation meanwhile does not break the
        // enumeration. Passing true sends nothing from a child, which returns at the
        // baseController check.
        foreach (var child in _childControllers.ToArray())
            if (child.Exists()) child.SetState(clusterIndex, name, true);
    }

    public void CallOutOpperation(StateType stateType, string stateName, bool sync)
    {
        foreach (var cluster in stateModes)
        {
            if (cluster.type != stateType) continue;
            // An empty name means the cluster's current state. The room is sent the resolved name,
            // while children get the name as given and so resolve an empty one against their own
            // state.
            var target = stateName.Length > 0 ? stateName : cluster.swithcedState;
            foreach (var state in cluster.states)
            {
                if (state.name != target || !baseController) continue;
                if (sync) Send("RPC_SyncOperation", [(int)stateType, target]);
                foreach (var child in _childControllers.ToArray())
                    if (child.Exists()) child.CallOutOpperation(stateType, stateName, true);
            }
            // Runs even when no state has the target name: each operation then gets false, and
            // nothing was sent or passed on.
            foreach (var state in cluster.states)
                foreach (var op in state._outCalledOperations) op.Invoke(state.name == target);
        }
    }

    /// <summary>
    /// Stores a parameter: each controller remaps the raw value once with its own borders, so a
    /// child with other borders than its base stores its own value. The base passes the raw value
    /// on to its children, and it is the raw value that the owner streams to the other clients.
    /// </summary>
    public void UpdateParameter(string key, float value)
    {
        if (!updateParameters.ContainsKey(key)) StoreParameter(key, 0f);
        // Kept unmapped because remapping twice would distort it: with borders 0 to 0 and 10 to 5,
        // a raw 5 is stored as 2.5, and a child with the same borders given 2.5 would store 1.25.
        rawParameters[key] = value;
        var remapped = value;
        foreach (var info in parameterInfos)
        {
            if (info.id != key) continue;
            remapped = info.CalculatedValue(value);
            break;
        }
        StoreParameter(key, remapped);
        if (!baseController || _childControllers.Count == 0) return;
        foreach (var child in _childControllers.ToArray())
            if (child.Exists()) child.UpdateParameter(key, value);
    }

    /// <summary>A parameter's value before remapping (the stored value when it was never set through <see cref="UpdateParameter"/>).</summary>
    public float RawParameter(string key) => rawParameters.TryGetValue(key, out var raw) ? raw : updateParameters[key];

    /// <summary>
    /// Only forgets the selected names; no operation is told that its state ended.
    /// </summary>
    public void Reset()
    {
        foreach (var c in stateModes) c.swithcedState = "";
    }

    public void ResetState(string state)
    {
        if (!Enum.TryParse<StateType>(state, false, out var type) || !Enum.IsDefined(type))
        {
            Log.Error($"<StatesController> [ResetState] '{Name}': \"{state}\" is not a state type.");
            return;
        }
        var b = BaseController;
        var cluster = b?.stateModes.FirstOrDefault(c => c.type == type);
        if (b is null || cluster is null || cluster.states.Length == 0) return;
        // Goes through the base so that children and the room follow; does nothing if the first
        // state is already selected.
        b.SetState(type, cluster.states[0].name);
    }

    public void ResetAllStates()
    {
        // On the base, clearing first gets past the same-name check in SetState, so the first
        // states' operations run again even where they were already selected.
        Reset();
        var b = BaseController;
        if (b is null) return;
        foreach (var cluster in b.stateModes)
            if (cluster.states.Length > 0) b.SetState(cluster.type, cluster.states[0].name);
    }

    public void AddController(StatesController controller)
    {
        // Drops destroyed children here; the Contains check is needed because each controller
        // registers more than once.
        _childControllers.RemoveAll(c => !c.Exists());
        if (!_childControllers.Contains(controller)) _childControllers.Add(controller);
    }

    protected override void Start() => Register();

    protected override void OnEnable()
    {
        Register();
        // Runs the loop operations at once with the current state instead of waiting for the next
        // Update.
        FrameStep();
    }

    /// <summary>
    /// Forgets the cached base, so the next read searches again, for instance after a change of
    /// parent.
    /// </summary>
    protected override void OnDisable() => _baseController = null;

    protected override void OnDestroy()
    {
        // Removes the entry only if it is this controller's, as TryAdd may have left another one
        // registered for the same Transform.
        if (baseController && BaseControllersStorage.TryGetValue(Transform, out var c) && c == this) BaseControllersStorage.Remove(Transform);
    }

    protected override void Update() => FrameStep();

    public void FrameStep()
    {
        foreach (var cluster in stateModes)
        {
            cluster.mainOperation.Invoke();
            // The selected name is read afresh for each operation, so a state switched by
            // mainOperation already counts in this step.
            foreach (var state in cluster.states)
                foreach (var op in state._loopOperations) op.Invoke(state.name == cluster.swithcedState);
        }
    }

    private void Register()
    {
        if (baseController)
        {
            BaseControllersStorage.TryAdd(Transform, this);
            return;
        }
        BaseController?.AddController(this);
    }

    private void Send(string method, object?[] parameters)
    {
        var root = Transform.Root;
        // Copies of characters owned by other players stay silent here. The owner has already
        // applied the change, so it goes to the others only.
        if (!MultiplierMainManager.IsMine(root)) return;
        MultiplierMainManager.SendRPC(root, method, RpcTarget.Others, parameters);
    }

    internal static void ResetForTests() => BaseControllersStorage.Clear();
}
