/*
 * Wakes a ChangeLightmap component on objects built in code and reads back what it did to
 * RenderSettings, the sun light and the renderer materials. A test hands its data to Scenario,
 * which activates the component last, so the data is in place when it wakes. RenderSettings and
 * ChangeLightmap.instance are static, so the constructor clears both before a test body runs.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using MapsSystem;

namespace GameTests.Maps;

/// <summary>A map scene's stored lighting scenario, applied when its component wakes.</summary>
public class LightingScenarioTests : GameTest
{
    private static readonly Color Warm = new(1f, 0.8f, 0.6f);
    private static readonly Color Cool = new(0.6f, 0.7f, 1f);

    /// <summary>
    /// xUnit creates the class anew for each test case, so this runs before each one. A leftover
    /// instance would make the next scenario count as a duplicate and be removed unapplied.
    /// </summary>
    public LightingScenarioTests()
    {
        RenderSettings.Reset();
        ChangeLightmap.instance = null;
    }

    private static MeshRenderer Renderer(string name, Material shared)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    /// <summary>
    /// The object starts inactive because adding a component to an active one would wake it before
    /// its data is assigned. SetActive(true) is the step that applies the scenario.
    /// </summary>
    private static ChangeLightmap Scenario(ChangeLightmap.LightingScenarioData data, ChangeLightmap.SkyColors? sky = null, bool verbose = false)
    {
        var o = new GameObject("lighting", active: false);
        var c = o.AddComponent<ChangeLightmap>();
        c.lightingScenariosData = data;
        c.SkyBox = sky;
        c.verbose = verbose;
        o.SetActive(true);
        return c;
    }

    [Fact]
    public void The_scenario_sets_ambient_sun_fog_and_sky_when_the_map_starts()
    {
        var sun = new GameObject("sun").AddComponent<Light>();
        var sky = new ChangeLightmap.SkyColors { top = Cool, horizon = Warm, bottom = Color.Black };
        Scenario(new ChangeLightmap.LightingScenarioData
        {
            ambient = Cool, sunColor = Warm, sunIntensity = 1.4f, sunDirection = new Vector3(0, -2, 0),
            fog = true, fogColor = Warm, fogStart = 10, fogEnd = 90,
        }, sky);

        Assert.Equal(Cool, RenderSettings.AmbientColor);
        Assert.Equal((Warm, 1.4f), (sun.Color, sun.Intensity));
        // The direction goes in with length 2 and Forward comes back with length 1, so it has to
        // be normalised on the way. The tolerance absorbs rotation rounding.
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), sun.Transform.Forward) < 1e-4f);
        Assert.Equal((true, Warm, 10f, 90f), (RenderSettings.Fog, RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
        Assert.Equal((Cool, Warm, Color.Black), (RenderSettings.SkyTopColor, RenderSettings.SkyHorizonColor, RenderSettings.SkyBottomColor));
    }

    [Fact]
    public void Each_renderer_is_tinted_by_its_index_on_its_own_material_and_loading_again_does_not_tint_twice()
    {
        var shared = new Material { Color = new Color(0.5f, 0.5f, 0.5f) };
        var a = Renderer("a", shared);
        var b = Renderer("b", shared);
        var c = Scenario(new ChangeLightmap.LightingScenarioData
        {
            lightmaps = [Warm, Cool],
            rendererInfos = [new() { renderer = a, lightmapIndex = 1 }, new() { renderer = b, lightmapIndex = 0 }, new() { renderer = null, lightmapIndex = 0 }],
        });
        // Waking has already tinted once. If this second load multiplied the tinted colour again,
        // a's red would be 0.5 * 0.6 * 0.6 = 0.18 instead of 0.3. The entry with a null renderer
        // must be passed over both times.
        c.Load();

        Assert.Equal(new Color(0.5f, 0.5f, 0.5f) * Cool, a.SharedMaterial!.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f) * Warm, b.SharedMaterial!.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), shared.Color);
    }

    /// <summary>
    /// With two tints the valid indices are 0 and 1, so -1 and 2 lie just outside at either end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_renderer_index_past_the_tints_is_left_as_it_is_and_the_rest_still_applies(int index)
    {
        var shared = new Material { Color = Color.White };
        var bad = Renderer("bad", shared);
        var good = Renderer("good", shared);
        Scenario(new ChangeLightmap.LightingScenarioData
        {
            ambient = Cool,
            lightmaps = [Warm, Cool],
            rendererInfos = [new() { renderer = bad, lightmapIndex = index }, new() { renderer = good, lightmapIndex = 0 }],
        }, verbose: true);

        Assert.Equal(Color.White, bad.SharedMaterial!.Color);
        Assert.Equal(Warm, good.SharedMaterial!.Color);
        Assert.Equal(Cool, RenderSettings.AmbientColor);
        Assert.Contains(Logged(LogLevel.Warning), l => l.Contains("Object bad has no light tint " + index));
    }

    [Fact]
    public void A_duplicate_scenario_is_removed_without_applying_over_the_live_one()
    {
        var first = Scenario(new ChangeLightmap.LightingScenarioData { ambient = Warm });
        var second = Scenario(new ChangeLightmap.LightingScenarioData { ambient = Cool });
        Assert.Same(first, ChangeLightmap.instance);
        Assert.Equal(Warm, RenderSettings.AmbientColor);
        // The duplicate may still exist right after waking, so a frame is run before its removal
        // is checked.
        Host.RunFrames(1);
        Assert.False(second.Exists());
    }

    [Fact]
    public void Without_a_scenario_nothing_changes()
    {
        var before = RenderSettings.AmbientColor;
        // Null data must neither throw nor touch the ambient colour.
        Scenario(null!);
        Assert.Equal(before, RenderSettings.AmbientColor);
    }
}
