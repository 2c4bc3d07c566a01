/*
 * Tests how icons are found and shown. IconsLoader looks sprites up by group and name in atlases,
 * IconStudio draws a model into a picture, and IconGenerator puts either kind on a tile. Most
 * lookups are fed through the replaceable IconsLoader.AtlasSource and IconStudio.TemplateSource,
 * so a test controls which paths have content. Both classes keep static caches, so a source has to
 * be in place before the first lookup that should use it.
 */
using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using Utility;

namespace GameTests.Framework;

public class IconsTests : GameTest
{
    /// <summary>
    /// Atlas paths in the order they were asked for, including those answered with null.
    /// </summary>
    private readonly List<string> loads = [];

    private static SpriteAtlas Atlas(string tag, params string[] names)
    {
        var t = new Texture2D(64, 16);
        return new SpriteAtlas(t, names.Select((n, i) => new Sprite(t, new Rect(i * 16, 0, 16, 16)) { Name = n + "@" + tag }))
            .Also(a => a.Name = tag);
    }

    /// <summary>
    /// Replaces the loader's source with a dictionary. A path that is not in it is still noted in
    /// loads, then answered with null as a missing atlas.
    /// </summary>
    private void Source(Dictionary<string, SpriteAtlas?> atlases) =>
        IconsLoader.AtlasSource = p =>
        {
            loads.Add(p);
            return atlases.GetValueOrDefault(p);
        };

    [Fact]
    public void A_group_loads_all_its_atlases_once_on_first_use_and_the_earlier_path_wins()
    {
        // Both atlases hold a "frost", while "ember" is in the later one only. The other four
        // paths of the group stay without an atlas.
        Source(new()
        {
            ["MapsAtlas_1"] = new SpriteAtlas(new Texture2D(4, 4), [new Sprite(new Texture2D(4, 4), new Rect(0, 0, 4, 4)) { Name = "frost" }]) { Name = "first" },
            ["MapsAtlas_3"] = new SpriteAtlas(new Texture2D(4, 4), [new Sprite(new Texture2D(4, 4), new Rect(0, 0, 4, 4)) { Name = "frost" }, new Sprite(new Texture2D(4, 4), new Rect(0, 0, 2, 2)) { Name = "ember" }]) { Name = "third" },
        });

        var frost = IconsLoader.GetIcon(IconType.Map, "frost");
        var ember = IconsLoader.GetIcon(IconType.Map, "ember");

        // Slots follow the path order and a missing atlas keeps its place, so MapsAtlas_1 is index
        // 0 and MapsAtlas_3 is index 2. Assert.Same tells the two frost sprites apart, which their
        // equal names could not.
        Assert.Same(IconsLoader.GetAtlas(IconType.Map)![0]!.GetSprite("frost"), frost);
        Assert.Same(IconsLoader.GetAtlas(IconType.Map)![2]!.GetSprite("ember"), ember);
        // Six paths, each loaded once, and no other group touched.
        Assert.Equal(["MapsAtlas_1", "MapsAtlas_2", "MapsAtlas_3", "MapsAtlas_4", "MapsAtlas_5", "MapsAtlas_6"], loads);
    }

    [Theory]
    [InlineData(IconType.UIElements, "lock_map_icon")]
    [InlineData(IconType.UIElements, "comleted_icon")]
    [InlineData(IconType.MarketItem, "soft")]
    [InlineData(IconType.MarketItem, "energy")]
    [InlineData(IconType.MarketItem, "rewarded_video")]
    [InlineData(IconType.MarketItem, "currency_soft")]
    [InlineData(IconType.MarketItem, "pack_elite")]
    [InlineData(IconType.Map, "map_frostline")]
    [InlineData(IconType.Ranks, "rangs_5")]
    [InlineData(IconType.MarketItem, "b_coins_medium")]
    [InlineData(IconType.MarketItem, "b_coins_max")]
    [InlineData(IconType.MarketItem, "b_coins_big")]
    public void The_shipped_atlases_hold_the_icons_the_game_names(IconType group, string name)
    {
        Engine.Assets.Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        Game.GameAssets.Loader = (path, type) => Engine.Assets.Resources.Load(path, type);
        // Forgets atlases loaded earlier, so that the lookup below goes to the resource folder set
        // just above.
        IconsLoader.ResetForTests();
        var sprite = IconsLoader.GetIcon(group, name);
        Assert.NotNull(sprite);
        Assert.Equal((128f, 128f), (sprite.Rect.Width, sprite.Rect.Height));
        Assert.Empty(Logged(Engine.Diagnostics.LogLevel.Warning));
    }

