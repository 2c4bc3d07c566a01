using Engine.Mathematics;
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A light. The lit shader uses one: the first enabled directional light (in scene order), shining
/// along its transform's forward. Other kinds are kept for later and not drawn yet.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>The light the lit shader uses, or null (then only ambient light is drawn).</summary>
    public static Light? MainDirectional
    {
        get
        {
            foreach (var l in Finder.Cached<Light>())
                if (l.Type == LightType.Directional && l.Enabled && l.IsActiveAndEnabled) return l;
            return null;
        }
    }
}
