using Engine.Rendering;
using Engine.Scenes;

namespace Desktop;

/// <summary>
/// VORN_SHADOWS=0 or 1 and VORN_QUALITY=level name set the renderer for every scene after the
/// first (the menu's options panel reads the stored options first), for screenshots and benchmarks.
/// </summary>
internal static class RendererSwitches
{
    public static void InstallIfAsked()
    {
        var shadows = Environment.GetEnvironmentVariable("VORN_SHADOWS");
        var quality = Environment.GetEnvironmentVariable("VORN_QUALITY");
        if (shadows is null && quality is null) return;
        SceneManager.SceneLoaded += (_, _) =>
        {
            if (quality is not null && Array.IndexOf(QualitySettings.Names, quality) is var i and >= 0) QualitySettings.SetQualityLevel(i);
            if (shadows is "0" or "1") QualitySettings.Shadows = shadows == "1";
        };
    }
}
