/*
 * Checks the advert connectors through Main's Show, Load, Hide and IsReady, with the network on a
 * fake clock. The usual path is StartNetwork(), a Pass() longer than the 1000 ms load, a show,
 * then the test acting as the player on Screen. A further Pass(50) is needed before reading
 * Outcomes, because results reach the game only in main-thread work done during a frame. Most
 * checks sit just before and just after a deadline, so changing a delay means recomputing the
 * sums.
 */
using Engine.Diagnostics;
using GoogleAdsConnector;
using GoogleAdsConnector.Api;
using GoogleAdsConnector.Scriptables;
using Marketplace;
using Platform.Ads;

namespace GameTests.Adverts;

public class ConnectorTests : AdvertTest
{
    [Fact]
    public void Within_the_first_8_s_every_call_does_nothing()
    {
        // 7900 ms is just short of the 8 s start. The extra 500 ms crosses it and shows that early
        // requests are dropped, not kept for later; at 8400 ms no 1000 ms load can have finished
        // either.
        Main.Init();
        Pass(7900);
        ShowFullScreen(AdsTypes.Rewarded);
        Main.Show(AdsTypes.Banner);
        Pass(500);
        Assert.False(Main.IsReady(AdsTypes.InterstitialRewarded));
        Assert.Empty(Screen.Shown);
        Assert.Equal(["not shown: " + Main.NotReadyReason], Outcomes);
    }

    public enum Player { WatchesToTheEnd, ClosesEarly }

    /// <summary>
    /// With a fill rate of 0 nothing ever comes up, so the player column has no effect in those
    /// rows. A plain interstitial counts as done even when closed early, while both rewarded kinds
    /// must be watched to the end.
    /// </summary>
    [Theory]
    [InlineData(AdsTypes.Rewarded, 1.0, Player.WatchesToTheEnd, "done")]
    [InlineData(AdsTypes.Rewarded, 1.0, Player.ClosesEarly, "not shown: " + Main.ClosedEarlyReason)]
    [InlineData(AdsTypes.Rewarded, 0.0, Player.WatchesToTheEnd, "not shown: Advert failed to load: " + HouseAdsSdk.NoFillMessage)]
    [InlineData(AdsTypes.InterstitialRewarded, 1.0, Player.WatchesToTheEnd, "done")]
    [InlineData(AdsTypes.InterstitialRewarded, 1.0, Player.ClosesEarly, "not shown: " + Main.ClosedEarlyReason)]
    [InlineData(AdsTypes.InterstitialRewarded, 0.0, Player.WatchesToTheEnd, "not shown: Advert failed to load: " + HouseAdsSdk.NoFillMessage)]
    [InlineData(AdsTypes.Interstitial, 1.0, Player.ClosesEarly, "done")]
    [InlineData(AdsTypes.Interstitial, 0.0, Player.ClosesEarly, "not shown: Advert failed to load: " + HouseAdsSdk.NoFillMessage)]
    public void Each_kind_reports_its_outcome_and_a_rewarded_one_pays_only_at_its_end(AdsTypes kind, double fill, Player player, string outcome)
    {
        AdSettings.FillRate = fill;
        StartNetwork();
        Pass(1200);
        ShowFullScreen(kind);
        // Leaves room for a show that has to load first: 1000 ms of loading plus a 1000 ms wait.
        Pass(2500);
        if (Screen.Up is not null)
        {
            if (player == Player.WatchesToTheEnd) Screen.WatchToEnd();
            Screen.Close();
            // The network answers on its own thread; the game hears of it on the main thread only.
            Assert.Empty(Outcomes);
            Pass(50);
        }
        Assert.Equal([outcome], Outcomes);
    }

