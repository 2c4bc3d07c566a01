using System.Text.Json;

namespace EndToEnd;

/// <summary>
/// The house adverts in the game's window: a rewarded advert bought in the shop pays when it has
/// played to its end and pays nothing when skipped; an interstitial comes at the set finish and the
/// results then carry a banner. The screenshots stay in the test output ("player-views/adverts/").
/// </summary>
public sealed class AdvertTests
{
    private static string Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "player-views", "adverts");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    [Fact]
    public void A_rewarded_advert_bought_in_the_shop_pays_when_watched_to_the_end_and_nothing_when_skipped()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var data = Directory.CreateTempSubdirectory("vorn-adverts-").FullName;
        try
        {
            // Points from the bottom left of 1280x720. Shop, Coins, "100 coins", Watch; the advert
            // plays 5 s (300 frames); Close, the reward's OK; then "300 coins", Watch, and Skip while it plays.
            var script = "Menu@120-121:Click@245,672;Menu@160-161:Click@303,568;Menu@200-201:Click@424,292;Menu@240-241:Click@640,184;"
                + "Menu@580-581:Click@1180,672;Menu@620-621:Click@640,184;"
                + "Menu@660-661:Click@640,292;Menu@700-701:Click@640,184;Menu@860-861:Click@1180,672";
            var shots = $"Menu@320:{Shot("rewarded-playing")};Menu@565:{Shot("rewarded-earned")};Menu@840:{Shot("rewarded-second")};Menu@920:{Shot("after-skip")}";
            var env = PlayerViewTests.Env(1280, 720, script, shots, 950);
            // The network starts at once rather than 8 s after the first scene.
            env["VORN_AD_START_MS"] = "0";
            env["VORN_DATA_DIR"] = data;
            var run = DesktopRun.Start(env, TimeSpan.FromSeconds(240), ["--offline", "--ad-load-ms", "300"]);
            Assert.True(run.ExitCode == 0, run.Output);
            foreach (var name in new[] { "rewarded-playing", "rewarded-earned", "rewarded-second", "after-skip" })
                Assert.True(File.Exists(Shot(name)), name + " was not taken");

            // 100 to start, 100 for the advert watched to its end, nothing for the one skipped.
            Assert.Equal("200", Save(data)["soft"]);
            Assert.Single(run.Log.Split('\n'), l => l.Contains("[OnEarnedReward] Reward earned.", StringComparison.Ordinal));
            Assert.Contains("<ConnectorRewardedAdvert> [Show] No reward: Closed before the end", run.Log);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void The_third_finish_shows_an_interstitial_and_the_results_then_carry_a_banner()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var data = Directory.CreateTempSubdirectory("vorn-interstitial-").FullName;
        try
        {
            // A returning player with two finishes counted already (the finish counter keeps its
            // count): this run's finish is the third.
            var env = PlayerViewTests.Env(1280, 720, "Main@100-900:W;Main@1130-1131:Click@1180,672",
                $"Main@840:{Shot("interstitial")};Main@1110:{Shot("interstitial-closable")};Main@1300:{Shot("results-banner")}", 1330);
            DesktopRun.SeedReturningPlayer(data, env);
            var prefs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!.AsObject();
            prefs["AdsCounter_Finish"] = new System.Text.Json.Nodes.JsonObject { ["type"] = "int", ["value"] = 2 };
            File.WriteAllText(Path.Combine(data, "prefs.json"), prefs.ToJsonString());
            env["VORN_AD_START_MS"] = "0";
            env["VORN_DATA_DIR"] = data;
            var run = DesktopRun.Start(env, TimeSpan.FromSeconds(240), ["--offline", "--ad-load-ms", "300", "--map", "Outpost"]);
            Assert.True(run.ExitCode == 0, run.Output);
            foreach (var name in new[] { "interstitial", "interstitial-closable", "results-banner" })
                Assert.True(File.Exists(Shot(name)), name + " was not taken");
            Assert.Contains("<AdsMain> [OnInterstitialClosed]", run.Log);
            Assert.Contains("<GoogleAdsConnector.Api.BannerAds> [Show] Showed.", run.Log);

            // The interstitial's close button comes after its delay, then the results and the banner.
            var closing = Screenshot.Load(Shot("interstitial-closable"));
            Assert.True(Light(closing.Pixel(1115, 30)), "no close button on the interstitial");
            Assert.False(Light(Screenshot.Load(Shot("interstitial")).Pixel(1115, 30)), "the close button came before its delay");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static bool Light((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

    private static Dictionary<string, string> Save(string data)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var text = prefs.RootElement.GetProperty("SavingStorage").GetProperty("value").GetString()!;
        using var save = JsonDocument.Parse(text);
        return save.RootElement.GetProperty("saves").EnumerateArray()
            .ToDictionary(s => s.GetProperty("id").GetString()!, s => s.GetProperty("info").GetString()!);
    }
}
