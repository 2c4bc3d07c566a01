using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// A fresh profile spends its starting coins in the shop: buys a case from its tile and pop-up,
/// opens it on the roulette strip and takes the drop; after a restart it owns what it got. The
/// screenshots stay in the test output ("player-views/shop/").
/// </summary>
public sealed class ShopTests(ITestOutputHelper output)
{
    [Fact]
    public void A_fresh_profile_buys_a_case_spins_it_and_keeps_the_drop_and_the_balance_after_a_restart()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var data = Directory.CreateTempSubdirectory("vorn-shop-").FullName;
        var dir = Path.Combine(AppContext.BaseDirectory, "player-views", "shop");
        Directory.CreateDirectory(dir);
        string Shot(string name) => Path.Combine(dir, name + ".png");
        try
        {
            // 1280x720, points from the bottom left: the Shop button, the case tile's Buy, the
            // pop-up's buy button, the reward pop-up's Open, the strip's Spin, then Escape during the
            // spin, which shows the drop at once.
            var script = "Menu@50-51:Click@246,670;Menu@80-81:Click@748,292;Menu@120-121:Click@640,134;Menu@180-181:Click@640,134;Menu@220-221:Click@730,200;Menu@300:Escape";
            var shots = $"Menu@70:{Shot("shop")};Menu@110:{Shot("product-pop-up")};Menu@232:{Shot("strip-mid-spin")};Menu@360:{Shot("reward")}";
            var first = Run(data, script, shots, 420);
            Assert.True(first.ExitCode == 0, first.Output);
            output.WriteLine(dir);
            foreach (var name in new[] { "shop", "product-pop-up", "strip-mid-spin", "reward" })
                Assert.True(File.Exists(Shot(name)), name + " was not taken");

            var log = File.ReadAllText(Path.Combine(data, "logs", "engine.log"));
            var drop = Regex.Match(log, @"\[ParseAction\] drop_(\w+), Act: add;(\d+)");
            Assert.True(drop.Success, "no drop was granted");
            var save = Save(data);
            // 100 to start, 60 for the case; a coin drop adds its coins.
            var coins = 40 + (drop.Groups[1].Value.StartsWith("soft", StringComparison.Ordinal) ? int.Parse(drop.Groups[2].Value) : 0);
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), save["soft"]);
            Assert.False(save.TryGetValue("case_basic", out var cases) && cases != "0", "the case was not spent");
            // The rifle is also a starting item, so a rifle drop makes two.
            if (coins == 40) Assert.Equal(drop.Groups[1].Value == "item_rifle" ? "2" : "1", save[drop.Groups[1].Value]);

            var second = Run(data, "", "", 200);
            Assert.True(second.ExitCode == 0, second.Output);
            Assert.Contains("<CurrencySystemSingltone> [Start] soft = " + coins, second.Output);
            Assert.Equal(save.OrderBy(r => r.Key).Where(r => r.Key != "energy"), Save(data).OrderBy(r => r.Key).Where(r => r.Key != "energy"));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void My_cases_opens_over_the_shop_with_a_tab_per_case()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var data = Directory.CreateTempSubdirectory("vorn-cases-").FullName;
        var shot = Path.Combine(AppContext.BaseDirectory, "player-views", "shop", "my-cases.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        try
        {
            // The Shop button, then "My cases" in the shop's header.
            var run = Run(data, "Menu@50-51:Click@246,670;Menu@80-81:Click@582,629", $"Menu@110:{shot}", 130);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.True(File.Exists(shot), "the cases screen was not taken");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void The_shop_shows_its_offers_with_owned_states_and_the_deals_with_their_discounts()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var data = Directory.CreateTempSubdirectory("vorn-deals-").FullName;
        var dir = Path.Combine(AppContext.BaseDirectory, "player-views", "shop");
        Directory.CreateDirectory(dir);
        string Shot(string name) => Path.Combine(dir, name + ".png");
        try
        {
            // The Shop button, the Offers tab, then "Deals" in the shop's header.
            var script = "Menu@50-51:Click@246,670;Menu@80-81:Click@1071,568;Menu@110-111:Click@416,630";
            var run = Run(data, script, $"Menu@100:{Shot("offers")};Menu@140:{Shot("deals")}", 160);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.True(File.Exists(Shot("offers")), "the offers were not taken");
            Assert.True(File.Exists(Shot("deals")), "the deals were not taken");
            var log = File.ReadAllText(Path.Combine(data, "logs", "engine.log"));
            Assert.DoesNotContain("Pop-up template VIPMembershipPopUp", log, StringComparison.Ordinal);
            Assert.DoesNotContain("No pop-up template", log, StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static DesktopRun Run(string data, string script, string shots, int frames)
    {
        var env = PlayerViewTests.Env(1280, 720, script, shots, frames);
        env["VORN_DATA_DIR"] = data;
        return DesktopRun.Start(env, TimeSpan.FromSeconds(150), ["--offline"]);
    }

    private static Dictionary<string, string> Save(string data)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var text = prefs.RootElement.GetProperty("SavingStorage").GetProperty("value").GetString()!;
        using var save = JsonDocument.Parse(text);
        return save.RootElement.GetProperty("saves").EnumerateArray()
            .ToDictionary(s => s.GetProperty("id").GetString()!, s => s.GetProperty("info").GetString()!);
    }
}
