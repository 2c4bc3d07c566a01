/*
 * Launches the maps through MapFixture and compares the live render settings, sun and renderer
 * colours with the data held by the scene's own ChangeLightmap. Expected renderer colours are
 * worked out from the JSON content files, because the materials in the running scene are already
 * tinted. The constructor clears the static render settings and instance, so values from an
 * earlier test cannot pass for the map's own.
 */
using System.Text.Json;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using GameTests.Gameplay.Flow;
using MapsSystem;

namespace GameTests.Maps;

/// <summary>Every map is lit by the lighting scenario its scene carries, from its start on.</summary>
public sealed class MapLightingTests : MapFixture
{
    /// <summary>
    /// Has to hold the same ids as the map catalogue, which a test below compares after sorting
    /// both. A new map must be added here or that test fails.
    /// </summary>
    private static readonly string[] Ids = ["Outpost", "Frostline", "Ember", "Meadow", "Causeway", "Steps", "LiftWorks", "Cascade", "Tightrope", "Hopscotch", "Skyway", "Gauntlet"];

    public static TheoryData<string> AllMaps => new(Ids);

    public MapLightingTests()
    {
        RenderSettings.Reset();
        ChangeLightmap.instance = null;
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void The_map_starts_under_its_own_lighting_scenario(string map)
    {
        Launch(map);
        var lighting = ChangeLightmap.instance;
        Assert.True(lighting.Exists(), map + " has a lighting scenario");
        // Shows that the instance belongs to the launched scene and was not left by another.
        Assert.Equal(map, lighting!.GameObject.Scene.Name);
        var data = lighting.lightingScenariosData!;
        var sky = lighting.SkyBox!;
        // Still in force once the run is under way: nothing put the scene's own look back over it.
        Assert.Equal(data.ambient, RenderSettings.AmbientColor);
        Assert.Equal((data.fog, data.fogColor, data.fogStart, data.fogEnd), (RenderSettings.Fog, RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
        Assert.Equal((sky.top, sky.horizon, sky.bottom), (RenderSettings.SkyTopColor, RenderSettings.SkyHorizonColor, RenderSettings.SkyBottomColor));
        var sun = Light.MainDirectional!;
        Assert.Equal((data.sunColor, data.sunIntensity), (sun.Color, sun.Intensity));

        Assert.NotEmpty(data.rendererInfos);
        foreach (var info in data.rendererInfos)
        {
            var r = info.renderer!;
            Assert.InRange(info.lightmapIndex, 0, data.lightmaps.Length - 1);
            // Tinting a material shared with other renderers would colour those as well, so a
            // tinted renderer needs a copy of its own.
            Assert.True(r.HasOwnMaterial, r.GameObject.Name + " is tinted on its own material");
            // The tint multiplies the authored colour once, channel by channel.
            Assert.Equal(AssetColour(r) * data.lightmaps[info.lightmapIndex], r.SharedMaterial!.Color);
        }
        Assert.DoesNotContain(Logged(Engine.Diagnostics.LogLevel.Warning), l => l.Contains("has no light tint", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_map_has_a_sky_and_ambient_of_its_own()
    {
        Assert.Equal(Ids.Order(), MapsList.Maps.Select(m => m.id).Order());
        var looks = new Dictionary<string, string>();
        foreach (var map in Ids)
        {
            Launch(map);
            var c = ChangeLightmap.instance!;
            looks[map] = string.Join(";", c.SkyBox!.top, c.SkyBox.horizon, c.lightingScenariosData!.ambient);
        }
        // Looks are compared as joined text of two sky colours and the ambient, so two maps fail
        // only if all three match.
        Assert.Equal(looks.Count, looks.Values.Distinct().Count());
    }

    // The colour a renderer's material asset is authored with, read from the content file.
    private static Color AssetColour(MeshRenderer r)
    {
        var node = r.GameObject.Name;
        var scene = r.GameObject.Scene.Name;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "scenes", scene + ".scene.json")));
        // Takes the first object with the renderer's name, so a tinted renderer needs a name that
        // is unique in its scene for the right asset to be read.
        var o = doc.RootElement.GetProperty("objects").EnumerateArray().First(o => o.TryGetProperty("name", out var n) && n.GetString() == node);
        // Reads the first material slot of the object's MeshRenderer; a missing component or
        // property throws and fails the test.
        var asset = o.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "Engine.Rendering.MeshRenderer")
            .GetProperty("SharedMaterials")[0].GetProperty("$asset").GetString()!;
        using var m = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", asset + ".mat.json")));
        var rgb = m.RootElement.GetProperty("color").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // A colour stored with three channels counts as opaque.
        return new Color(rgb[0], rgb[1], rgb[2], rgb.Length > 3 ? rgb[3] : 1f);
    }
}
