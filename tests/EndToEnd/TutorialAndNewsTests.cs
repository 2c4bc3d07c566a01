using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>A first-time player: the news at the first menu, the tutorial's hints in the first map and, after the first finish, in the menu.</summary>
public partial class TutorialAndNewsTests
{
    [GeneratedRegex(@"\[probe\] frame \d+ camera \([^)]*\) texts ([^\r\n]*)")]
    private static partial Regex Probe();

    // The output ends with the data folder's log, which holds the earlier runs too.
    private static string[] Probes(string output) =>
        [.. Probe().Matches(output[Math.Max(0, output.LastIndexOf(" starting; data in ", StringComparison.Ordinal))..]).Select(m => m.Groups[1].Value)];

    private static DesktopRun Play(string data, string script, string shots, int frames, params string[] args)
    {
        var env = new Dictionary<string, string>
        {
            ["VORN_DATA_DIR"] = data,
            [DesktopRun.FreshProfile] = "1",
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_INPUT_SCRIPT"] = script,
            ["VORN_PROBE_EVERY"] = "30",
            ["VORN_SHOTS"] = shots,
            ["VORN_QUIT_AFTER_FRAMES"] = frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var run = DesktopRun.Start(env, TimeSpan.FromSeconds(170), args);
        Assert.True(run.ExitCode == 0, run.Output);
        return run;
    }

    [Fact]
    public void A_fresh_profile_sees_the_news_once_and_is_guided_through_its_first_run_to_the_shop()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var folder = Directory.CreateTempSubdirectory("vorn-tutorial-").FullName;
        var data = Path.Combine(folder, "data");
        string news = Path.Combine(folder, "news.png"), hint = Path.Combine(folder, "hint.png"), shop = Path.Combine(folder, "shop-hint.png");

        // The first menu: the news over it; closed with its first button, the welcome hint stays.
        var first = Play(data, "Menu@100-101:Click@857,375", $"Menu@60:{news}", 200);
        Assert.Contains(Probes(first.Output), p => p.Contains("Twelve maps to run", StringComparison.Ordinal));
        Assert.Contains(Probes(first.Output), p => p.Contains("Welcome to Vorn!", StringComparison.Ordinal) && !p.Contains("Twelve maps", StringComparison.Ordinal));

        // The first map: the run hint until the finish line.
        var run = Play(data, "Main@100-900:W", $"Main@60:{hint}", 1100, "--map", "Outpost");
        var inMap = Probes(run.Output).Where(p => p.Contains("0:0", StringComparison.Ordinal)).ToArray();
        Assert.Contains(inMap, p => p.Contains("Run to the finish", StringComparison.Ordinal));
        Assert.Contains(Probes(run.Output), p => p.Contains("Finished in", StringComparison.Ordinal) && !p.Contains("Run to the finish", StringComparison.Ordinal));
        Assert.DoesNotContain(Probes(run.Output), p => p.Contains("Twelve maps to run", StringComparison.Ordinal));

        // Back in the menu after a restart: no news again, the welcome is done, the shop is next.
        var menu = Play(data, "", $"Menu@90:{shop}", 150);
        var last = Probes(menu.Output)[^1];
        Assert.Contains("Coins to spend", last, StringComparison.Ordinal);
        Assert.DoesNotContain("Welcome to Vorn!", last, StringComparison.Ordinal);
        Assert.DoesNotContain("Twelve maps to run", last, StringComparison.Ordinal);
        foreach (var shot in new[] { news, hint, shop })
            Assert.True(Screenshot.Load(shot).DistinctColours(0, 0, 1280, 720) > 100, shot + " looks blank");
    }
}
