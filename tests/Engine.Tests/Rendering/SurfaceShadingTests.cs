/*
 * Checks the values that SurfaceShading derives from a material's floats. Tests write with
 * SetFloat and read back through Glitch, Glow and Grid, which can add a clamp or a default. One
 * test covers whose material a renderer's writes land in.
 */
using Engine.Assets;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class SurfaceShadingTests : EngineFixture
{
    /// <summary>
    /// A null leaves the float unset, which must read as 0. Set values are clamped to 0 through 1,
    /// so -0.5 becomes 0 and 3 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0f)]
    [InlineData(0.08f, 0.08f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(3f, 1f)]
    public void The_glitch_intensity_reaches_the_shader_within_its_range(float? set, float passed)
    {
        var m = new Material();
        if (set is { } v) m.SetFloat(SurfaceShading.GlitchIntensity, v);
        Assert.Equal(passed, SurfaceShading.Glitch(m));
    }

    [Fact]
    public void A_renderer_s_own_material_carries_its_floats_and_leaves_the_shared_one_alone()
    {
        var shared = new Material();
        shared.SetFloat(SurfaceShading.GlowIntensity, 2f);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer its own copy, which SharedMaterial then returns;
        // otherwise b would read 0.1 and 0.5 as well.
        a.Material!.SetFloat(SurfaceShading.GlitchIntensity, 0.1f);
        a.Material.SetFloat(SurfaceShading.GlowIntensity, 0.5f);

        Assert.Equal(0.1f, SurfaceShading.Glitch(a.SharedMaterial!));
        Assert.Equal(0.5f, SurfaceShading.Glow(a.SharedMaterial!));
        Assert.Equal(0f, SurfaceShading.Glitch(b.SharedMaterial!));
        Assert.Equal(2f, SurfaceShading.Glow(b.SharedMaterial!));
    }

    [Fact]
    public void The_grid_size_falls_back_to_the_render_settings()
    {
        var m = new Material();
        Assert.Equal(RenderSettings.GridCellSize, SurfaceShading.Grid(m));
        m.SetFloat(SurfaceShading.GridSize, 4f);
        Assert.Equal(4f, SurfaceShading.Grid(m));
    }
}
