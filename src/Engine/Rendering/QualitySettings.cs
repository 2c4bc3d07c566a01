namespace Engine.Rendering;

/// <summary>
/// One quality level: how far the cameras draw, whether fog and the costly effects (particles,
/// glitches) are drawn, and whether the sun may cast shadows and at what shadow-map size.
/// </summary>
public sealed record QualityLevel(string Name, float DrawDistance, bool Fog, bool Effects, bool ShadowsAllowed, int ShadowMapSize);

/// <summary>
/// The renderer's quality: a fixed table of levels, the current one, the shadows switch and the
/// anti-aliasing sample count. Anti-aliasing is fixed when the window is made, so a new count is
/// only stored here and takes effect on the next start (<see cref="AntiAliasingNeedsRestart"/>).
/// Main thread.
/// </summary>
public static class QualitySettings
{
    public static readonly IReadOnlyList<QualityLevel> Levels =
    [
        new("Fastest", 60f, false, false, false, 0),
        new("Fast", 90f, false, false, false, 0),
        new("Simple", 150f, true, false, true, 1024),
        new("Good", 250f, true, true, true, 2048),
        new("Beautiful", 400f, true, true, true, 2048),
        new("Fantastic", 1000f, true, true, true, 4096),
    ];

    /// <summary>The sample counts the window can be made with (0: off).</summary>
    public static readonly IReadOnlyList<int> AntiAliasingCounts = [0, 2, 4, 8];

    private static int level;
    private static int antiAliasing;

    static QualitySettings() => Reset();

    public static string[] Names => [.. Levels.Select(l => l.Name)];

    public static int Level => level;

    public static QualityLevel Current => Levels[level];

    /// <summary>Shadows are wanted; they are drawn only where the level allows them too.</summary>
    public static bool Shadows { get; set; }

    /// <summary>What the renderer does this frame.</summary>
    public static bool ShadowsDrawn => Shadows && Current.ShadowsAllowed;

    /// <summary>The requested sample count (stored; the window takes it on the next start).</summary>
    public static int AntiAliasing
    {
        get => antiAliasing;
        set => antiAliasing = Math.Max(0, value);
    }

    /// <summary>The sample count the window was made with.</summary>
    public static int ActiveAntiAliasing { get; private set; }

    public static bool AntiAliasingNeedsRestart => (AntiAliasing > 0) != (ActiveAntiAliasing > 0);

    public static event Action? Changed;

    /// <summary>Selects a level by index; out-of-range indices are clamped. The expensive flag is accepted for callers that pass it; every change applies at once here.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        level = Math.Clamp(index, 0, Levels.Count - 1);
        Changed?.Invoke();
    }

    /// <summary>The far plane a camera draws to at the current level.</summary>
    public static float FarPlane(float cameraFar) => MathF.Min(cameraFar, Current.DrawDistance);

    /// <summary>
    /// The fog the renderer draws: none when the level has none; otherwise the scene's, pulled in so
    /// that the world fades out before the draw distance instead of ending at an edge.
    /// </summary>
    public static (bool On, float Start, float End) Fog(bool sceneFog, float start, float end)
    {
        var far = Current.DrawDistance;
        if (!Current.Fog) return (false, start, end);
        if (!sceneFog) return (far < 999f, far * 0.6f, far);
        return end <= far ? (true, start, end) : (true, Math.Min(start, far * 0.6f), far);
    }

    /// <summary>Called by the window when it is made.</summary>
    public static void WindowCreated(int samples) => ActiveAntiAliasing = samples;

    public static void Reset()
    {
        level = 3;
        Shadows = true;
        antiAliasing = 4;
        ActiveAntiAliasing = 4;
        Changed = null;
    }
}
