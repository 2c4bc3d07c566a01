/*
 * Renders list screens, panels and a map at fixed frames and checks them by measuring pixels:
 * brightness, colour spread and teal areas. Shoot does one run and returns its decoded screenshot,
 * and the tests sample it at fractions of the window size or around its centre, so the same checks
 * serve both sizes. The shadow test compares two such shots pixel by pixel. The quit question is
 * checked over time instead, through the texts logged at successive frames, and starts its run
 * without Shoot.
 */
namespace EndToEnd;

/// <summary>
/// The list screens, the style's pop-up and options panel, and the sun's shadows, at the reference
/// size and at a narrow 800 x 600. Screenshots stay in the test output under screenshots/.
/// </summary>
public class ScreensFrameworkTests
{
    /// <summary>
    /// Shared by the tests and kept between runs, so each shot needs a name of its own; the
    /// theories put the size, and where needed the tab, into it.
    /// </summary>
    private static readonly string Kept = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Adds its own settings to the caller's dictionary, so each call should get a new one. The run
    /// quits two frames after the shot: frame 100 gives a quit at 102.
    /// </summary>
    private static Screenshot Shoot(string name, string size, int frame, Dictionary<string, string> env, params string[] args)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        Directory.CreateDirectory(Kept);
        var shot = Path.Combine(Kept, name + ".png");
        // A picture left by an earlier run would satisfy the File.Exists check below even if this
        // run took none. Delete accepts a missing file but not a missing folder, hence the folder
        // is created first.
        File.Delete(shot);
        env["VORN_SCREENSHOT"] = shot;
        env["VORN_SCREENSHOT_FRAME"] = frame.ToString(System.Globalization.CultureInfo.InvariantCulture);
        env["VORN_QUIT_AFTER_FRAMES"] = (frame + 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
        env["VORN_WINDOW_SIZE"] = size;
        var run = DesktopRun.Start(env, TimeSpan.FromSeconds(120), ["--offline", .. args]);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.Output);
        // Catches errors that the game logs but survives with exit code 0.
        Assert.DoesNotContain("Exception", run.Output);
        return Screenshot.Load(shot);
    }

    /// <summary>
    /// Measures the gap between the strongest and weakest channel. Greys give 0 whatever their
    /// brightness, while (200, 120, 100) gives 100 and passes.
    /// </summary>
    private static bool Colourful((byte R, byte G, byte B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 60;

    /// <summary>
    /// The two cases cover both sizes and both tabs, but not every pairing of them.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720, "0")]
    [InlineData("800x600", 800, 600, "1")]
    public void A_two_tab_list_screen_shows_tiles_with_icons(string size, int w, int h, string tab)
    {
        var png = Shoot($"list-{size}-tab{tab}", size, 100, new() { ["VORN_SAMPLE_SCREEN"] = "1", ["VORN_SAMPLE_TAB"] = tab });
        Assert.Equal((w, h), (png.Width, png.Height));
        // The window is the style's dark ink, and inside it tiles hold coloured icons (drawn models or atlas art).
        Assert.True(Screenshot.Luma(png.Pixel(w / 2, h * 3 / 4)) < 0.2f, "no list window");
        // Every second pixel of a band in the window's upper half is sampled: 480 x 90 = 43200
        // samples at 1280x720 and 300 x 75 = 22500 at 800x600. The limit of 400 is the same for
        // both, so it asks for a larger share of the small window.
        var colourful = 0;
        for (var y = h / 4; y < h / 2; y += 2)
            for (var x = w / 8; x < w * 7 / 8; x += 2)
                if (Colourful(png.Pixel(x, y))) colourful++;
        Assert.True(colourful > 400, $"the tiles show no icons ({colourful} coloured samples)");
        // The tab row: one teal tab (selected) in the upper left of the window.
        var teal = 0;
        // Scans one pixel row, 165 at 720 high and 138 at 600. A layout change that moves the tabs
        // off this row needs a new fraction here.
        for (var x = w / 10; x < w / 2; x++)
        {
            var (r, g, b) = png.Pixel(x, h * 23 / 100);
            if (g > r + 80 && b > r + 60) teal++;
        }
        Assert.True(teal > 40, $"no selected tab ({teal} teal pixels)");
    }

    [Theory]
    [InlineData("1280x720")]
    [InlineData("800x600")]
    public void The_graphics_options_panel_shows_the_levels_and_the_shadows_switch(string size)
    {
        var png = Shoot("graphics-" + size, size, 100, new() { ["VORN_SAMPLE_SCREEN"] = "graphics" });
        int w = png.Width, h = png.Height;
        // A dark panel in the middle with light labels, and the current level and switches in teal.
        Assert.True(Screenshot.Luma(png.Pixel(w / 2, h * 3 / 5)) < 0.2f, "no options panel");
        // At 1280x720 the region is 853 x 240 pixels, so 0.5% means over a thousand bright ones; a
        // few stray highlights don't pass as labels.
        Assert.True(png.BrightShare(w / 6, h / 3, w * 5 / 6, h * 2 / 3, 0.7f) > 0.005f, "no labels on the panel");
    }

    [Theory]
    [InlineData("800x600")]
    public void The_pop_up_fits_a_narrow_window(string size)
    {
        var png = Shoot("popup-" + size, size, 110, new() { ["VORN_SAMPLE_DIALOG"] = "1" });
        int cx = png.Width / 2, cy = png.Height / 2;
        Assert.True(Screenshot.Luma(png.Pixel(cx, cy - 40)) < 0.25f, "no dialog panel in the middle");
        // Both buttons fit side by side inside the window: some row below the message crosses two teal runs.
        var rows = new List<int>();
        // Rows count from the top, so this walks downwards from the middle to three quarters of
        // the height.
        for (var y = cy; y < cy + png.Height / 4; y += 2)
        {
            var teal = new List<int>();
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (g > r + 80 && b > r + 60) teal.Add(x);
            }
            // The columns are in rising order, so each step larger than 1 starts a new run: 10,
            // 11, 12, 50, 51 has one such step and gives 2 runs. The empty row is handled apart,
            // as the formula would give it 1.
            var runs = teal.Count == 0 ? 0 : 1 + teal.Zip(teal.Skip(1)).Count(p => p.Second - p.First > 1);
            rows.Add(runs);
        }
        // One row with exactly two runs is enough, because anything not teal inside a button
        // splits its run and raises the count on that row.
        Assert.Contains(2, rows);
    }

    [Fact]
    public void The_sun_casts_shadows_only_with_shadows_on()
    {
        // Map, size and frame are the same in both shots and only the switch differs, so a
        // difference in brightness can be put down to the shadows.
        var on = Shoot("map-shadows-on-1280x720", "1280x720", 200, new() { ["VORN_SHADOWS"] = "1" }, "--map", "Ember");
        var off = Shoot("map-shadows-off-1280x720", "1280x720", 200, new() { ["VORN_SHADOWS"] = "0" }, "--map", "Ember");
        // The narrow shots are not compared; Shoot still fails if the game crashes, logs an
        // exception or takes no picture.
        Shoot("map-shadows-on-800x600", "800x600", 200, new() { ["VORN_SHADOWS"] = "1" }, "--map", "Ember");
        Shoot("map-shadows-off-800x600", "800x600", 200, new() { ["VORN_SHADOWS"] = "0" }, "--map", "Ember");
        int darker = 0, lighter = 0;
        for (var y = on.Height / 2; y < on.Height * 3 / 4; y += 2)
            for (var x = 0; x < on.Width; x += 2)
            {
                // Negative means darker with shadows on. Differences within 0.06, about 15 of 255
                // grey levels, count as neither.
                var d = Screenshot.Luma(on.Pixel(x, y)) - Screenshot.Luma(off.Pixel(x, y));
                if (d < -0.06f) darker++;
                else if (d > 0.06f) lighter++;
            }
        // Shadows only darken: many floor samples get darker, almost none lighter.
        Assert.True(darker > 300, $"no shadows on the floor ({darker} darker samples)");
        // Integer division: with 305 darker samples the bound is 30, so at most 29 may be lighter.
        Assert.True(lighter < darker / 10, $"shadows should only darken ({lighter} lighter samples)");
    }

    /// <summary>
    /// Escape at frame 60 should open the question and at 120 close it. Probes every 10 frames
    /// leave several on each side of both presses.
    /// </summary>
    [Fact]
    public void In_the_menus_root_the_back_key_asks_before_quitting_and_a_second_press_closes_the_question()
    {
        Directory.CreateDirectory(Kept);
        var shot = Path.Combine(Kept, "quit-question-1280x720.png");
        var run = DesktopRun.Start(new Dictionary<string, string>
        {
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_INPUT_SCRIPT"] = "60:Escape;120:Escape",
            ["VORN_PROBE_EVERY"] = "10",
            ["VORN_SHOTS"] = "100:" + shot,
            ["VORN_QUIT_AFTER_FRAMES"] = "160",
        }, TimeSpan.FromSeconds(90), "--offline");
        Assert.True(run.ExitCode == 0, run.Output);
        var probes = run.Output.Split('\n').Where(l => l.Contains("[probe] frame")).ToList();
        // Reads 70 from "[probe] frame 70 camera ...". It relies on the filter above, since a line
        // without "frame " would throw.
        int Frame(string line) => int.Parse(line.Split("frame ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(probes, l => Frame(l) is > 60 and < 120 && l.Contains(MenuQuitPromptText));
        // Starts past 130 to give the question some frames to close after the second press.
        Assert.Contains(probes, l => Frame(l) > 130 && !l.Contains(MenuQuitPromptText));
        // Without this, a question already open at the start would pass as the first press's work.
        Assert.DoesNotContain(probes, l => Frame(l) < 60 && l.Contains(MenuQuitPromptText));
    }

    /// <summary>
    /// Must match the drawn text exactly. If the wording changes, the check between the presses
    /// fails, while the two absence checks would go on passing.
    /// </summary>
    private const string MenuQuitPromptText = "Quit Vorn?";
}
