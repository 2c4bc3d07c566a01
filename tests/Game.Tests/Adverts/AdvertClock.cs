using DruviksModules.UniversalModule.Timer;
using Platform.Ads;

namespace GameTests.Adverts;

/// <summary>
/// One fake clock for the advert network's delays and the game's timers: nothing happens until the
/// test moves it on, and then every due action runs in time order (the network's on the test's
/// thread, standing in for the network's own; the timers' through the main-thread queue).
/// </summary>
public sealed class AdvertClock : IHouseAdsScheduler
{
    private readonly List<(double Due, long Order, Action Run)> due = [];
    private long order;

    public double NowMs { get; private set; }

    public DateTime Now => new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc).AddMilliseconds(NowMs);

    public void After(TimeSpan delay, Action action) => At(NowMs + Math.Max(0, delay.TotalMilliseconds), action);

    private void At(double ms, Action action)
    {
        lock (due) due.Add((ms, order++, action));
    }

    /// <summary>Moves the clock on by <paramref name="ms"/>, running what falls due on the way.</summary>
    public void Advance(double ms)
    {
        var target = NowMs + ms;
        while (true)
        {
            (double Due, long Order, Action Run) next;
            lock (due)
            {
                if (due.Count == 0) break;
                next = due.MinBy(d => (d.Due, d.Order));
                if (next.Due > target) break;
                due.Remove(next);
            }
            NowMs = next.Due;
            next.Run();
        }
        NowMs = target;
    }

    /// <summary>The game's pool timers on this clock.</summary>
    public IPoolTimer Timer() => new ClockTimer(this);

    private sealed class ClockTimer(AdvertClock clock) : IPoolTimer
    {
        private bool running;

        public double Interval { get; set; }
        public bool AutoReset { get; set; }
        public event Action? Elapsed;

        public void Start()
        {
            running = true;
            Schedule();
        }

        public void Stop() => running = false;

        public void Close() => running = false;

        private void Schedule() => clock.After(TimeSpan.FromMilliseconds(Interval), () =>
        {
            if (!running) return;
            Elapsed?.Invoke();
            if (AutoReset) Schedule();
            else running = false;
        });
    }
}

/// <summary>The network's screen without drawing: what is up, and the player's hand to watch or close it.</summary>
public sealed class FakeAdsScreen : IHouseAdsScreen
{
    private (HouseAdFormat Format, Action? Watched, Action<bool> Closed, bool Paid)? up;

    public List<string> Shown { get; } = [];

    public HouseAdCreative? Banner { get; private set; }

    public HouseAdFormat? Up => up?.Format;

    public void ShowBanner(HouseAdCreative creative)
    {
        Banner = creative;
        Shown.Add("banner");
    }

    public void HideBanner()
    {
        Banner = null;
        Shown.Add("banner hidden");
    }

    public void ShowFullScreen(HouseAdFormat format, HouseAdCreative creative, Action? onWatched, Action<bool> onClosed)
    {
        Shown.Add(format.ToString());
        up = (format, onWatched, onClosed, false);
    }

    /// <summary>The advert plays to its end: a rewarded kind pays.</summary>
    public void WatchToEnd()
    {
        var (format, watched, closed, _) = up ?? throw new InvalidOperationException("no advert is up");
        watched?.Invoke();
        up = (format, watched, closed, true);
    }

    /// <summary>The player closes the advert (before its end unless <see cref="WatchToEnd"/> came first).</summary>
    public void Close()
    {
        var (_, _, closed, paid) = up ?? throw new InvalidOperationException("no advert is up");
        up = null;
        closed(paid);
    }
}