    [Fact]
    public void An_interstitial_calls_back_once_it_is_closed_and_the_next_one_loads_3000_ms_after_the_show()
    {
        StartNetwork();
        Pass(1000);
        Assert.True(Main.IsReady(AdsTypes.Interstitial));
        ShowFullScreen(AdsTypes.Interstitial);
        Assert.Equal(AdsTypes.Interstitial.ToString(), Screen.Shown.Last());
        Assert.False(Main.IsReady(AdsTypes.Interstitial));
        // The reload starts 3000 ms after the show and takes 1000 ms, so the next advert is ready
        // at 4000: not at 3900, but at 4100. The first one is still open, so the reload runs from
        // the show and not from the close.
        Pass(3900);
        Assert.False(Main.IsReady(AdsTypes.Interstitial));
        Assert.Empty(Outcomes);
        Pass(200);
        Assert.True(Main.IsReady(AdsTypes.Interstitial));
        Screen.Close();
        Pass(50);
        Assert.Equal(["done"], Outcomes);
    }

    [Fact]
    public void A_rewarded_video_is_never_ready_while_a_rewarded_interstitial_is_ready_exactly_while_one_is_held()
    {
        StartNetwork();
        Pass(1000);
        // False even though a rewarded video is loaded and could be shown at once, so IsReady
        // can't be used to decide whether to offer one.
        Assert.False(Main.IsReady(AdsTypes.Rewarded));
        Assert.True(Main.IsReady(AdsTypes.InterstitialRewarded));
        ShowFullScreen(AdsTypes.InterstitialRewarded);
        Assert.False(Main.IsReady(AdsTypes.InterstitialRewarded));
        Pass(4000);
        Assert.True(Main.IsReady(AdsTypes.InterstitialRewarded));
    }

    [Fact]
    public void A_rewarded_video_that_is_not_loaded_loads_and_shows_1000_ms_after_loading()
    {
        StartNetwork();
        Pass(1000);
        // The first video was loaded at network start and comes up in this same call.
        ShowFullScreen(AdsTypes.Rewarded);
        Screen.WatchToEnd();
        Screen.Close();
        Pass(50);
        // Nothing reloads by itself after a rewarded video: the next show loads first.
        ShowFullScreen(AdsTypes.Rewarded);
        // At 950 ms the load is still running, at 1950 it is loaded but waiting out its 1000 ms,
        // and at 2050 it is up.
        Pass(950);
        Assert.Null(Screen.Up);
        Pass(1000);
        Assert.Null(Screen.Up);
        Pass(100);
        Assert.Equal(HouseAdFormat.Rewarded, Screen.Up);
    }

    [Fact]
    public void A_banner_never_loaded_shows_500_ms_after_loading_and_hides_no_sooner_than_1500_ms_after_showing()
    {
        // Counted from the show call: loaded at 1000, visible at 1500, hide asked at 1700. The
        // hide waits until 1500 + 1500 = 3000, so the banner is still there at 2950 and gone at
        // 3050.
        StartNetwork();
        Main.Show(AdsTypes.Banner, () => Outcomes.Add("called"));
        Main.Show(AdsTypes.Banner);
        Pass(1000);
        Assert.Null(Screen.Banner);
        Pass(550);
        Assert.NotNull(Screen.Banner);
        // Shown 50 ms ago, at the load plus 500 ms: a hide 200 ms after the show lands 1300 ms later.
        Pass(150);
        Main.Hide();
        Pass(1250);
        Assert.NotNull(Screen.Banner);
        Pass(100);
        Assert.Null(Screen.Banner);
        // The banner is loaded now, so it returns within one step; after 2000 ms the minimum time
        // is over and the hide acts in the next step too.
        Main.Show(AdsTypes.Banner);
        Pass(50);
        Assert.NotNull(Screen.Banner);
        Pass(2000);
        Main.Hide();
        Pass(50);
        Assert.Null(Screen.Banner);
        // A banner never calls its done callback, so "called" must not appear.
        Assert.Empty(Outcomes);
    }

