/*
 * Seeds a data folder with a backend pack, runs the Desktop once with a scripted click on the
 * download window, then compares the file the game kept with the published bytes.
 */
namespace EndToEnd;

/// <summary>When the backend publishes a content pack, a first start shows the download window; Download fetches it and the game boots.</summary>
public class ExpansionFileTests
{
    [Fact]
    public void A_published_content_pack_is_downloaded_from_the_first_window_and_the_game_boots()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var folder = Directory.CreateTempSubdirectory("vorn-expansion-").FullName;
        var data = Path.Combine(folder, "data");
        var pack = new byte[2_000_000];
        // The fixed seed gives the same bytes on each run, so a mismatch below can be reproduced.
        new Random(11).NextBytes(pack);
        Directory.CreateDirectory(Path.Combine(data, "Backend", "expansion"));
        // The pack must be in place before the start, as the first window depends on it.
        File.WriteAllBytes(Path.Combine(data, "Backend", "expansion", "main.obb"), pack);
        var shot = Path.Combine(folder, "window.png");

        var run = DesktopRun.Start(new Dictionary<string, string>
        {
            ["VORN_DATA_DIR"] = data,
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_SHOTS"] = $"Start@20:{shot}",
            // The window's Download button (window points, origin bottom left).
            ["VORN_INPUT_SCRIPT"] = "Start@30-32:Click@540,269",
            ["VORN_QUIT_AFTER_FRAMES"] = "400",
        }, TimeSpan.FromSeconds(180));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Scene 'Menu' loaded", run.Log);
        var kept = Directory.GetFiles(Path.Combine(data, "expansion"), "main.*.obb");
        // Single fails on no file as well as on two, so a leftover or repeated download also fails
        // here.
        Assert.Equal(pack, File.ReadAllBytes(Assert.Single(kept)));
        Assert.True(Screenshot.Load(shot).DistinctColours(0, 0, 1280, 720) > 20, "the window shot looks blank");
    }
}
