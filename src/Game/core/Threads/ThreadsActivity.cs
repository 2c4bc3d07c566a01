using Engine.Diagnostics;
using Engine.Objects;

namespace DruviksModules.UniversalModule.Threads;

/// <summary>Runs the actions other threads hand to the main thread, once per frame.</summary>
public class ThreadsActivity : Behaviour
{
    /// <summary>
    /// Passes of one drain before the rest waits for the next frame: an action that keeps
    /// queuing itself would otherwise never let the frame end.
    /// </summary>
    internal const int MaxPassesPerFrame = 10_000;

    private readonly Lock gate = new();
    private List<Action> actionsQueue = [];
    private List<Action> spare = [];

    internal int QueuedCount
    {
        get { lock (gate) return actionsQueue.Count; }
    }

    /// <summary>Queues an action for the next drain. Any thread.</summary>
    public void AddAction(Action action)
    {
        lock (gate) actionsQueue.Add(action);
    }

    protected override void Update() => Drain();

    /// <summary>Runs everything queued, including what is queued while it runs.</summary>
    internal void Drain()
    {
        for (var pass = 0; pass < MaxPassesPerFrame; pass++)
        {
            List<Action> taken;
            lock (gate)
            {
                if (actionsQueue.Count == 0) return;
                taken = actionsQueue;
                actionsQueue = spare;
            }
            foreach (var action in taken)
            {
                try { action?.Invoke(); }
                catch (Exception e) { Log.Error("<ThreadsActivity> [Update] Operation Exception: " + e.Message); }
            }
            taken.Clear();
            spare = taken;
        }
        Log.Error("<ThreadsActivity> [Update] Queue still busy after " + MaxPassesPerFrame + " passes; the rest runs next frame.");
    }
}
