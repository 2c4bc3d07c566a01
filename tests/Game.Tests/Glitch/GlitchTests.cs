/*
 * Checks the glitch controller by watching two material floats, glitch intensity and glow, after
 * each simulated frame. Materials join through GlitchControl.AddClient or a GlitchClient
 * component, and a controller made by Control then runs passes over the registered list. Record
 * turns a run into a list of glitching material indexes per frame. The constructor seeds the
 * random source, so a run draws the same numbers each time.
 */
using Engine.Assets;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using GlitchEffects;

namespace GameTests.Glitch;

public sealed class GlitchTests : GameTest
{
    public GlitchTests() : base(0.02f) => RandomValue.InitState(7);

    private static Material Glowing(float glow)
    {
        var m = new Material();
        m.SetFloat(GlitchControl.GlowIntensity, glow);
        return m;
    }

    private static GlitchControl Control(float chance)
    {
        var c = new GameObject("glitch").AddComponent<GlitchControl>();
        // Set before the first frame runs, so the first draw already uses it: 0 gives no pass and
        // 1 gives one on every draw.
        c.glitchChance = chance;
        return c;
    }

    /// <summary>Per frame, which materials are glitching.</summary>
    private List<int[]> Record(IReadOnlyList<Material> materials, int frames)
    {
        var seen = new List<int[]>();
        for (var f = 0; f < frames; f++)
        {
            Host.RunFrames(1);
            // A material counts as glitching while its glitch intensity is above zero; the list
            // holds its index and not the material.
            seen.Add([.. Enumerable.Range(0, materials.Count).Where(i => materials[i].GetFloat(GlitchControl.GlitchIntensity) > 0f)]);
        }
        return seen;
    }

    [Fact]
    public void A_pass_glitches_one_material_after_another_within_the_curves_and_restores_the_glow()
    {
        Material[] ms = [Glowing(2f), Glowing(1f), Glowing(4f)];
        foreach (var m in ms) GlitchControl.AddClient(m);
        Control(1f);
        var order = new List<int>();
        for (var f = 0; f < 30; f++)
        {
            Host.RunFrames(1);
            var on = Enumerable.Range(0, 3).Where(i => ms[i].GetFloat(GlitchControl.GlitchIntensity) > 0f).ToArray();
            Assert.True(on.Length <= 1);
            foreach (var i in on)
            {
                Assert.InRange(ms[i].GetFloat(GlitchControl.GlitchIntensity), 0.07f, 0.1f);
                var original = i switch { 0 => 2f, 1 => 1f, _ => 4f };
                // The glow is checked relative to its starting value. For the third material,
                // which starts at 4, the range 0.14 to 0.44 means a glow between 0.56 and 1.76.
                Assert.InRange(ms[i].GetFloat(GlitchControl.GlowIntensity) / original, 0.14f, 0.44f);
                // Adds an index only when it differs from the last, so a glitch lasting several
                // frames is one entry.
                if (order.Count == 0 || order[^1] != i) order.Add(i);
            }
        }
        // Materials glitch in the order they were registered. Later entries are ignored because 30
        // frames may reach into another pass.
        Assert.Equal([0, 1, 2], order.Take(3));
        Host.RunFrames(1);
        while (ms.Any(m => m.GetFloat(GlitchControl.GlitchIntensity) > 0f)) Host.RunFrames(1);
        // Compared after the loop above has run until nothing glitches, since the glow is lowered
        // during a glitch. The values must come back exactly.
        Assert.Equal([2f, 1f, 4f], ms.Select(m => m.GetFloat(GlitchControl.GlowIntensity)));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void The_chance_decides_whether_a_pass_happens(float chance, bool glitches)
    {
        var m = Glowing(1f);
        GlitchControl.AddClient(m);
        Control(chance);
        Assert.Equal(glitches, Record([m], 40).Any(f => f.Length > 0));
    }

    [Fact]
    public void A_material_registered_twice_glitches_once_per_pass()
    {
        var m = Glowing(1f);
        GlitchControl.AddClient(m);
        GlitchControl.AddClient(m);
        Assert.Single(GlitchControl.ClientMaterials);

        // Every draw starts a pass. Glitched twice in one pass, the material would be off for a
        // single frame between two glitches; once, a pass's frame and the 6-frame wait lie between.
        Control(1f);
        var on = Record([m], 80).Select(f => f.Length > 0).ToList();
        // Finds the frames where a glitch begins, on now and off one frame before. It starts at
        // index 1 because frame 0 has no predecessor.
        var starts = Enumerable.Range(1, on.Count - 1).Where(i => on[i] && !on[i - 1]).ToList();
        Assert.True(starts.Count >= 3, $"{starts.Count} glitches in 80 frames");
        // Skips a start with no glitch before it, whose leading idle frames say nothing about the
        // gap between glitches.
        foreach (var start in starts.Where(st => on.Take(st).Any(x => x)))
        {
            var offBefore = 0;
            // Counts back over idle frames to the previous glitch. On at frame 5, off from 6 to 12
            // and on at 13 gives 7.
            for (var i = start - 1; i >= 0 && !on[i]; i--) offBefore++;
            Assert.True(offBefore >= 7, $"a glitch began {offBefore} frames after the last one ended, inside one pass");
        }
    }

    [Fact]
    public void Clients_register_their_renderers_own_material()
    {
        var shared = Glowing(1f);
        var clients = Enumerable.Range(0, 2).Select(_ =>
        {
            var go = Primitives.Create(PrimitiveKind.Cube, shared);
            go.AddComponent<GlitchClient>().Rend = go.GetComponent<MeshRenderer>();
            return go;
        }).ToArray();
        Host.RunFrames(1);
        Assert.Equal(2, GlitchControl.ClientMaterials.Count);
        // Both cubes share one material, yet two others are registered, so a glitch on one cube
        // does not touch the other or the shared asset.
        Assert.DoesNotContain(shared, GlitchControl.ClientMaterials);
    }
}
