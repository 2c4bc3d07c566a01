namespace Platform.Ads;

/// <summary>
/// Where the network does its work: the delays of loads and start-up, and the thread its events
/// come on. The real one uses the thread pool, as the network's own threads would.
/// </summary>
public interface IHouseAdsScheduler
{
    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> on the network's side (not the main thread).</summary>
    void After(TimeSpan delay, Action action);
}

/// <summary>Delays on pool timers; every action runs on a pool thread, a zero delay included.</summary>
public sealed class PoolAdsScheduler : IHouseAdsScheduler
{
    public void After(TimeSpan delay, Action action)
    {
        if (delay <= TimeSpan.Zero)
        {
            ThreadPool.QueueUserWorkItem(static a => Run(a), action, preferLocal: false);
            return;
        }
        Timer? timer = null;
        timer = new Timer(_ =>
        {
            timer?.Dispose();
            Run(action);
        }, null, delay, Timeout.InfiniteTimeSpan);
    }

    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Engine.Diagnostics.Log.Exception(e); }
    }
}
