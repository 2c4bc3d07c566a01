namespace EndToEnd;

public class BootToMenuTests
{
    [Fact]
    public void The_game_boots_to_the_menu_and_shows_the_lit_grid_and_the_title()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var shot = Path.Combine(Path.GetTempPath(), $"vorn-menu-{Guid.NewGuid():N}.png");
        var run = DesktopRun.Start(new Dictionary<string, string>
        {
            ["VORN_SCREENSHOT"] = shot,
            ["VORN_SCREENSHOT_FRAME"] = "90",
            ["VORN_QUIT_AFTER_FRAMES"] = "100",
        }, TimeSpan.FromSeconds(90), "--offline");

        Assert.True(run.ExitCode == 0, run.Output);
        var menu = run.Output.IndexOf("Scene 'Menu' loaded", StringComparison.Ordinal);
        var written = run.Output.IndexOf("Screenshot written", StringComparison.Ordinal);
        Assert.True(menu >= 0 && written > menu, "the menu was not running when the screenshot was taken:\n" + run.Output);

        var png = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Not blank: a real scene has many colours.
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 200, "the screenshot looks blank");
        // The floor in the lower third carries grid lines: many light-dark swings along a row.
        var swings = png.Swings(png.Height * 5 / 6, 0, png.Width);
        Assert.True(swings >= 10, $"no grid on the floor ({swings} swings)");
        // Lit: the floor is neither black nor blown out.
        var floor = Screenshot.Luma(png.Pixel(png.Width / 2, png.Height * 9 / 10));
        Assert.InRange(floor, 0.3f, 0.97f);
        // The title is dark text on the light sky at the top centre.
        var ink = 1f - png.BrightShare(png.Width / 3, 20, png.Width * 2 / 3, 80, 0.35f);
        Assert.True(ink > 0.03f, $"no title text at the top ({ink:P1} dark pixels)");
        Assert.True(1f - png.BrightShare(png.Width / 3, 100, png.Width * 2 / 3, 160, 0.35f) < 0.01f, "the sky below the title should be clear");
        File.Delete(shot);
    }
}
