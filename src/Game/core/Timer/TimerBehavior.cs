using DruviksModules.UniversalModule.Threads;
using Engine.Diagnostics;
using Engine.Platform;

namespace DruviksModules.UniversalModule.Timer;

/// <summary>
/// Timers on the thread pool whose firings run on the main thread through the main-thread queue.
/// Repeating timers have an id and pause while the application has no focus. Main thread, apart
/// from the firings.
/// </summary>
public static class TimerBehavior
{
    public static readonly Dictionary<short, TimerData> repeatingTimers = [];
    public static readonly List<TimerData> inactiveTimers = [];
    private static readonly Lock RecycleGate = new();

    /// <summary>Makes the pool timers; tests put a manual clock here.</summary>
    internal static Func<IPoolTimer> TimerFactory { get; set; } = static () => new SystemPoolTimer();

    public class TimerData
    {
        public IPoolTimer Timer = null!;
        public Action? Action;
        internal bool Repeats;

        // Each start gets a timer of its own: a late firing of an earlier use can then neither
        // run the new action early nor hand the record back while the new use is pending.
        internal void Load(double time, bool repeat, Action action)
        {
            Timer?.Close();
            Repeats = repeat;
            Action = action;
            var timer = TimerFactory();
            timer.Interval = time;
            timer.AutoReset = repeat;
            var due = action;
            timer.Elapsed += () => Fired(this, timer, due);
            Timer = timer;
        }
    }

    public static void Init()
    {
        Application.FocusChanged -= ApplicationFocus;
        Application.FocusChanged += ApplicationFocus;
        Application.Quitting -= ApplicationQuit;
        Application.Quitting += ApplicationQuit;
    }

    /// <summary>Runs the action once on the main thread after about <paramref name="time"/> ms.</summary>
    public static void After(float time, Action action)
    {
        var record = GetRecord(time, repeat: false, action);
        record.Timer.Start();
    }

    /// <summary>Runs the action on the main thread every <paramref name="time"/> ms until stopped; returns its id.</summary>
    public static short Repeat(float time, Action action)
    {
        var record = GetRecord(time, repeat: true, action);
        short id;
        do id = (short)Extensions.Random.Range(0, 0x7FFF);
        while (repeatingTimers.ContainsKey(id));
        repeatingTimers.Add(id, record);
        record.Timer.Start();
        return id;
    }

    public static void Stop(short timerId)
    {
        if (!repeatingTimers.Remove(timerId, out var record))
        {
            Log.Error("Repeat timer with id " + timerId + " not found.");
            return;
        }
        record.Timer.Stop();
        lock (RecycleGate) inactiveTimers.Add(record);
    }

    public static void ApplicationFocus(bool state)
    {
        foreach (var record in repeatingTimers.Values)
        {
            // Start on a running timer leaves it be; a stopped one counts a full interval from now.
            if (state) record.Timer.Start();
            else record.Timer.Stop();
        }
    }

    public static void ApplicationQuit()
    {
        foreach (var record in repeatingTimers.Values)
        {
            record.Timer.Stop();
            record.Timer.Close();
        }
        lock (RecycleGate)
        {
            foreach (var record in inactiveTimers) record.Timer.Close();
            inactiveTimers.Clear();
        }
        repeatingTimers.Clear();
    }

    internal static int RecycledCount
    {
        get { lock (RecycleGate) return inactiveTimers.Count; }
    }

    internal static void ResetForTests()
    {
        ApplicationQuit();
        Application.FocusChanged -= ApplicationFocus;
        Application.Quitting -= ApplicationQuit;
        TimerFactory = static () => new SystemPoolTimer();
    }

    private static TimerData GetRecord(float time, bool repeat, Action action)
    {
        // The pool timer refuses 0 ms or less; refuse before a record leaves the recycle list.
        if (!(time > 0f)) throw new ArgumentException("Invalid value '" + time + "' for parameter 'interval'.", nameof(time));
        lock (RecycleGate)
        {
            // Reloaded under the lock, so a late firing sees either the old use or the new one whole.
            TimerData record;
            if (inactiveTimers.Count > 0)
            {
                record = inactiveTimers[0];
                inactiveTimers.RemoveAt(0);
            }
            else record = new TimerData();
            record.Load(time, repeat, action);
            return record;
        }
    }

    private static void Fired(TimerData record, IPoolTimer timer, Action due)
    {
        ThreadsBehavior.SyncTask(() => due());
        lock (RecycleGate)
        {
            // Only the current one-shot use hands the record back, and only once.
            if (!ReferenceEquals(record.Timer, timer) || record.Repeats || inactiveTimers.Contains(record)) return;
            inactiveTimers.Add(record);
        }
    }
}
