/*
 * Puts the standard library's timer behind an interface, so that code using timers can be given
 * another clock; the wrapper passes settings through and relays each tick.
 */
namespace DruviksModules.UniversalModule.Timer;

/// <summary>A thread-pool timer in milliseconds; <see cref="Elapsed"/> comes on a pool thread.</summary>
public interface IPoolTimer
{
    double Interval { get; set; }
    bool AutoReset { get; set; }
    event Action Elapsed;
    void Start();
    void Stop();
    void Close();
}

/// <summary>The standard library's pool timer.</summary>
internal sealed class SystemPoolTimer : IPoolTimer
{
    private readonly System.Timers.Timer timer = new();

    /// <summary>
    /// Elapsed is read at each tick, so handlers added after construction are called, and a tick
    /// without handlers does nothing.
    /// </summary>
    public SystemPoolTimer() => timer.Elapsed += (_, _) => Elapsed?.Invoke();

    public double Interval
    {
        get => timer.Interval;
        set => timer.Interval = value;
    }

    public bool AutoReset
    {
        get => timer.AutoReset;
        set => timer.AutoReset = value;
    }

    public event Action? Elapsed;

    public void Start() => timer.Start();
    public void Stop() => timer.Stop();
    public void Close() => timer.Dispose();
}
