namespace Engine.Runtime;

public static partial class Time
{
    private static double stepAccumulator;
    private static float stepDelta = 1f / 120f;
    private static float frameDelta;

    /// <summary>
    /// Seconds of one simulation step (default 1/120). Movement, platforms, pushes, triggers and
    /// rigid bodies advance by whole steps, so a run comes out the same at every frame rate.
    /// </summary>
    public static float FixedDeltaTime
    {
        get => stepDelta;
        set => stepDelta = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "A step must be longer than zero.");
    }

    /// <summary>True while a simulation step runs; <see cref="DeltaTime"/> is then <see cref="FixedDeltaTime"/>.</summary>
    public static bool InFixedStep { get; private set; }

    /// <summary>Simulation steps run since the start (or the last runtime reset).</summary>
    public static long StepCount { get; private set; }

    /// <summary>Scaled seconds of simulation: <see cref="StepCount"/> steps.</summary>
    public static double FixedTime { get; private set; }

    /// <summary>
    /// How far the frame is past the last step, in steps (0 to 1): the weight of the last step's
    /// pose against the one before it when drawing.
    /// </summary>
    public static float StepAlpha { get; private set; }

    /// <summary>Adds this frame's scaled time to the step clock and gives the number of steps now due.</summary>
    internal static int TakeSteps()
    {
        stepAccumulator += DeltaTime;
        var step = (double)stepDelta;
        // The tolerance keeps frames of a whole number of steps on that number despite float sums.
        var due = (int)Math.Floor((stepAccumulator + step * 1e-4) / step);
        stepAccumulator = Math.Max(0.0, stepAccumulator - due * step);
        return due;
    }

    internal static void BeginStep()
    {
        InFixedStep = true;
        frameDelta = DeltaTime;
        DeltaTime = stepDelta;
    }

    internal static void EndStep()
    {
        StepCount++;
        FixedTime += stepDelta;
        DeltaTime = frameDelta;
        InFixedStep = false;
    }

    internal static void SetStepAlpha() => StepAlpha = (float)Math.Clamp(stepAccumulator / stepDelta, 0.0, 1.0);

    private static void ResetSteps()
    {
        stepAccumulator = 0;
        stepDelta = 1f / 120f;
        InFixedStep = false;
        StepCount = 0;
        FixedTime = 0;
        StepAlpha = 0f;
    }
}
