/*
 * Checks timers that fire on pool threads while their actions run on the main thread. The
 * constructor starts the thread queue without workers, then the timer system, and installs a
 * factory that records each timer it makes. Tests fire those timers by hand, by index in creation
 * order. A firing only queues the action, so a frame must run before its effect can be seen.
 */
using DruviksModules.UniversalModule.Threads;
using DruviksModules.UniversalModule.Timer;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Runtime;

namespace GameTests;

public class TimerTests : GameTest
{
    private readonly List<ManualTimer> timers = [];

    public TimerTests()
    {
        ThreadsBehavior.Init(1);
        TimerBehavior.Init();
        // Only newly made timers are recorded here, so the list length also shows when no timer
        // was created.
        TimerBehavior.TimerFactory = () =>
        {
            var t = new ManualTimer();
            timers.Add(t);
            return t;
        };
    }

    /// <summary>A pool timer fired by hand, as a pool thread would.</summary>
    private sealed class ManualTimer : IPoolTimer
    {
        public double Interval { get; set; }
        public bool AutoReset { get; set; }
        public bool Running { get; private set; }
        public bool Closed { get; private set; }
        public event Action? Elapsed;
        public void Start() => Running = true;
        public void Stop() => Running = false;
        public void Close() => Closed = true;
        /// <summary>
        /// Raises the event whatever Running, Closed or AutoReset say, which lets a test imitate a
        /// firing that was already under way when its timer was stopped.
        /// </summary>
        public void Fire() => Elapsed?.Invoke();
    }

    [Fact]
    public void One_shot_runs_its_action_once_on_the_main_thread_in_the_next_drain()
    {
        var ran = new List<int>();
        TimerBehavior.After(8000, () => ran.Add(Environment.CurrentManagedThreadId));
        var t = Assert.Single(timers);
        Assert.Equal(8000, t.Interval);
        Assert.False(t.AutoReset);
        // Fired from another thread and joined, so the firing is complete when the list is found
        // empty. The action then runs in the frame and records the test's own thread id.
        var thread = new Thread(t.Fire);
        thread.Start();
        thread.Join();
        Assert.Empty(ran);
        Host.RunFrames(1);
        Assert.Equal([Environment.CurrentManagedThreadId], ran);
        // A one-shot timer that has fired goes back to be used again.
        Assert.Equal(1, TimerBehavior.RecycledCount);
    }

    [Fact]
    public void Regression_late_firing_after_reuse_neither_runs_the_new_action_early_nor_loses_it()
    {
        var ran = new List<string>();
        var id = TimerBehavior.Repeat(100, () => ran.Add("a"));
        var old = timers[0];
        TimerBehavior.Stop(id);
        // This makes a second timer instead of taking over the stopped one, so the late firing
        // below can reach only "a". The action "c" likewise gets a third timer, and each firing
        // delivers its own action.
        TimerBehavior.After(100, () => ran.Add("b"));
        old.Fire(); // a firing already under way when Stop came
        TimerBehavior.After(100, () => ran.Add("c"));
        timers[1].Fire();
        timers[2].Fire();
        Host.RunFrames(1);
        Assert.Equal(["a", "b", "c"], ran);
    }

    [Fact]
    public void Repeat_ids_are_never_32767_nor_active_and_a_second_stop_logs()
    {
        var ids = new HashSet<short>();
        // Add returns false for a duplicate, and none of the 300 timers is stopped during the
        // loop, so this proves that ids are unique among active timers.
        for (var i = 0; i < 300; i++) Assert.True(ids.Add(TimerBehavior.Repeat(10, () => { })));
        Assert.DoesNotContain((short)0x7FFF, ids);
        var one = ids.First();
        TimerBehavior.Stop(one);
        // Only this second call may log, since the first removes a timer that is still active.
        TimerBehavior.Stop(one);
        Assert.Equal(["Repeat timer with id " + one + " not found."], Logged(LogLevel.Error));
    }

    [Fact]
    public void Focus_loss_stops_repeating_timers_and_regain_restarts_them()
    {
        TimerBehavior.Repeat(1000, () => { });
        TimerBehavior.After(1000, () => { });
        // Index 0 repeats and index 1 is a one-shot. Losing focus pauses only the first.
        EngineRuntime.NotifyFocus(false);
        Assert.False(timers[0].Running);
        Assert.True(timers[1].Running);
        EngineRuntime.NotifyFocus(true);
        Assert.True(timers[0].Running);
    }

    [Fact]
    public void Quit_closes_repeating_and_idle_timers_and_leaves_a_pending_one_shot()
    {
        TimerBehavior.Repeat(10, () => { });
        TimerBehavior.After(10, () => { });
        TimerBehavior.After(10, () => { });
        // Firing the third timer makes it idle while the second still waits, so quitting meets one
        // repeating, one pending and one idle timer.
        timers[2].Fire();
        EngineRuntime.NotifyQuit();
        Assert.True(timers[0].Closed);
        Assert.False(timers[1].Closed);
        Assert.True(timers[2].Closed);
        Assert.Empty(TimerBehavior.repeatingTimers);
    }

    [Fact]
    public void Zero_interval_is_refused()
    {
        Assert.Throws<ArgumentException>(() => TimerBehavior.After(0, () => { }));
        // The interval is rejected before the factory is asked for a timer.
        Assert.Empty(timers);
    }

    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 3, 3)]
    public void MonoCaller_fires_once_or_at_every_interval_and_stops_with_its_component(bool repeat, int firings, int fired)
    {
        var go = new GameObject("caller");
        var caller = go.AddComponent<MonoCaller>();
        caller.time = 500;
        caller.repeat = repeat;
        var count = 0;
        caller.Action.AddListener(() => count++);
        // The component creates its timer once a frame runs, so the time, the repeat flag and the
        // listener are all set beforehand.
        Host.RunFrames(1);
        var t = Assert.Single(timers);
        Assert.Equal(500, t.Interval);
        Assert.Equal(repeat, t.AutoReset);
        Assert.Equal(repeat ? 1 : 0, TimerBehavior.repeatingTimers.Count);
        for (var i = 0; i < firings; i++)
        {
            t.Fire();
            Host.RunFrames(1);
            Assert.Equal(i + 1, count);
        }
        Assert.Equal(fired, count);

        EngineObject.Destroy(go);
        // The frame lets the destruction take effect before the timers are checked.
        Host.RunFrames(1);
        Assert.Empty(TimerBehavior.repeatingTimers);
        // Checked for repeating timers only, because firing the hand-driven timer does not clear
        // Running for a one-shot.
        Assert.False(repeat && t.Running, "the repeating timer runs on after its component is gone");
        // A firing already under way when the component went reaches nothing.
        t.Fire();
        Host.RunFrames(1);
        Assert.Equal(fired, count);
    }

    [Fact]
    public void Real_pool_timer_delivers_on_the_main_thread()
    {
        // Drops the hand-driven factory, since nobody fires a timer in this test.
        TimerBehavior.ResetForTests();
        var ran = 0;
        TimerBehavior.After(1, () => ran = Environment.CurrentManagedThreadId);
        // Waits for the queue to fill without running a frame. The value is still 0 afterwards, so
        // the pool thread queued the action and did not run it.
        Assert.True(SpinWait.SpinUntil(() => ThreadsBehavior.mainThreadActivity!.QueuedCount > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(0, ran);
        Host.RunFrames(1);
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }
}