    [Fact]
    public void A_missing_icon_is_a_warning_naming_the_group_and_the_name()
    {
        // An empty dictionary answers null for each path, so the lookup has to end in null and a
        // warning, not an exception.
        Source([]);
        Assert.Null(IconsLoader.GetIcon(IconType.Ranks, "gold"));
        Assert.Contains("[IconsLoader]<GetIcon> Can't find icon of type: Ranks, with name: gold", Logged(Engine.Diagnostics.LogLevel.Warning));
    }

    [Fact]
    public void Random_icons_skip_empty_slots_and_empty_atlases()
    {
        var full = new SpriteAtlas(new Texture2D(4, 4), [new Sprite(new Texture2D(4, 4), new Rect(0, 0, 4, 4)) { Name = "only" }]);
        // Of the six map slots, one holds an empty atlas, one holds the single sprite and four are
        // null.
        Source(new() { ["MapsAtlas_2"] = new SpriteAtlas(new Texture2D(4, 4), []), ["MapsAtlas_5"] = full });
        // Fifty seeds spread the random choice over the slots; a pick that landed on an empty one
        // would give null for some seed.
        for (var seed = 0; seed < 50; seed++)
        {
            IconsLoader.Random = new Random(seed);
            Assert.Equal("only", IconsLoader.GetIcon(IconType.Map)?.Name);
        }
        Source([]);
        IconsLoader.ResetForTests();
        // With no atlas at all there is nothing to pick from, so the result is null; the warning
        // names just the group, since no icon name was asked for.
        IconsLoader.AtlasSource = _ => null;
        Assert.Null(IconsLoader.GetIcon(IconType.News));
        Assert.Contains("[IconsLoader]<GetIcon> Can't find random icon of type: News", Logged(Engine.Diagnostics.LogLevel.Warning));
    }

    [Fact]
    public void A_sprite_as_wide_as_its_texture_but_shorter_is_cut_not_the_whole_texture()
    {
        var t = new Texture2D(8, 8);
        // Four bytes per pixel and eight pixels per row put the start of row 4 at byte 4 * 8 * 4 =
        // 128.
        t.Pixels[(4 * 8) * 4] = 200; // first pixel of row 4
        // The width equals the texture's but the height is half of it, so comparing widths alone
        // would wrongly hand back the whole texture. After the cut, byte 128 has to become byte 0
        // of the 8 by 4 copy.
        var strip = new Sprite(t, new Rect(0, 4, 8, 4));
        var cut = IconsLoader.TextureFromSprite(strip);
        Assert.Equal((8, 4), (cut.Width, cut.Height));
        Assert.Equal(200, cut.Pixels[0]);
        // A sprite covering the whole texture needs no cut, so the very same texture object comes
        // back.
        Assert.Same(t, IconsLoader.TextureFromSprite(Sprite.Whole(t)));
    }

