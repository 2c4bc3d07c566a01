using System.Runtime.CompilerServices;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// The look of a scene that the renderer reads: ambient light, fog and sky gradient. The sun is
/// the scene's directional light.
/// Written in a scene file as "settings": { "ambientLight": [r,g,b], "fog": true, ... }.
/// </summary>
public sealed class SceneSettings
{
    private static readonly ConditionalWeakTable<Scene, SceneSettings> ByScene = new();

    public Color AmbientLight { get; set; } = new(0.45f, 0.47f, 0.52f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.72f, 0.78f, 0.86f);
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 150f;
    public Color SkyTop { get; set; } = new(0.33f, 0.52f, 0.82f);
    public Color SkyHorizon { get; set; } = new(0.78f, 0.85f, 0.93f);
    public Color SkyBottom { get; set; } = new(0.55f, 0.55f, 0.58f);

    /// <summary>The settings a content scene was loaded with, or null for a scene made in code.</summary>
    public static SceneSettings? Of(Scene scene) => ByScene.TryGetValue(scene, out var s) ? s : null;

    /// <summary>The active scene's settings, or the defaults. Main thread only.</summary>
    public static SceneSettings Active => Of(SceneManager.ActiveScene) ?? new SceneSettings();

    /// <summary>Gives a scene its settings (content scenes get theirs when built).</summary>
    public static void Set(Scene scene, SceneSettings settings) => ByScene.AddOrUpdate(scene, settings);
}
