using Engine.Diagnostics;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Runtime;

/// <summary>The phases of one frame, in the order they run.</summary>
public enum FramePhase
{
    Input = 0,
    MainThreadQueue = 1,
    Update = 2,
    Tasks = 3,
    Physics = 4,
    LateUpdate = 5,
    Render = 6,
    EndOfFrame = 7,
}

/// <summary>
/// The frame loop. A host (the window, or the headless host in tests) calls <see cref="Tick"/>
/// once per frame on the main thread. Order: input, the main-thread queue, Start then Update,
/// tasks, the simulation steps due (each: FixedUpdate, step hooks, the physics pass), LateUpdate,
/// render, end of frame (end-of-frame tasks, deferred destroys, pending scene loads). Engine
/// systems join a phase with <see cref="AddHook"/>; <see cref="FramePhase.Physics"/> hooks run
/// once per simulation step.
/// </summary>
public static partial class EngineRuntime
{
    private static readonly List<(int Order, Action Action)>[] Hooks =
        Enumerable.Range(0, 8).Select(_ => new List<(int, Action)>()).ToArray();

    // A phase's hooks as of their last change: a hook may add or remove hooks while they run.
    private static readonly Action[]?[] HookSnapshots = new Action[]?[8];

    internal static Lifecycle Lifecycle { get; private set; } = new();
    internal static TaskScheduler Tasks { get; private set; } = new();

    /// <summary>True while a frame is being run.</summary>
    public static bool InFrame { get; private set; }

    public static int LiveBehaviourCount => Lifecycle.LiveBehaviourCount;
    public static int RunningTaskCount => Tasks.Count;

    /// <summary>Called by engine systems at a phase; lower order first. Disposing removes the hook.</summary>
    public static IDisposable AddHook(FramePhase phase, Action action, int order = 0)
    {
        var list = Hooks[(int)phase];
        var entry = (order, action);
        var at = list.FindIndex(h => h.Order > order);
        if (at < 0) list.Add(entry);
        else list.Insert(at, entry);
        HookSnapshots[(int)phase] = null;
        return new Unhook(() =>
        {
            list.Remove(entry);
            HookSnapshots[(int)phase] = null;
        });
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> (capped by <see cref="Time.MaximumDeltaTime"/>).</summary>
    public static void Tick(float realDeltaSeconds)
    {
        MainThread.Assert();
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        InFrame = true;
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            RunHooks(FramePhase.Input);
            MainThread.Drain();
            RunHooks(FramePhase.MainThreadQueue);
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            RunHooks(FramePhase.Update);
            Tasks.RunFrame();
            RunHooks(FramePhase.Tasks);
            RunSimulationSteps();
            Lifecycle.RunLateUpdates();
            RunHooks(FramePhase.LateUpdate);
            RunHooks(FramePhase.Render);
            Tasks.RunEndOfFrame();
            RunHooks(FramePhase.EndOfFrame);
            Lifecycle.FlushDestroys();
            SceneManager.ProcessPendingLoads();
            Lifecycle.FlushDestroys();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Focus gained or lost (hosts call this): Application's notice, then every active behaviour's OnApplicationFocus.</summary>
    public static void NotifyFocus(bool hasFocus)
    {
        if (Application.IsFocused == hasFocus) return;
        Application.NotifyFocus(hasFocus);
        BroadcastFocus(hasFocus);
    }

    /// <summary>Paused or resumed (hosts call this): Application's notice, then every active behaviour's OnApplicationPause.</summary>
    public static void NotifyPause(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Application.NotifyPause(paused);
        BroadcastPause(paused);
    }

    // Apart, because a captured parameter's closure is made on entry: hosts call the two above every frame.
    private static void BroadcastFocus(bool hasFocus) => Lifecycle.Broadcast(b => b.CallOnApplicationFocus(hasFocus));

    private static void BroadcastPause(bool paused) => Lifecycle.Broadcast(b => b.CallOnApplicationPause(paused));

    /// <summary>
    /// The application is quitting (hosts call this once): every active behaviour's
    /// OnApplicationQuit, then Application's notice, which also saves the preferences.
    /// </summary>
    public static void NotifyQuit()
    {
        Lifecycle.Broadcast(b => b.CallOnApplicationQuit());
        Application.NotifyQuitting();
    }

    /// <summary>Creates objects as one batch: nothing wakes until the batch is disposed, then all wake in creation order.</summary>
    public static IDisposable Batch()
    {
        Lifecycle.BeginBatch();
        return new Unhook(Lifecycle.EndBatch);
    }

    /// <summary>Drops every object, scene, task, hook and queued action. Instance ids keep counting. For tests and restarts.</summary>
    public static void Reset()
    {
        Tasks.Clear();
        Lifecycle = new Lifecycle();
        Tasks = new TaskScheduler();
        foreach (var h in Hooks) h.Clear();
        Array.Clear(HookSnapshots);
        ResetSteps();
        MainThread.Clear();
        BackgroundWork.Reset();
        SceneManager.Reset();
        Time.Reset();
        Rendering.QualitySettings.Reset();
        InFrame = false;
    }

    private static void RunHooks(FramePhase phase)
    {
        var list = Hooks[(int)phase];
        if (list.Count == 0) return;
        var snapshot = HookSnapshots[(int)phase] ??= [.. list.Select(h => h.Action)];
        foreach (var action in snapshot)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private sealed class Unhook(Action undo) : IDisposable
    {
        private Action? undo = undo;

        public void Dispose()
        {
            undo?.Invoke();
            undo = null;
        }
    }
}
