/*
 * Keeps one background thread that sleeps until NewTask queues work, then takes the whole queue as
 * one pass and runs it in order. The lock guards the queue and the stop request, and tasks run
 * outside it. The time of each pass is published through execution, which callers can compare to
 * choose a worker.
 */
using System.Diagnostics;
using Engine.Diagnostics;

namespace DruviksModules.UniversalModule.Threads;

/// <summary>One background worker: runs the tasks handed to it, pass by pass.</summary>
public class ThreadClass
{
    public enum ThreadStates
    {
        Working = 0,
        Aborted = 1,
        Wait = 2,
    }

    private readonly object gate = new();
    private long _execution;
    private bool stopRequested;

    public Thread threadInstance;
    public ThreadStates currentState = ThreadStates.Wait;
    public List<Action> Tasks;
    public Stopwatch watch;

    /// <summary>
    /// The queue and the stopwatch must exist before the thread starts, because Loop uses them
    /// straight away.
    /// </summary>
    public ThreadClass(int number)
    {
        Tasks = [];
        watch = Stopwatch.StartNew();
        threadInstance = new Thread(Loop) { IsBackground = true, Name = "Universal Module Sub Thread #" + number };
        threadInstance.Start();
    }

    /// <summary>Ticks the last finished pass took; 0 while idle.</summary>
    public long execution => currentState == ThreadStates.Wait ? 0 : Interlocked.Read(ref _execution);

    /// <summary>
    /// Counts waiting tasks only; those of the pass under way have already left the list.
    /// </summary>
    public int TasksCount
    {
        get { lock (gate) return Tasks.Count; }
    }

    public void NewTask(Action action)
    {
        lock (gate)
        {
            Tasks.Add(action);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Asks the worker to stop: at once when waiting, after the pass under way otherwise.</summary>
    public void AbortThread()
    {
        lock (gate)
        {
            stopRequested = true;
            currentState = ThreadStates.Aborted;
            Monitor.PulseAll(gate);
        }
    }

    private void Loop()
    {
        while (true)
        {
            Action[] taken;
            lock (gate)
            {
                // Checked again after each wake-up, since a wake-up alone doesn't prove there is
                // work.
                while (Tasks.Count == 0 && !stopRequested)
                {
                    currentState = ThreadStates.Wait;
                    Monitor.Wait(gate);
                }
                // Comes before the queue is taken, so tasks still waiting at a stop are dropped.
                if (stopRequested) return;
                taken = Tasks.ToArray();
                Tasks.Clear();
                currentState = ThreadStates.Working;
            }
            watch.Restart();
            foreach (var task in taken)
            {
                if (task is null) continue;
                // An exception that escaped here would end the process, not just this task.
                try { task(); }
                catch (Exception e) { Log.Error(e.Message + ":" + e.StackTrace); }
            }
            Interlocked.Exchange(ref _execution, watch.ElapsedTicks);
            lock (gate)
                if (stopRequested) return;
        }
    }
}
