namespace Engine.Runtime;

public static partial class EngineRuntime
{
    private static readonly List<(int Order, Action Action)> StepHooks = [];
    private static readonly List<StepInterpolation> Interpolated = [];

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
        return new Unhook(() => StepHooks.Remove(entry));
    }

    internal static void Track(StepInterpolation s)
    {
        if (!Interpolated.Contains(s)) Interpolated.Add(s);
    }

    internal static void Untrack(StepInterpolation s) => Interpolated.Remove(s);

    /// <summary>
    /// The simulation steps this frame's time makes due, then the drawn poses between the last two.
    /// Each step: FixedUpdate, the step hooks, the physics pass.
    /// </summary>
    private static void RunSimulationSteps()
    {
        var due = Time.TakeSteps();
        if (due > 0)
            foreach (var s in Interpolated.ToArray()) s.BeforeSteps();
        for (var i = 0; i < due; i++)
        {
            Time.BeginStep();
            try
            {
                Lifecycle.RunFixedUpdates();
                foreach (var (_, action) in StepHooks.ToArray()) Run(action);
                RunHooks(FramePhase.Physics);
                foreach (var s in Interpolated.ToArray()) s.AfterStep();
            }
            finally
            {
                Time.EndStep();
            }
        }
        Time.SetStepAlpha();
        foreach (var s in Interpolated.ToArray()) s.Show(Time.StepAlpha);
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
    }
}
