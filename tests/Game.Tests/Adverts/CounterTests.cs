/*
 * Exercises Counter, which counts calls and shows an advert at a limit, and Invoker, which shows
 * one directly. Make() builds a counter on an inactive object, and activating it wakes the counter
 * with its settings in place. LimitReached and ReturnableAction both write to the shared said
 * list: "limit" when the count is full, "go on" when the game may continue. Tests with adverts
 * start the network and let the loads finish first.
 */
using Engine.Objects;
using Engine.UI;
using GoogleAdsConnector;
using GoogleAdsConnector.Mono;
using Platform.Ads;
using RemoteSettingsStr;
using RemoteSettingsStr.Storages;

namespace GameTests.Adverts;

public class CounterTests : AdvertTest
{
    private readonly List<string> said = [];

    private Counter Make(int limit, Counter.ReactionTypes reaction, AdsTypes kind = AdsTypes.Interstitial, string id = "", bool save = false, string remote = "")
    {
        // Kept inactive so that Id, limit and save flag are set before the counter wakes; waking
        // it earlier would register it and read its count under the wrong settings.
        var go = new GameObject("counter " + id, false);
        var c = go.AddComponent<Counter>();
        c.Id = id;
        c.CallsNumber = limit;
        c.ReactionType = reaction;
        c.ADType = kind;
        c.SaveCalls = save;
        c.RemoteCallsCount = remote;
        var text = new GameObject("attempts", true, rect: true);
        text.Transform.SetParent(go.Transform, false);
        c.TextFields.Add(text.AddComponent<Text>());
        c.LimitReached.AddListener(() => said.Add("limit"));
        c.ReturnableAction.AddListener(() => said.Add("go on"));
        return c;
    }

    private static string Shown(Counter c) => c.TextFields[0].Value;

    /// <summary>Enables the counter's object once more (the first time wakes it).</summary>
    private void Enable(Counter c)
    {
        // Switching off first makes every call a fresh enabling, even if the object is already
        // active.
        c.GameObject.SetActive(false);
        c.GameObject.SetActive(true);
        Host.RunFrames(1);
    }

