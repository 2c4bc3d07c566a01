/*
 * Gives the screen tests a running game: real content, a fixed screen size and pointers that the
 * test controls. The base constructor connects these before a scene is loaded; derived tests then
 * call Load, look objects up with Named and press them with Click. Click writes to the shared
 * Pointers, which the event system reads through ReadPointers while frames run.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Content;
using Engine.Objects;
using Engine.Scenes;
using Engine.UI;
using Game;

namespace GameTests.CoreUi;

/// <summary>Pointers a test sets before each frame.</summary>
public sealed class TestPointers : IUiInputSource
{
    /// <summary>
    /// Keyed by pointer id. An entry stays until it is overwritten, so after a click pointer 0 is
    /// still reported, released, at its last position.
    /// </summary>
    public readonly Dictionary<int, PointerState> Pointers = [];

    public void ReadPointers(List<PointerState> into) => into.AddRange(Pointers.Values);

    public UiKeys ReadKeys() => UiKeys.None;
}

/// <summary>The shipped scenes on a 1280x720 screen, with the real settings assets and test pointers.</summary>
public abstract class ContentSceneTest : GameTest
{
    protected readonly TestPointers Pointers = new();

    protected ContentSceneTest()
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        GameAssets.ResetForTests();
        SceneManager.UseSource(new ContentSceneSource());
        UiSystem.ScreenSize = new Vector2(1280, 720);
        EventSystem.InputSource = Pointers;
    }

    /// <summary>
    /// The active scene is checked after one frame, so callers start with the scene in place.
    /// </summary>
    protected void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        Host.RunFrames(1);
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// Inactive objects are searched too, which lets a test hold a closed panel. If names repeat,
    /// the first match is returned.
    /// </summary>
    protected static GameObject Named(string name) =>
        Finder.All<Transform>(includeInactive: true).Select(t => t.GameObject).FirstOrDefault(g => g.Name == name)
        ?? throw new InvalidOperationException("no object " + name);

    /// <summary>Presses and releases the pointer at a point of the object's rectangle (0..1 across it).</summary>
    protected void Click(GameObject target, float across = 0.5f)
    {
        // Forces the layout first, so that the rectangle read next matches the current state.
        UiSystem.Rebuild(force: true);
        var r = target.RectTransform!.WorldRect;
        // With X 100, width 200 and across 0.25 the pointer lands at X 150, halfway down the
        // height.
        var at = new Vector2(r.X + r.Width * across, r.Y + r.Height / 2);
        // Press and release each get their own frame; written within one frame, the release would
        // overwrite the press unseen.
        Pointers.Pointers[0] = new PointerState(0, at, true);
        Host.RunFrames(1);
        Pointers.Pointers[0] = new PointerState(0, at, false);
        Host.RunFrames(1);
    }
}
