using System.Diagnostics;

namespace Realtime;

/// <summary>A monotonic clock in seconds. Doubles do not wrap, unlike a 32-bit millisecond count.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}

/// <summary>A clock that only moves when told, for deterministic tests.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public ManualClock(double start = 0)
    {
        Now = start;
    }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
