using System.Numerics;
using Engine.Mathematics;

namespace Engine.Assets;

/// <summary>
/// How a surface is drawn: a shader by name, a colour, a texture with tiling and offset, and
/// named float and colour properties the shader reads (e.g. "_GlowIntensity", "_TintColor").
/// Renderers share a material unless they ask for their own copy.
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string shader = "Lit") => Shader = shader;

    /// <summary>A copy with the same properties, for a renderer's own instance.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        Tiling = source.Tiling;
        Offset = source.Offset;
        WorldGrid = source.WorldGrid;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        Name = source.Name;
    }

    /// <summary>"Lit", "Unlit", "Sky" or another the renderer knows; unknown ones draw as "Lit".</summary>
    public string Shader { get; set; }

    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }
    public Vector2 Tiling { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    /// <summary>Draws a world-aligned grid over the surface, so speed and distance read well on level geometry.</summary>
    public bool WorldGrid { get; set; }

    public bool HasProperty(string name) => floats.ContainsKey(name) || colors.ContainsKey(name);
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => floats[name] = value;
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public void SetColor(string name, Color value) => colors[name] = value;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
}
