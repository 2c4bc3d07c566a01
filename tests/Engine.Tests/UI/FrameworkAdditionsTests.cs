/*
 * Covers separate engine features: atlas packing, destruction of children, curve-driven animation,
 * quality levels and caret placement. No test leans on another; each builds its own small input,
 * calls the feature directly and compares with numbers that can be worked out by hand. Frames are
 * run only where a destroyed child has to be cleared away, and the animation is stepped by
 * explicit amounts so its time is exact.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class FrameworkAdditionsTests : EngineFixture
{
    /// <summary>
    /// A pixel takes four bytes, red first and alpha last. A different red for each image shows
    /// after packing which source a pixel came from.
    /// </summary>
    private static Texture2D Solid(int w, int h, byte r)
    {
        var t = new Texture2D(w, h);
        for (var i = 0; i < w * h; i++)
        {
            t.Pixels[i * 4] = r;
            t.Pixels[i * 4 + 3] = 255;
        }
        return t;
    }

    [Fact]
    public void Packed_images_keep_their_pixels_names_and_a_gutter_between_them()
    {
        // The name "soft" comes twice. The first image, 20 by 10 with red 10, must win, and the 5
        // by 5 one with red 99 must get no sprite.
        var atlas = AtlasPacker.Pack([("soft", Solid(20, 10, 10)), ("energy", Solid(30, 30, 20)), ("soft", Solid(5, 5, 99)), ("rank", Solid(7, 12, 30))]);
        Assert.Equal(["soft", "energy", "rank"], atlas.Sprites.Select(s => s.Name));
        foreach (var (name, red) in new[] { ("soft", 10), ("energy", 20), ("rank", 30) })
        {
            var s = atlas.GetSprite(name)!;
            // The rectangle is in atlas pixels with its maximum edges exclusive, so the loops
            // visit exactly the sprite's own area.
            for (var y = (int)s.Rect.Y; y < s.Rect.YMax; y++)
                for (var x = (int)s.Rect.X; x < s.Rect.XMax; x++)
                    Assert.Equal(red, atlas.Texture.Pixels[(y * atlas.Texture.Width + x) * 4]);
        }
        var rects = atlas.Sprites.Select(s => s.Rect).ToList();
        // Starting j after i compares each pair once and never a rectangle with itself.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i];
                var b = rects[j];
                // A gap of at least the gutter on one axis is enough; the two may overlap on the
                // other.
                var apart = a.XMax + AtlasPacker.Gutter <= b.X || b.XMax + AtlasPacker.Gutter <= a.X || a.YMax + AtlasPacker.Gutter <= b.Y || b.YMax + AtlasPacker.Gutter <= a.Y;
                Assert.True(apart, $"{a} and {b} touch");
            }
    }

    [Fact]
    public void A_child_destroyed_with_detach_leaves_its_parents_list_at_once_while_plain_destroy_waits_for_the_frame_end()
    {
        var parent = new GameObject("list");
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.Transform.SetParent(parent.Transform, false);
        b.Transform.SetParent(parent.Transform, false);

        EngineObject.Destroy(a);
        // The destroyed child still counts here. Detaching b brings the count to 1 at once, and
        // the frame below then removes a.
        Assert.Equal(2, parent.Transform.ChildCount);
        EngineObject.DetachAndDestroy(b);
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.True(b.IsDestroyed);
        Frames(1);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void A_legacy_state_plays_its_curves_at_its_speed_and_wraps()
    {
        var go = new GameObject("pulse");
        var anim = go.AddComponent<LegacyAnimation>();
        anim.clips.Add(new LegacyClip { name = "pulse", length = 1f, wrap = AnimationWrap.Loop, curves = { ["scale"] = AnimationCurve.Linear(0, 1, 1, 2) } });
        anim.Play("pulse");
        anim["pulse"]!.Speed = 0.5f;
        // One second at half speed reaches time 0.5, where the line from 1 to 2 gives 1.5.
        anim.Step(1f);
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 3);
        // In a loop 1.25 lengths wrap to 0.25, which gives a scale of 1.25. The zero step below
        // moves no time but still applies the curve.
        anim["pulse"]!.NormalizedTime = 1.25f;
        anim.Step(0f);
        Assert.Equal(1.25f, go.Transform.LocalScale.X, 3);
        Assert.Null(anim["missing"]);
    }

    [Fact]
    public void Quality_levels_set_draw_distance_fog_and_shadows_and_anti_aliasing_waits_for_a_restart()
    {
        QualitySettings.WindowCreated(4);
        QualitySettings.SetQualityLevel(0);
        // Level 0 cuts the 1000 asked for down to 60.
        Assert.Equal(60f, QualitySettings.FarPlane(1000f));
        Assert.False(QualitySettings.Fog(true, 10, 100).On);
        Assert.False(QualitySettings.ShadowsDrawn);
        QualitySettings.SetQualityLevel(2);
        // The scene's fog ends beyond the draw distance: it is pulled in so the world fades out.
        Assert.Equal((true, 30f, 150f), QualitySettings.Fog(true, 30, 400));
        // This fog already ends inside the 150 limit, so it passes through unchanged.
        Assert.Equal((true, 20f, 100f), QualitySettings.Fog(true, 20, 100));
        Assert.True(QualitySettings.ShadowsDrawn);
        QualitySettings.AntiAliasing = 0;
        // The window was created with 4, so the new value of 0 differs from what it has and is
        // flagged.
        Assert.True(QualitySettings.AntiAliasingNeedsRestart);
        // An index past the last level raises no error and ends on the level named Fantastic.
        QualitySettings.SetQualityLevel(99);
        Assert.Equal("Fantastic", QualitySettings.Current.Name);
    }

    [Fact]
    public void A_caret_sits_after_the_measured_prefix_on_its_line()
    {
        var canvas = new GameObject("c", true, rect: true);
        canvas.AddComponent<Canvas>();
        var go = new GameObject("t", true, rect: true);
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform!.SizeDelta = new Vector2(100, 100);
        var text = go.AddComponent<Text>();
        text.FontSize = 10; // monospace measure: 5 units a character
        // At 5 units a character "hello world and more" fills line one; "text" starts line two.
        var a = TextCarets.Find(text, "hello world and more text", 12);
        // The prefix "hello world " has 12 characters, so x is 12 * 5 = 60.
        Assert.Equal((0, 60f), (a.Line, a.Position.X));
        // Line one holds 20 characters in its 100 units and the space after them is index 20, so
        // index 21 is the start of "text". Its y of 10 is one line height, counted downwards.
        var c = TextCarets.Find(text, "hello world and more text", 21);
        Assert.Equal(1, c.Line);
        Assert.Equal(0f, c.Position.X);
        Assert.Equal(10f, c.Position.Y);
    }
}
