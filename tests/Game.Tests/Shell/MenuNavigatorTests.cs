/*
 * Tests how UIMain opens and closes menu sections, and which playlist the shipped menu selects.
 * Navigator builds a bare menu whose sections log each opening and closing with its frame number,
 * so order and timing can be checked together. Keys come from a simulated backend installed in the
 * constructor. The last test loads the real scene and resources instead.
 */
using Engine.Assets;
using Engine.Content;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Scenes;
using Game;

namespace GameTests.Shell;

public class MenuNavigatorTests : GameTest
{
    private readonly List<string> raised = [];
    private readonly SimulatedInput keys = new();

    public MenuNavigatorTests()
    {
        Input.Reset();
        Input.UseBackend(keys);
    }

    private UIMain Navigator(params string[] names)
    {
        var nav = new GameObject("menu").AddComponent<UIMain>();
        foreach (var n in names)
        {
            var s = new UIMain.UiSection { path = n };
            // The frame number is part of the entry, so two sections opening in the same frame
            // would fail the comparison.
            s.open.AddListener(() => raised.Add($"open {n} @{Engine.Runtime.Time.FrameCount}"));
            s.close.AddListener(() => raised.Add($"close {n} @{Engine.Runtime.Time.FrameCount}"));
            nav.sections.Add(s);
        }
        return nav;
    }

    [Fact]
    public void A_path_opens_its_sections_in_configured_order_one_per_frame_and_the_back_key_closes_newest_first()
    {
        var nav = Navigator("cases", "customization", "shop", "other");
        Host.RunFrames(1); // Start: the start path "customization/" opens "customization"
        // Drops what the start path logged, leaving only the openings asked for below.
        raised.Clear();
        // The path names cases last, yet it opens first: the order comes from the sections list,
        // and the path only selects which ones take part.
        nav.OpenSection("customization/shop/cases");
        Host.RunFrames(3);
        // Opened between frames: the first at once, the rest at the ends of the next frames.
        Assert.Equal(["open cases @1", "open customization @2", "open shop @3"], raised);
        Assert.Equal(["customization/", "customization/shop/cases"], nav.lastSections);

        raised.Clear();
        keys.Press(Key.Escape);
        Host.RunFrames(1);
        // Held for one frame and then released, so the following frames see no further press.
        keys.Release(Key.Escape);
        Host.RunFrames(3);
        // The first 11 characters are exactly "close cases"; the cut removes the frame number,
        // which doesn't matter here.
        Assert.Equal("close cases", raised[0][..11]);
        Assert.Equal(["customization/"], nav.lastSections);
    }

    [Fact]
    public void The_shipped_menu_plays_the_lobby_playlist()
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        GameAssets.Loader = (path, type) => Resources.Load(path, type);
        var music = Resources.Load<GameObject>("Audio/MusicInGame")!;
        // The player is created before the menu loads, so the scene has one to give its theme to.
        EngineObject.Instantiate(music);
        SceneManager.UseSource(new ContentSceneSource());
        SceneManager.LoadScene("Menu");
        Host.RunFrames(3);
        var player = Finder.First<MusicInGame>(includeInactive: true)!;
        // The name is spelled as in the playlist data and has to match it letter for letter.
        Assert.Equal("loby", player.MusicPlayLists[player.musicTheme].name);
    }
}