    [Fact]
    public void Counting_on_enable_shows_the_attempts_left_and_the_third_enabling_shows_the_advert_and_resets()
    {
        StartNetwork();
        Pass(1000);
        // With a limit of 3 the first two enablings leave 2 and 1. The third reaches the limit,
        // shows the advert and resets, so the text is back at 3; "go on" waits for the close.
        var c = Make(3, Counter.ReactionTypes.OnEnable);
        var texts = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            Enable(c);
            texts.Add(Shown(c));
        }
        Assert.Equal(["2 Attempts Left!", "1 Attempts Left!", "3 Attempts Left!"], texts);
        Assert.Equal(["limit"], said);
        Assert.Equal(HouseAdFormat.Interstitial, Screen.Up);
        Screen.Close();
        Pass(50);
        Assert.Equal(["limit", "go on"], said);
    }

    [Fact]
    public void Counting_on_events_reaches_the_limit_on_the_third_call_and_shows_the_advert_on_the_fourth()
    {
        StartNetwork();
        Pass(1000);
        var c = Make(3, Counter.ReactionTypes.Event);
        c.GameObject.SetActive(true);
        // Unlike counting on enable, the third call only announces the limit and the count stays
        // at 3. The fourth call shows the advert and resets the count to 0.
        for (var i = 0; i < 3; i++) c.CallEvent();
        Assert.Equal(["limit"], said);
        Assert.Null(Screen.Up);
        Assert.Equal(3, c.CurrentCalls);
        c.CallEvent();
        Assert.Equal(HouseAdFormat.Interstitial, Screen.Up);
        Assert.Equal(0, c.CurrentCalls);
        Assert.Equal("3 Attempts Left!", Shown(c));
    }

    [Fact]
    public void A_saved_count_is_there_after_a_restart()
    {
        var c = Make(5, Counter.ReactionTypes.Event, id: "Checkpoint", save: true);
        c.GameObject.SetActive(true);
        c.CallEvent();
        c.CallEvent();
        // Writes the count out before the restart, which then has to read it back: 5 - 2 leaves 3
        // attempts.
        Engine.Storage.Preferences.Save();
        Restart();
        var again = Make(5, Counter.ReactionTypes.Event, id: "Checkpoint", save: true);
        again.GameObject.SetActive(true);
        Assert.Equal(2, again.CurrentCalls);
        Assert.Equal("3 Attempts Left!", Shown(again));
        Assert.Same(again, Main.FindCounter("Checkpoint"));
    }

    /// <summary>
    /// Each row makes two calls, one enabling and one CallEvent. A limit of -1 counts neither. A
    /// remote name with no value does not fall back to the content's 5, which would leave a count
    /// of 2: the limit is reached once and the count ends at 0. With ads_three the limit is 3, so
    /// the count is 2 and no limit is reached.
    /// </summary>
    [Theory]
    [InlineData("", -1, 0, 0)]
    [InlineData("ads_missing", 5, 0, 1)]
    [InlineData("ads_three", 5, 2, 0)]
    public void The_limit_comes_from_the_content_or_a_remote_setting_and_a_negative_one_counts_nothing(string remote, int limit, int calls, int limits)
    {
        Remote(("ads_three", "3"));
        var c = Make(limit, Counter.ReactionTypes.OnEnable, remote: remote);
        Enable(c);
        c.CallEvent();
        Assert.Equal((calls, limits), (c.CurrentCalls, said.Count(s => s == "limit")));
    }

    [Fact]
    public void A_rewarded_interstitial_counter_falls_back_to_an_interstitial_then_to_going_on_at_once()
    {
        AdSettings.FillRate = 0;
        StartNetwork();
        Pass(1000);
        var c = Make(1, Counter.ReactionTypes.Event, AdsTypes.InterstitialRewarded);
        c.GameObject.SetActive(true);
        // With a limit of 1 this call only announces the limit; the next one looks for an advert
        // and finds neither kind loaded.
        c.CallEvent();
        c.CallEvent();
        // Nothing was ready: loads are asked, the game goes on, the count stays for the next try.
        Assert.Equal(["limit", "go on"], said);
        Assert.Equal(1, c.CurrentCalls);
        Assert.Null(Screen.Up);
    }

    [Fact]
    public void Regression_a_counter_whose_advert_cannot_show_lets_the_game_go_on()
    {
        // The network is never started, so the show is refused. The refusal still leads to "go
        // on", and here the count is reset, unlike in the fallback case above.
        var c = Make(1, Counter.ReactionTypes.Event, AdsTypes.Interstitial);
        c.GameObject.SetActive(true);
        c.CallEvent();
        c.CallEvent();
        Pass(50);
        Assert.Equal(["limit", "go on"], said);
        Assert.Equal(0, c.CurrentCalls);
    }

    [Theory]
    [InlineData(true, "go on")]
    [InlineData(false, "")]
    public void A_rewarded_counter_goes_on_only_when_its_advert_was_watched_to_the_end(bool watched, string after)
    {
        StartNetwork();
        Pass(1000);
        var c = Make(1, Counter.ReactionTypes.Event, AdsTypes.Rewarded);
        c.GameObject.SetActive(true);
        c.CallEvent();
        c.CallEvent();
        if (watched) Screen.WatchToEnd();
        Screen.Close();
        Pass(50);
        // The empty text is filtered out so that the unwatched row expects plain "limit" without a
        // trailing space.
        Assert.Equal(string.Join(" ", new[] { "limit", after }.Where(s => s.Length > 0)), string.Join(" ", said));
    }

    [Fact]
    public void Regression_a_counter_of_the_same_id_takes_the_entry_and_the_old_one_leaving_keeps_it()
    {
        var old = Make(3, Counter.ReactionTypes.Event, id: "Checkpoint");
        old.GameObject.SetActive(true);
        var fresh = Make(3, Counter.ReactionTypes.Event, id: "Checkpoint");
        fresh.GameObject.SetActive(true);
        Assert.Same(fresh, Main.FindCounter("Checkpoint"));
        // The old counter may remove the entry only while it is its own; otherwise its leaving
        // would drop the fresh one. The frame lets the destruction take effect before the lookup.
        EngineObject.Destroy(old.GameObject);
        Host.RunFrames(1);
        Assert.Same(fresh, Main.FindCounter("Checkpoint"));
        EngineObject.Destroy(fresh.GameObject);
        Host.RunFrames(1);
        Assert.Null(Main.FindCounter("Checkpoint"));
    }

    [Fact]
    public void A_banner_invoker_shows_the_banner_and_goes_on_in_the_same_call_and_an_interstitial_one_cannot_hide()
    {
        StartNetwork();
        // No advert kind is set, so this relies on the invoker's default being the banner.
        var banner = new GameObject("banner").AddComponent<Invoker>();
        banner.ReturnableAction.AddListener(() => said.Add("go on"));
        banner.Invoke();
        Assert.Equal(["go on"], said);
        // Covers the banner's 1000 ms load and the 500 ms wait after it.
        Pass(1600);
        Assert.NotNull(Screen.Banner);
        var other = new GameObject("interstitial").AddComponent<Invoker>();
        other.ADType = AdsTypes.Interstitial;
        other.Hide();
        Assert.Contains(Logged(Engine.Diagnostics.LogLevel.Info), l => l.Contains("[Hide] Not supported for this ad type: Interstitial", StringComparison.Ordinal));
        // The banner goes with the scene that showed it.
        EngineObject.Destroy(banner.GameObject);
        // A banner hides no sooner than 1500 ms after it appeared, so the hide asked by the
        // destroyed invoker needs this time to land.
        Pass(1600);
        Assert.Null(Screen.Banner);
    }
}
