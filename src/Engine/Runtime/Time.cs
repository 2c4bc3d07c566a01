using System.Diagnostics;

namespace Engine.Runtime;

/// <summary>Frame timing, advanced once per frame by the runtime before any Update.</summary>
public static partial class Time
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static float timeScale = 1f;

    /// <summary>Scaled seconds of this frame, after the cap.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, after the cap.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeSinceStart => (float)TimeAsDouble;
    public static double TimeAsDouble { get; private set; }
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;
    public static double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Real seconds since the process started, read live (not per frame).</summary>
    public static float RealtimeSinceStartup => (float)Clock.Elapsed.TotalSeconds;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.");
    }

    /// <summary>
    /// The longest frame the game sees: a stall (loading, a debugger, a dragged window) counts as
    /// this much, so movement and timers don't jump.
    /// </summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static void BeginFrame(float realDelta)
    {
        var d = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = d;
        DeltaTime = d * timeScale;
        UnscaledTimeAsDouble += d;
        TimeAsDouble += DeltaTime;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0f;
        TimeAsDouble = UnscaledTimeAsDouble = 0;
        FrameCount = 0;
        timeScale = 1f;
        MaximumDeltaTime = 1f / 3f;
        ResetSteps();
    }
}
