/*
 * Tests the text and icon a loading screen picks from its tips, and the panel that shows download
 * progress. Screen builds a TipsLoader with its automatic start switched off, so a tip is drawn
 * when a test calls LoadTips. The icon test replaces the static IconsLoader.AtlasSource to see
 * which kind of icon is asked for. Badly configured components are expected to log a message and
 * carry on.
 */
using Engine.Objects;
using Engine.UI;
using Loading;
using Loading.Tips;
using MapsSystem;
using Utility;

namespace GameTests.Services;

/// <summary>The loading screens' tips and random icons, and the download progress display.</summary>
public sealed class LoadingTipsTests : GameTest
{
    /// <summary>
    /// The text starts as "before", so a test can tell an untouched label from one that was set.
    /// </summary>
    private (TipsLoader Loader, Text Text) Screen(params Tip[] tips)
    {
        var go = new GameObject("tips");
        var text = go.AddComponent<Text>();
        text.Value = "before";
        var loader = go.AddComponent<TipsLoader>();
        loader.loadOnStart = false;
        loader.tips = new Tips { tips = tips };
        loader.tipsText = text;
        return (loader, text);
    }

    [Fact]
    public void A_single_tip_is_always_the_one_shown()
    {
        var (loader, text) = Screen(new Tip("Chain your jumps.", IconType.UIElements));
        for (var i = 0; i < 20; i++)
        {
            // Cleared on each pass, so a text left over from the previous draw cannot pass.
            text.Value = "";
            loader.LoadTips();
            Assert.Equal("Chain your jumps.", text.Value);
        }
    }

    [Fact]
    public void Tips_are_drawn_over_the_whole_list_with_the_icon_of_their_kind()
    {
        var (loader, text) = Screen(new Tip("a", IconType.Map), new Tip("b", IconType.Ranks), new Tip("c", IconType.News));
        var icon = new GameObject("icon");
        var initialiser = icon.AddComponent<AtlasIconsInitialiser>();
        initialiser.image = icon.AddComponent<Image>();
        loader.iconInitialiser = initialiser;
        var kinds = new List<IconType>();
        // Turns the requested path back into its icon kind and records it. Returning null means no
        // atlas is needed for the test.
        IconsLoader.AtlasSource = path =>
        {
            kinds.Add(IconsLoader.atlasList.First(g => g.path.Contains(path)).type);
            return null;
        };
        var seen = new HashSet<string>();
        // With even draws, 60 passes miss one of the three tips with a chance of about 3 ×
        // (2/3)^60, less than one in ten billion.
        for (var i = 0; i < 60; i++)
        {
            loader.LoadTips();
            seen.Add(text.Value);
        }
        Assert.Equal(["a", "b", "c"], seen.Order());
        // Order sorts by the enum's numeric values, so the expected list must follow the order of
        // IconType.
        Assert.Equal([IconType.Map, IconType.Ranks, IconType.News], kinds.Distinct().Order());
    }

    [Fact]
    public void An_empty_tips_asset_shows_nothing_and_says_so()
    {
        var (loader, text) = Screen();
        loader.LoadTips();
        Assert.Equal("before", text.Value);
        Assert.Contains(AllLogged(), l => l.Contains("[Tips] <GetTip>: Tips array is empty, returning null. Set it in editor.", StringComparison.Ordinal));
    }

    [Fact]
    public void An_icon_initialiser_without_an_image_says_so_and_changes_nothing()
    {
        var initialiser = new GameObject("icon").AddComponent<AtlasIconsInitialiser>();
        initialiser.InitialiseImage();
        Assert.Contains(AllLogged(), l => l.Contains("[AtlasIconsInitialiser] <InitialiseImage>: Image not initialised, please set it in editor. Returning...", StringComparison.Ordinal));
    }

    /// <summary>
    /// 0.125 gives 12.5 and shows 12, while 0.375 gives 37.5 and shows 38. Rounding halves up would
    /// turn the first into 13, so that row pins the rule. Both fractions are exact in binary.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(1f, "100%")]
    public void The_download_panel_shows_the_progress_rounded_to_even(float progress, string shown)
    {
        var go = new GameObject("loading");
        var splash = new GameObject("splash");
        var panel = new GameObject("panel");
        // The panel starts hidden and the splash visible, so the last two assertions show that the
        // update swapped them.
        panel.SetActive(false);
        var screen = go.AddComponent<MapLoadingScene>();
        screen.LoadOnStart = false;
        screen.loadingSplashScreen = splash;
        screen.downloadingPanel = panel;
        screen.progressText = go.AddComponent<Text>();
        screen.progressField = new GameObject("fill").AddComponent<Image>();

        screen.UpdateDownloadingProgress(progress, 0);

        Assert.Equal(shown, screen.progressText.Value);
        Assert.Equal(progress, screen.progressField.FillAmount);
        Assert.False(splash.ActiveSelf);
        Assert.True(panel.ActiveSelf);
    }
}
