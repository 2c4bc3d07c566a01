/*
 * Plays the desktop game with scripted input and judges each run by its exit code, its log and its
 * screenshots. Play builds the environment and starts a run, LastProbe picks one logged snapshot
 * of the screen's texts out of the output, and Has checks that snapshot for a phrase. The restart
 * test makes two runs over one data folder, so the second depends on what the first left there.
 * The map theory skips the menus and opens each map by argument, with a new data folder per case.
 */
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>A fresh profile's first map: finish, results, next map; after a restart the progress, best time and rank stand, and the board shows the player.</summary>
public partial class ProgressTests
{
    // Window points (origin bottom left) of the results panel's buttons.
    private const string NextMap = "Click@578,293";
    private const string Board = "Click@702,293";

    // Online, opening the screen joins the lobby first; the tile waits for that.
    private const string OutpostFromTheMapsScreen = "Menu@50-51:Click@208,56;Menu@130-131:Click@240,420;Menu@170-171:Click@640,164";

    /// <summary>
    /// Group 1 holds the drawn texts up to the end of the line, so a pattern tested against it
    /// can't reach into the next probe.
    /// </summary>
    [GeneratedRegex(@"\[probe\] frame \d+ camera \([^)]*\) texts ([^\r\n]*)")]
    private static partial Regex Probe();

    /// <summary>
    /// The order of the two runs matters: the first earns the full rewards and sets the time, and
    /// the second, given the same data folder, must show them as already earned.
    /// </summary>
    [Fact]
    public void A_first_finish_is_kept_across_a_restart_and_the_board_shows_the_player()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var folder = Directory.CreateTempSubdirectory("vorn-progress-").FullName;
        var data = Path.Combine(folder, "data");
        string results = Path.Combine(folder, "results.png"), board = Path.Combine(folder, "board.png");

        // W is held until frame 900, the shot at 960 catches the results panel, and only then does
        // the click at 1000 leave it. A shot after the click could show the next map instead.
        var first = Play(data, "Main@100-900:W;Main@1000-1001:" + NextMap, $"Main@960:{results}", 1450);
        var firstPanel = LastProbe(first.Output, "Finished in");
        Has(firstPanel, "Run | 10.12 s");
        Has(firstPanel, "+ 50 Coins");
        Has(firstPanel, "+ 100 XP");
        Has(firstPanel, "Rank 2 Runner");
        // This scene is loaded only if the click hit the next-map button, so the line also checks
        // the NextMap point.
        Assert.Contains("Scene 'Frostline' loaded", first.Output, StringComparison.Ordinal);

        var second = Play(data, "Main@100-900:W;Main@1000-1001:" + Board, $"Main@1100:{board}", 1450);
        var secondPanel = LastProbe(second.Output, "Finished in");
        // Completed before: only the repeat rewards, the best and the rank carried over.
        Has(secondPanel, "Best | 10.12 s");
        // The space after the 1 counts: "+ 10 Coins" or "+ 100 Coins" would not pass.
        Has(secondPanel, "+ 1 Coins");
        Assert.DoesNotContain("+ 50 Coins", secondPanel, StringComparison.Ordinal);
        // The repeat run may raise the rank, so no exact number is asked for; Rank 1 fails.
        Assert.Matches(@"Rank [2-9]", secondPanel);
        var boardProbe = LastProbe(second.Output, "Top Players");
        Assert.Matches(@"Outpost - Top Players.*\| 1 \| .*Runner [0-9A-F]{4}.* \| 10\.13", boardProbe);
        // A shot of one flat colour counts as 1 here, since DistinctColours counts the different
        // colours after cutting each channel to 5 bits.
        Assert.True(Screenshot.Load(results).DistinctColours(0, 0, 1280, 720) > 200, "the results shot looks blank");
        Assert.True(Screenshot.Load(board).DistinctColours(0, 0, 1280, 720) > 50, "the board shot looks blank");
    }

    [Theory]
    [InlineData("Meadow")]
    [InlineData("Causeway")]
    [InlineData("Steps")]
    [InlineData("LiftWorks")]
    [InlineData("Cascade")]
    [InlineData("Tightrope")]
    [InlineData("Hopscotch")]
    [InlineData("Skyway")]
    [InlineData("Gauntlet")]
    public void A_small_map_opens_on_its_start_pad_under_its_own_sky(string map)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var folder = Directory.CreateTempSubdirectory("vorn-map-").FullName;
        var shot = Path.Combine(folder, map + ".png");
        var env = new Dictionary<string, string>
        {
            ["VORN_DATA_DIR"] = Path.Combine(folder, "data"),
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_SHOTS"] = $"Main@60:{shot}",
            ["VORN_QUIT_AFTER_FRAMES"] = "200",
        };
        // A map that ships in a bundle comes from the integrated backend on a fresh profile.
        var run = DesktopRun.Start(env, TimeSpan.FromSeconds(120), map == BundleTests.BundledMap ? ["--map", map] : ["--offline", "--map", map]);
        // The exit code comes first, with the whole output as the message, so a crash is reported
        // as such and not as a missing log line or screenshot.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Scene '" + map + "' loaded", run.Output, StringComparison.Ordinal);
        Assert.True(Screenshot.Load(shot).DistinctColours(0, 0, 1280, 720) > 200, map + ": the screenshot looks blank");
    }

    private static void Has(string text, string part) => Assert.True(text.Contains(part, StringComparison.Ordinal), $"'{part}' not in: {text}");

    /// <summary>
    /// Takes the last matching probe, so a panel that changes while it is open is read in its
    /// latest logged state. When nothing matches it throws with the full output instead of
    /// returning null.
    /// </summary>
    private static string LastProbe(string output, string containing) =>
        Probe().Matches(output).Select(m => m.Groups[1].Value).LastOrDefault(t => t.Contains(containing, StringComparison.Ordinal))
        ?? throw new Xunit.Sdk.XunitException($"no probe shows '{containing}'\n{output}");

    /// <summary>
    /// Puts the route to Outpost before the caller's script, so callers script only what happens on
    /// the map. Passing the same data folder again is what makes a run a restart.
    /// </summary>
    private static DesktopRun Play(string data, string script, string shots, int frames)
    {
        var env = new Dictionary<string, string>
        {
            ["VORN_DATA_DIR"] = data,
            ["VORN_START_SCENE"] = "Menu",
            // Through the maps screen: "All maps", Outpost's tile, the pop-up's PLAY (window points from the bottom left).
            ["VORN_INPUT_SCRIPT"] = OutpostFromTheMapsScreen + ";" + script,
            ["VORN_PROBE_EVERY"] = "30",
            ["VORN_SHOTS"] = shots,
            ["VORN_QUIT_AFTER_FRAMES"] = frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        // Runs without --offline, unlike most cases of the map theory; the route's late frames
        // allow for the lobby join this brings.
        var run = DesktopRun.Start(env, TimeSpan.FromSeconds(170));
        Assert.True(run.ExitCode == 0, run.Output);
        // Fails here if the first menu click missed, before a caller searches for a results panel
        // that could not appear.
        Assert.Contains("<MapsScreen> [Open] maps", run.Output, StringComparison.Ordinal);
        return run;
    }
}
