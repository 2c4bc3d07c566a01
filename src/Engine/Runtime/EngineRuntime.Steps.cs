namespace Engine.Runtime;

public static partial class EngineRuntime
{
    private static readonly List<(int Order, Action Action)> StepHooks = [];
    private static readonly List<StepInterpolation> Interpolated = [];
    // Copies to walk (a callback may add or remove), made again only after a change.
    private static StepInterpolation[]? interpolatedSnapshot;
    private static (int Order, Action Action)[]? stepHookSnapshot;

    private static StepInterpolation[] InterpolatedNow => interpolatedSnapshot ??= [.. Interpolated];

    private static (int Order, Action Action)[] StepHooksNow => stepHookSnapshot ??= [.. StepHooks];

    /// <summary>
    /// Called by engine systems once per simulation step, after the behaviours' FixedUpdate and
    /// before the physics pass; lower order first. Disposing removes the hook.
    /// </summary>
    public static IDisposable AddStepHook(Action action, int order = 0)
    {
        var entry = (order, action);
        var at = StepHooks.FindIndex(h => h.Order > order);
        if (at < 0) StepHooks.Add(entry);
        else StepHooks.Insert(at, entry);
        stepHookSnapshot = null;
        return new Unhook(() =>
        {
            StepHooks.Remove(entry);
            stepHookSnapshot = null;
        });
    }

    internal static void Track(StepInterpolation s)
    {
        if (Interpolated.Contains(s)) return;
        Interpolated.Add(s);
        interpolatedSnapshot = null;
    }

    internal static void Untrack(StepInterpolation s)
    {
        if (Interpolated.Remove(s)) interpolatedSnapshot = null;
    }

    /// <summary>
    /// The simulation steps this frame's time makes due, then the drawn poses between the last two.
    /// Each step: FixedUpdate, the step hooks, the physics pass.
    /// </summary>
    private static void RunSimulationSteps()
    {
        var due = Time.TakeSteps();
        if (due > 0)
            foreach (var s in InterpolatedNow) s.BeforeSteps();
        for (var i = 0; i < due; i++)
        {
            Time.BeginStep();
            try
            {
                Lifecycle.RunFixedUpdates();
                foreach (var (_, action) in StepHooksNow) Run(action);
                RunHooks(FramePhase.Physics);
                foreach (var s in InterpolatedNow) s.AfterStep();
            }
            finally
            {
                Time.EndStep();
            }
        }
        Time.SetStepAlpha();
        foreach (var s in InterpolatedNow) s.Show(Time.StepAlpha);
    }

    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Diagnostics.Log.Exception(e); }
    }

    private static void ResetSteps()
    {
        StepHooks.Clear();
        Interpolated.Clear();
        interpolatedSnapshot = null;
        stepHookSnapshot = null;
    }
}