    [Fact]
    public void Regression_a_banner_shown_while_it_loads_goes_when_hidden()
    {
        StartNetwork();
        Main.Load(AdsTypes.Banner);
        // The load is already under way, so this show has to join it; the banner must still be
        // known as shown, or the later hide would leave it up.
        Main.Show(AdsTypes.Banner);
        Pass(1100);
        Assert.NotNull(Screen.Banner);
        Pass(2000);
        Main.Hide();
        Pass(50);
        Assert.Null(Screen.Banner);
    }

    [Fact]
    public void Regression_a_second_show_while_one_is_on_its_way_is_refused_and_the_first_is_paid_once()
    {
        StartNetwork();
        Pass(1000);
        ShowFullScreen(AdsTypes.Rewarded);
        // The refusal arrives at once, through the second call's own callback, and leaves the
        // first call's callback in place to be paid later.
        ShowFullScreen(AdsTypes.Rewarded);
        Assert.Equal(["not shown: " + Main.BusyReason], Outcomes);
        Screen.WatchToEnd();
        Screen.Close();
        Pass(100);
        Assert.Equal(["not shown: " + Main.BusyReason, "done"], Outcomes);
        Assert.Single(Screen.Shown, s => s == HouseAdFormat.Rewarded.ToString());
    }

    [Fact]
    public void Regression_a_kind_listed_twice_keeps_the_rest_of_the_list()
    {
        // Replaces the list set by the base constructor, which works only before StartNetwork()
        // reads it. The repeated Banner is logged as an error and skipped, and Rewarded after it
        // is still registered.
        AddAsset(Parameters.AssetPath, new Parameters
        {
            ads = [new() { Type = AdsTypes.Banner }, new() { Type = AdsTypes.Banner }, new() { Type = AdsTypes.Rewarded }],
        });
        StartNetwork();
        Assert.True(Initializator.apiConnectors.ContainsKey(AdsTypes.Rewarded));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("Banner is listed twice", StringComparison.Ordinal));
    }

    [Fact]
    public void With_remove_ads_no_banner_or_interstitial_shows_but_a_rewarded_video_still_plays()
    {
        Customization.CustomizationMain.AddItem(AdvertisingSystem.AdsMain.RemoveAdsItem, 1, "other", Utility.SavePriority.NotImportant);
        StartNetwork();
        Pass(1000);
        ShowFullScreen(AdsTypes.Interstitial);
        ShowFullScreen(AdsTypes.InterstitialRewarded);
        Main.Show(AdsTypes.Banner);
        Pass(2000);
        Assert.Empty(Screen.Shown);
        ShowFullScreen(AdsTypes.Rewarded);
        Screen.WatchToEnd();
        Screen.Close();
        Pass(50);
        // The banner was shown without callbacks, so only the two interstitial kinds leave a
        // refusal here.
        Assert.Equal(["not shown: " + Main.RemovedReason, "not shown: " + Main.RemovedReason, "done"], Outcomes);
    }

    [Fact]
    public void A_product_priced_in_adverts_is_granted_only_when_its_advert_is_watched_to_the_end()
    {
        // Puts the real connector behind the shop, so the purchase result depends on how the
        // advert ends.
        MarketplaceMain.RewardedAdvert = new ConnectorRewardedAdvert();
        StartNetwork();
        Pass(1000);
        Buy(Product("ad_coins"), "closed ");
        Settle();
        Screen.Close();
        Pass(100);
        // Closing early grants nothing and the balance stays at 100; the watched one below adds
        // 100 and gives 200.
        Assert.Equal(100, Soft);
        Buy(Product("ad_coins"), "watched ");
        Settle();
        // The closed video is not replaced by itself, so the second purchase has to load one and
        // wait, about 2000 ms.
        Pass(2500);
        Screen.WatchToEnd();
        Pass(50);
        Screen.Close();
        Pass(50);
        Assert.Equal(["closed failed ad_coins", "watched ok ad_coins"], Events);
        Assert.Equal(200, Soft);
    }
}
