using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// The material float properties the lit shader reads, with the values a renderer hands it, so
/// every backend reads a material the same way.
/// </summary>
public static class SurfaceShading
{
    /// <summary>Adds the surface's own colour on top of its lighting, times this.</summary>
    public const string GlowIntensity = "_GlowIntensity";

    /// <summary>0 for none; around 0.1 tears the surface into flickering, colour-shifted bands.</summary>
    public const string GlitchIntensity = "_GlitchIntensity";

    /// <summary>Cell size of the world grid; the render settings' size when unset.</summary>
    public const string GridSize = "_GridSize";

    public static float Glow(Material m) => Math.Max(0f, m.GetFloat(GlowIntensity));

    public static float Glitch(Material m) => Math.Clamp(m.GetFloat(GlitchIntensity), 0f, 1f);

    public static float Grid(Material m) => m.Floats.TryGetValue(GridSize, out var size) && size > 0f ? size : RenderSettings.GridCellSize;
}
