namespace Engine.Runtime;

/// <summary>Runs the real frame loop with a fixed delta and no window, for tests and tools.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float fixedDelta = 1f / 60f)
    {
        FixedDelta = fixedDelta;
        MainThread.Claim();
    }

    public float FixedDelta { get; }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) EngineRuntime.Tick(FixedDelta);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            EngineRuntime.Tick(FixedDelta);
        }
        return condition();
    }
}
