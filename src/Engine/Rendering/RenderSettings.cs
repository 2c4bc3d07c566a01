using Engine.Content;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Lighting and atmosphere shared by every camera: ambient light, fog, the gradient sky and the
/// look of the world-aligned grid on <c>Material.WorldGrid</c> surfaces. Main thread.
/// </summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; }
    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; }
    public static Color FogColor { get; set; }
    public static float FogDensity { get; set; }
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; }

    /// <summary>The sky straight up, at the horizon and straight down; blended by view direction.</summary>
    public static Color SkyTopColor { get; set; }
    public static Color SkyHorizonColor { get; set; }
    public static Color SkyBottomColor { get; set; }

    /// <summary>Metres between grid lines; a material's "_GridSize" float overrides it.</summary>
    public static float GridCellSize { get; set; }

    /// <summary>Every this many cells a stronger line.</summary>
    public static int GridMajorEvery { get; set; }

    /// <summary>The line colour for thin lines; alpha is how strongly it covers the surface.</summary>
    public static Color GridLineColor { get; set; }
    public static Color GridMajorLineColor { get; set; }

    private static SceneSettings? applied;

    static RenderSettings() => Reset();

    /// <summary>
    /// Takes the active scene's content settings when they changed since the last call; a scene
    /// made in code keeps whatever was set by hand. Renderers call it once per frame.
    /// </summary>
    public static void FollowActiveScene()
    {
        var s = SceneSettings.Of(SceneManager.ActiveScene);
        if (s is null || ReferenceEquals(s, applied)) return;
        applied = s;
        AmbientColor = s.AmbientLight;
        Fog = s.Fog;
        FogMode = FogMode.Linear;
        FogColor = s.FogColor;
        FogStartDistance = s.FogStart;
        FogEndDistance = s.FogEnd;
        SkyTopColor = s.SkyTop;
        SkyHorizonColor = s.SkyHorizon;
        SkyBottomColor = s.SkyBottom;
    }

    public static void Reset()
    {
        applied = null;
        AmbientColor = new Color(0.42f, 0.45f, 0.52f);
        Fog = false;
        FogMode = FogMode.Linear;
        FogColor = new Color(0.78f, 0.84f, 0.90f);
        FogDensity = 0.01f;
        FogStartDistance = 30f;
        FogEndDistance = 200f;
        SkyTopColor = new Color(0.30f, 0.50f, 0.80f);
        SkyHorizonColor = new Color(0.80f, 0.86f, 0.92f);
        SkyBottomColor = new Color(0.45f, 0.47f, 0.50f);
        GridCellSize = 1f;
        GridMajorEvery = 4;
        GridLineColor = new Color(0f, 0f, 0f, 0.16f);
        GridMajorLineColor = new Color(0f, 0f, 0f, 0.32f);
    }
}
