using DruviksModules.UniversalModule.Scriptables;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Platform;
using Engine.Runtime;
using Engine.Scenes;
using Game;

namespace DruviksModules.UniversalModule.Threads;

/// <summary>
/// The main-thread queue and the worker pool. <c>Init</c> runs once before the first scene.
/// </summary>
public static class ThreadsBehavior
{
    public const string ActivityObjectName = "[Universal Module Threads Activity]";

    public static ThreadsActivity? mainThreadActivity;
    public static readonly List<ThreadClass> threadsPool = [];

    public static int threadsCount => threadsPool.Count;

    public static void Init() => Init(Environment.ProcessorCount);

    internal static void Init(int processorCount)
    {
        var host = new GameObject(ActivityObjectName);
        mainThreadActivity = host.AddComponent<ThreadsActivity>();
        SceneManager.KeepAcrossLoads(host);

        Application.Quitting -= ApplicationQuit;
        Application.Quitting += ApplicationQuit;

        UM_ThreadingClass? settings;
        try
        {
            settings = GameAssets.Load<UM_ThreadingClass>(UM_ThreadingClass.AssetPath);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        if (settings is null)
        {
            // Without its settings the pool stays empty: the queue works and tasks run inline.
            Log.Warning("<ThreadsBehavior> [Init] " + UM_ThreadingClass.AssetPath + " can't be loaded; no worker threads");
            return;
        }
        if (!settings.UseThreading) return;

        if (processorCount < settings.MinLPCount)
        {
            Log.Warning("Not enough logical processors to support threads. [" + processorCount + "]");
            return;
        }
        var count = settings.LPCountDiv == 0 ? 0 : processorCount / settings.LPCountDiv;
        for (var i = 0; i < count; i++) threadsPool.Add(new ThreadClass(threadsPool.Count));
        Log.Info("Threads supporting started. [" + threadsPool.Count + "]");
    }

    /// <summary>Runs the action on the main thread in the next frame's drain. Any thread.</summary>
    public static void SyncTask(Action action)
    {
        var activity = mainThreadActivity;
        if (activity is not null) activity.AddAction(action);
        // Before start-up the engine's own queue stands in, so nothing posted early is lost.
        else MainThread.Post(action);
    }

    /// <summary>Runs the action on the least busy worker, or at once on the caller's thread without workers.</summary>
    public static void AsyncTask(Action action, bool repeat = false)
    {
        if (threadsPool.Count == 0)
        {
            action();
            return;
        }
        ThreadClass? best = null;
        var bestLoad = long.MaxValue;
        foreach (var worker in threadsPool)
        {
            var load = worker.execution;
            if (load < bestLoad)
            {
                best = worker;
                bestLoad = load;
            }
        }
        best!.NewTask(action);
    }

    public static void ApplicationQuit()
    {
        foreach (var worker in threadsPool) worker.AbortThread();
    }

    internal static void ResetForTests()
    {
        ApplicationQuit();
        Application.Quitting -= ApplicationQuit;
        threadsPool.Clear();
        mainThreadActivity = null;
    }
}
