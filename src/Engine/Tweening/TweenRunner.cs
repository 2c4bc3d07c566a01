using Engine.Objects;
using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>
/// Advances the playing tweens once per frame, after Update (those in simulation steps once per
/// step, before the physics pass), and kills those whose target is gone.
/// Joins the frame on first use and again after a runtime reset, which drops the old tweens.
/// </summary>
internal static class TweenRunner
{
    /// <summary>Among the hooks after Update; before the physics pass so moved platforms carry riders the same frame.</summary>
    public const int HookOrder = 100;

    private static readonly List<Tween> Playing = [];
    private static IDisposable? hook;
    private static IDisposable? stepHook;
    private static object? lifecycle;

    public static int Count
    {
        get
        {
            EnsureHooked();
            return Playing.Count;
        }
    }

    public static void Add(Tween tween)
    {
        EnsureHooked();
        if (!Playing.Contains(tween)) Playing.Add(tween);
    }

    public static void Remove(Tween tween) => Playing.Remove(tween);

    public static void KillAll(Transform target)
    {
        foreach (var t in Playing.ToArray())
            if (ReferenceEquals(t.Target, target)) t.Kill();
    }

    private static void EnsureHooked()
    {
        if (hook is not null && ReferenceEquals(lifecycle, EngineRuntime.Lifecycle)) return;
        Playing.Clear();
        hook?.Dispose();
        stepHook?.Dispose();
        lifecycle = EngineRuntime.Lifecycle;
        hook = EngineRuntime.AddHook(FramePhase.Update, Step, HookOrder);
        stepHook = EngineRuntime.AddStepHook(SimulationStep);
    }

    private static void Step() => Advance(inSteps: false);

    private static void SimulationStep() => Advance(inSteps: true);

    private static void Advance(bool inSteps)
    {
        if (Playing.Count == 0) return;
        // Over a pooled copy: a tween's callbacks may start or kill tweens.
        var count = Playing.Count;
        var copy = System.Buffers.ArrayPool<Tween>.Shared.Rent(count);
        Playing.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var t = copy[i];
                if (!t.IsAlive) { Playing.Remove(t); continue; }
                if (t.Target is not null && !t.Target.Exists()) { t.Kill(); continue; }
                if (t.InSimulationSteps != inSteps) continue;
                t.Advance(t.UnscaledTime && !inSteps ? Time.UnscaledDeltaTime : Time.DeltaTime);
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Tween>.Shared.Return(copy);
        }
    }
}
