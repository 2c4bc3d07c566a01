namespace Engine.Runtime;

/// <summary>Runs the real frame loop with a fixed delta and no window, for tests and tools.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float fixedDelta = 1f / 60f)
    {
        FixedDelta = fixedDelta;
        MainThread.Claim();
        Engine.Scenes.SceneManager.ReadsInStep = true;
    }

    public float FixedDelta { get; }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) EngineRuntime.Tick(FixedDelta);
    }

    /// <summary>The most real time a run waits past its frame budget for background work.</summary>
    public TimeSpan BackgroundWorkPatience { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/>
    /// ran out first. Frames don't wait for the clock, so while engine reads run on workers
    /// (<see cref="BackgroundWork"/>) each frame also gives them a millisecond, and the budget
    /// stretches for them up to <see cref="BackgroundWorkPatience"/>.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; ; i++)
        {
            if (condition()) return true;
            var waiting = BackgroundWork.Pending > 0;
            if (i >= maxFrames && (!waiting || started.Elapsed > BackgroundWorkPatience)) return false;
            if (waiting) Thread.Sleep(1);
            EngineRuntime.Tick(FixedDelta);
        }
    }
}