    [Fact]
    public void An_icon_view_switches_between_model_and_sprite_and_does_nothing_without_a_panel()
    {
        Source(new() { ["UIElements"] = new SpriteAtlas(new Texture2D(4, 4), [new Sprite(new Texture2D(4, 4), new Rect(0, 0, 4, 4)) { Name = "lock_map_icon" }]) });
        var model = new GameObject("Crate", false);
        model.AddComponent<Engine.Rendering.MeshFilter>();
        // Answers to the full path only, so the view has to put "MarketplaceIcons/" in front of
        // the name "Crate".
        IconStudio.TemplateSource = p => p == "MarketplaceIcons/Crate" ? model : null;

        var root = new GameObject("tile", true, rect: true);
        var view = root.AddComponent<IconGenerator>();
        var image = new GameObject("icon", true, rect: true);
        image.Transform.SetParent(root.Transform, false);
        view.icon = image.AddComponent<Image>();

        view.UpdateIcon(IconGenerateType.fromAtlas, IconType.UIElements, "lock_map_icon");
        Assert.Null(view.icon.Sprite); // no panel: the image is not touched
        Assert.True(image.ActiveSelf);

        // The panel is what the earlier call lacked; from here on the view reacts to updates.
        var panel = new GameObject("panel", true, rect: true);
        panel.Transform.SetParent(root.Transform, false);
        view.iconPanel = panel.Transform;

        // Showing a model adds a new object with a RawImage under the panel and hides the sprite's
        // image, so the two do not overlap.
        view.UpdateIcon(IconGenerateType.fromPrefab, IconType.MarketItem, "Crate");
        var first = view.lastIconLoaded;
        Assert.NotNull(first);
        Assert.False(image.ActiveSelf);
        var picture = Assert.IsType<Engine.Rendering.RenderTexture>(first.GetComponent<RawImage>()!.Texture);
        Assert.Same(panel.Transform, first.Transform.Parent);

        view.UpdateIcon(IconGenerateType.fromAtlas, IconType.UIElements, "lock_map_icon");
        // No frame runs between the update and these checks, so the old model view has to be gone
        // by the time UpdateIcon returns.
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, panel.Transform.ChildCount);
        Assert.True(image.ActiveSelf);
        Assert.Equal("lock_map_icon", view.icon.Sprite?.Name);

        view.UpdateIcon(IconGenerateType.fromPrefab, IconType.MarketItem, "Crate");
        Assert.False(image.ActiveSelf);
        // The model was drawn once; the second showing reuses the cached picture.
        Assert.Equal(1, IconStudio.CachedCount);
        // The first view was destroyed, so this one is a new object; what it shares with the first
        // is the rendered texture.
        Assert.Same(picture, view.lastIconLoaded!.GetComponent<RawImage>()!.Texture);
    }

    [Fact]
    public void The_icon_studio_draws_a_model_for_two_frames_then_keeps_the_picture()
    {
        // The template is inactive, but has a cube mesh and a material so that there is something
        // to draw.
        var model = new GameObject("Gem", false);
        var filter = model.AddComponent<Engine.Rendering.MeshFilter>();
        filter.Mesh = Engine.Rendering.Primitives.GetMesh(Engine.Rendering.PrimitiveKind.Cube);
        model.AddComponent<Engine.Rendering.MeshRenderer>().SharedMaterial = new Material();
        IconStudio.TemplateSource = _ => model;

        var icon = IconStudio.Icon("MarketplaceIcons/Gem");
        // Icon returns its texture before anything is drawn; the camera at work on it is found by
        // its target texture.
        var cam = Engine.Scenes.Finder.All<Engine.Rendering.Camera>().Single(c => c.TargetTexture == icon);
        // The mask has a single bit set, so this camera draws the icon layer and nothing else of
        // the scene.
        Assert.Equal(1 << IconStudio.IconLayer, cam.CullingMask);
        // One frame more than the drawing needs, by which time the camera must be off. Asking for
        // the path again then returns the same texture.
        Host.RunFrames(IconStudio.FramesToDraw + 1);
        Assert.False(cam.Enabled);
        Assert.Same(icon, IconStudio.Icon("MarketplaceIcons/Gem"));
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs act on the value and returns that value, so an object can be set up in the middle of an
    /// expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
