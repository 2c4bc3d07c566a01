/*
 * Covers work handed to background threads with AsyncTask and work handed back with SyncTask,
 * whose queue is drained on the main thread when a frame runs. The constructor registers default
 * settings, and each test passes Init a made-up processor count, so the pool size does not depend
 * on the machine. Tests that need only the queue pass 1, which yields no workers.
 */
using DruviksModules.UniversalModule.Scriptables;
using DruviksModules.UniversalModule.Threads;
using Engine.Diagnostics;

namespace GameTests;

public class ThreadsTests : GameTest
{
    // The shipped settings asset holds the defaults.
    public ThreadsTests() => AddAsset(UM_ThreadingClass.AssetPath, new UM_ThreadingClass());

    [Fact]
    public void Without_its_settings_asset_the_pool_stays_empty_and_the_queue_still_works()
    {
        // Replaces the constructor's asset with a string, which cannot be loaded as the settings
        // type.
        AddAsset(UM_ThreadingClass.AssetPath, "not the settings");
        ThreadsBehavior.Init(8);

        Assert.Equal(0, ThreadsBehavior.threadsCount);
        Assert.Equal(["<ThreadsBehavior> [Init] UniversalModule/UM_Threading can't be loaded; no worker threads"], Logged(LogLevel.Warning));
        // -1 is no thread's id. Finding the caller's id straight after the call shows that the
        // task ran inline, before AsyncTask returned.
        var thread = -1;
        ThreadsBehavior.AsyncTask(() => thread = Environment.CurrentManagedThreadId);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        var ran = false;
        ThreadsBehavior.SyncTask(() => ran = true);
        Host.RunFrames(1);
        Assert.True(ran);
    }

    /// <summary>
    /// The rows fit halving with rounding down: 8 gives 4, 3 gives 1, and 1 gives 0, which takes
    /// the warning path.
    /// </summary>
    [Theory]
    [InlineData(8, 4)]
    [InlineData(3, 1)]
    [InlineData(1, 0)]
    public void Pool_size_follows_the_processor_count(int processors, int workers)
    {
        ThreadsBehavior.Init(processors);
        Assert.Equal(workers, ThreadsBehavior.threadsCount);
        Assert.Equal(Enumerable.Range(0, workers).Select(i => "Universal Module Sub Thread #" + i), ThreadsBehavior.threadsPool.Select(t => t.threadInstance.Name));
        if (workers == 0) Assert.Equal(["Not enough logical processors to support threads. [1]"], Logged(LogLevel.Warning));
        else Assert.Contains("Threads supporting started. [" + workers + "]", Logged(LogLevel.Info));
    }

    /// <summary>
    /// Two ways to end up without workers on eight processors: threading switched off, or a divisor
    /// of 0, which must not raise a division error.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void Without_workers_AsyncTask_runs_inline(bool useThreading, int divisor)
    {
        AddAsset(UM_ThreadingClass.AssetPath, new UM_ThreadingClass { useThreading = useThreading, lPCountDiv = divisor });
        ThreadsBehavior.Init(8);
        var thread = -1;
        ThreadsBehavior.AsyncTask(() => thread = Environment.CurrentManagedThreadId);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Worker_runs_tasks_and_a_failing_one_is_logged_and_skipped()
    {
        // Two processors give a single worker, so both tasks run in order on one thread. The
        // second can only run if that worker survived the first one's exception, and the failure
        // is already logged by then.
        ThreadsBehavior.Init(2);
        using var done = new ManualResetEventSlim();
        string? name = null;
        ThreadsBehavior.AsyncTask(() => throw new InvalidOperationException("bad"));
        ThreadsBehavior.AsyncTask(() => { name = Thread.CurrentThread.Name; done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal("Universal Module Sub Thread #0", name);
        Assert.Contains(Logged(LogLevel.Error), l => l.StartsWith("bad:", StringComparison.Ordinal));
    }

    [Fact]
    public void Stop_requested_while_waiting_ends_the_worker()
    {
        ThreadsBehavior.Init(2);
        var worker = ThreadsBehavior.threadsPool[0];
        worker.AbortThread();
        // The time limit turns a worker that never wakes into a failed assertion instead of a hung
        // run.
        Assert.True(worker.threadInstance.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(ThreadClass.ThreadStates.Aborted, worker.currentState);
    }

    [Fact]
    public void Drain_runs_actions_queued_during_it_and_survives_a_failure()
    {
        ThreadsBehavior.Init(1);
        var order = new List<string>();
        // The nested action joins the queue behind those already waiting, so it runs after "3" yet
        // still within the same frame.
        ThreadsBehavior.SyncTask(() => { order.Add("1"); ThreadsBehavior.SyncTask(() => order.Add("nested")); });
        ThreadsBehavior.SyncTask(() => throw new InvalidOperationException("oops"));
        ThreadsBehavior.SyncTask(() => order.Add("3"));
        Host.RunFrames(1);
        Assert.Equal(["1", "3", "nested"], order);
        Assert.Equal(["<ThreadsActivity> [Update] Operation Exception: oops"], Logged(LogLevel.Error));
    }

    [Fact]
    public void Regression_self_requeuing_action_does_not_hang_the_frame()
    {
        ThreadsBehavior.Init(1);
        var runs = 0;
        void Again() { runs++; ThreadsBehavior.SyncTask(Again); }
        ThreadsBehavior.SyncTask(Again);
        Host.RunFrames(1);
        // Each pass runs the action once and it queues itself again, so the runs equal the pass
        // limit and one entry is left for the next frame.
        Assert.Equal(ThreadsActivity.MaxPassesPerFrame, runs);
        Assert.Equal(1, ThreadsBehavior.mainThreadActivity!.QueuedCount);
    }

    [Fact]
    public void Many_threads_posting_lose_nothing()
    {
        ThreadsBehavior.Init(1);
        var count = 0;
        Parallel.For(0, 8, _ =>
        {
            // The plain increment needs no lock: the eight loops only post the actions, and the
            // main thread runs them one after another in the drain.
            for (var i = 0; i < 1000; i++) ThreadsBehavior.SyncTask(() => count++);
        });
        Host.RunFrames(1);
        Assert.Equal(8000, count);
    }
}
