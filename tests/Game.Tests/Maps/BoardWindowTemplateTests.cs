/*
 * Opens the shipped leaderboard window from the real resources and checks its board chooser: which
 * tiles it lists and where it comes to rest. The constructor registers types, routes asset loading
 * to the resource folder, builds the message canvas and swaps in a server module that never
 * replies. The window therefore has to lay itself out and settle without any score data.
 */
using Engine.Assets;
using Engine.Content;
using Engine.Objects;
using Engine.UI;
using Game;
using SocialSystem;
using UI.Messages;

namespace GameTests.Maps;

/// <summary>The shipped board window over the shipped board table; the backend's answers never come.</summary>
public class BoardWindowTemplateTests : GameTest
{
    private sealed class SilentModule : ServerModule
    {
        public override void GetLeaderboardValues(string boardID, int page, SocialSystemDeleagte? result, bool forLocalUser) { }
    }

    public BoardWindowTemplateTests()
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        GameAssets.Loader = (path, type) => Resources.Load(path, type);
        MessageManager.ResetForTests();
        var canvas = new GameObject("MessageCanvas", true, rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<MessageCanvasMarker>();
        // The field is private and static, hence reflection with a null instance. It is set before
        // a window opens so that no request reaches another module.
        typeof(SocialApiMain).GetField("currentModule", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, new SilentModule());
    }

    public override void Dispose()
    {
        // The message state is static and outlives the test, so it is cleared before the base
        // teardown.
        MessageManager.ResetForTests();
        base.Dispose();
    }

    [Theory]
    [InlineData("Outpost")]
    [InlineData("Ember")]
    [InlineData("Gauntlet")]
    public void The_chooser_lists_every_board_and_settles_with_the_shown_one_in_the_middle(string board)
    {
        LBDisplay.ShowLeaderboard(board);
        Host.RunFrames(90);
        var window = LBDisplay.Instance!;
        var strip = window.selector!.contentObject!;
        var tiles = strip.Children.Select(c => c.GetComponent<LBSelectBlock>()).OfType<LBSelectBlock>().ToList();
        // Compares sequences, so the tiles must match the active boards in table order as well as
        // in number.
        Assert.Equal(SocialDataBase.Items.Where(b => b.active).Select(b => b.id), tiles.Select(t => t.localLbId));
        // Forces a layout pass so the rectangles read below are current.
        UiSystem.Rebuild(force: true);
        var viewport = ((RectTransform)window.selector.Transform).WorldRect;
        var shown = (RectTransform)tiles.Single(t => t.localLbId == board).Transform;
        Assert.InRange(shown.WorldRect.Center.X, viewport.Center.X - 1, viewport.Center.X + 1);
        Assert.Equal(board + " - Top Players", window.headerField!.Value);
    }
}
