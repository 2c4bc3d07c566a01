using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// A fresh profile opens the maps screen from the menu, opens Outpost's pop-up from its tile and
/// plays it from there. The screenshots stay in the test output ("player-views/maps/").
/// </summary>
public sealed class MapScreenTests(ITestOutputHelper output)
{
    [Fact]
    public void The_menu_opens_the_maps_screen_whose_tile_opens_the_pop_up_that_plays_the_map()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var data = Directory.CreateTempSubdirectory("vorn-maps-").FullName;
        var dir = Path.Combine(AppContext.BaseDirectory, "player-views", "maps");
        Directory.CreateDirectory(dir);
        string screen = Path.Combine(dir, "maps-screen.png"), popUp = Path.Combine(dir, "map-pop-up.png"), map = Path.Combine(dir, "map.png");
        try
        {
            // 1280x720, points from the bottom left: the menu's "All maps", Outpost's tile (the
            // first), the pop-up's PLAY.
            var script = "Menu@50-51:Click@208,56;Menu@90-91:Click@240,420;Menu@130-131:Click@640,164";
            var env = PlayerViewTests.Env(1280, 720, script, $"Menu@80:{screen};Menu@120:{popUp};Main@60:{map}", 400);
            env["VORN_DATA_DIR"] = data;
            var run = DesktopRun.Start(env, TimeSpan.FromSeconds(150), ["--offline"]);
            output.WriteLine(dir);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("<MapsScreen> [Open] maps", run.Output, StringComparison.Ordinal);
            Assert.Contains("Scene 'Outpost' loaded", run.Output, StringComparison.Ordinal);

            var s = Screenshot.Load(screen);
            // The window's teal "All maps" tab and the first tile's green difficulty strip.
            Assert.True(PlayerViewTests.Teal(s.Pixel(112, 160)), "the maps screen is not open on its first tab");
            Assert.True(s.DistinctColours(0, 0, 1280, 720) > 200, "the maps screen looks blank");
            var p = Screenshot.Load(popUp);
            Assert.True(PlayerViewTests.Teal(p.Pixel(700, 556)), "the pop-up has no play button");
            Assert.True(Screenshot.Load(map).DistinctColours(0, 0, 1280, 720) > 200, "the map looks blank");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
