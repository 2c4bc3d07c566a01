using System.Collections;
using Engine.Runtime;

namespace Engine.Objects;

/// <summary>
/// A component with an enabled switch and lifecycle callbacks. Order per object: Awake when the
/// object is first active in the hierarchy, OnEnable each time it becomes active and enabled,
/// Start before its first Update, OnDisable on the way back, OnDestroy at teardown if it woke.
/// All callbacks run on the main thread; an exception in one is logged and the frame goes on.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool enabled = true;

    internal bool AwakeCalled;
    internal bool EnableCalled;
    internal bool StartCalled;
    internal bool QueuedForStart;
    internal int RegistryIndex = -1;

    // Which per-frame methods the type overrides; looked up once, when the behaviour is enabled.
    internal bool HasUpdate;
    internal bool HasLateUpdate;
    internal List<EngineTask>? Tasks;

    /// <summary>Enabling or disabling runs OnEnable / OnDisable at once when the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            EngineRuntime.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => EnableCalled && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    // The runtime calls the hooks through these, so overrides stay plain protected in every assembly.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>
    /// Starts a frame-stepped task owned by this behaviour. Its first step runs now, inside this
    /// call; later steps run in the tasks phase of the frame. The task stops when its owner's
    /// object leaves the hierarchy's active state or the owner is destroyed.
    /// </summary>
    public EngineTask StartTask(IEnumerator routine)
    {
        var task = new EngineTask(this, routine);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            // Like a task started on a dead owner: it never runs.
            task.Stop();
            return task;
        }
        (Tasks ??= []).Add(task);
        EngineRuntime.Tasks.Add(task);
        task.Step();
        return task;
    }

    public void StopTask(EngineTask? task)
    {
        if (task is null || task.Owner != this) return;
        task.Stop();
    }

    public void StopAllTasks()
    {
        if (Tasks is null) return;
        foreach (var t in Tasks.ToArray()) t.Stop();
        Tasks.Clear();
    }

    internal override void OnTearDown()
    {
        StopAllTasks();
    }
}
