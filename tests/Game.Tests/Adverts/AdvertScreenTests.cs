/*
 * Plays house adverts on the real screen class frame by frame and checks closing, payment and game
 * time. Show() starts an advert and writes its two callbacks into the shared heard list, so the
 * order of entries is the order of the calls.
 */
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;
using Platform.Ads;

namespace GameTests.Adverts;

/// <summary>The adverts as drawn in the window, on the headless engine.</summary>
public class AdvertScreenTests : GameTest
{
    private readonly HouseAdsSettings settings = new() { CloseDelay = TimeSpan.FromSeconds(1), WatchLength = TimeSpan.FromSeconds(2) };
    private readonly EngineHouseAdsScreen screen;
    private readonly List<string> heard = [];

    /// <summary>
    /// At 0.1 s a frame, the 1 s close delay is 10 frames and the 2 s watch length is 20.
    /// </summary>
    public AdvertScreenTests() : base(frame: 0.1f)
    {
        screen = new EngineHouseAdsScreen(settings, new HouseAdsLook());
    }

    private static readonly HouseAdCreative Ad = new("SKYWAY", "A hard map.", "Play it from the menu", new Color(0.2f, 0.7f, 0.7f));

    private void Show(HouseAdFormat format)
    {
        screen.ShowFullScreen(format, Ad, () => heard.Add("watched"), watched => heard.Add("closed " + watched));
        Host.RunFrames(1);
    }

    [Fact]
    public void An_interstitial_stops_game_time_and_offers_its_close_button_only_after_the_delay()
    {
        Show(HouseAdFormat.Interstitial);
        var player = screen.Playing!;
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(player.CanClose);
        // A close before the delay is ignored and reports nothing.
        player.Close();
        Assert.Empty(heard);
        // 1.1 s pass although the time scale is 0, so the delay can't be counted in scaled game
        // time.
        Host.RunFrames(11);
        Assert.True(player.CanClose);
        player.Close();
        Host.RunFrames(1);
        Assert.Equal(["closed False"], heard);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(screen.Playing);
    }

    /// <summary>
    /// 25 frames are 2.5 s, past the 2 s length, so "watched" comes before the close; 10 frames are
    /// 1 s, so only an unpaid close is heard.
    /// </summary>
    [Theory]
    [InlineData(25, "watched closed True")]
    [InlineData(10, "closed False")]
    public void A_rewarded_advert_pays_once_it_has_played_to_its_end_and_can_be_skipped_unpaid(int frames, string outcome)
    {
        Show(HouseAdFormat.Rewarded);
        var player = screen.Playing!;
        Assert.True(player.CanClose);
        Host.RunFrames(frames);
        player.Close();
        Assert.Equal(outcome, string.Join(" ", heard));
    }

    [Fact]
    public void A_second_advert_while_one_is_up_closes_at_once_unwatched_and_the_banner_is_a_strip_kept_across_scenes()
    {
        Show(HouseAdFormat.Rewarded);
        Show(HouseAdFormat.Interstitial);
        // This entry belongs to the refused second advert; the first is still playing and has
        // reported nothing.
        Assert.Equal(["closed False"], heard);
        Assert.Equal(HouseAdFormat.Rewarded, screen.Playing!.Format);
        screen.ShowBanner(Ad);
        Host.RunFrames(1);
        Assert.True(screen.BannerShown);
        // Single() also fails if the refused advert left a player of its own behind.
        Assert.Equal(SceneManager.KeptScene, Finder.All<HouseAdPlayer>().Single().GameObject.Transform.Root.GameObject.Scene);
        screen.HideBanner();
        Host.RunFrames(1);
        Assert.False(screen.BannerShown);
    }
}
