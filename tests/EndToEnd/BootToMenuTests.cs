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
        // Lit: the floor is neither black nor blown out (above the row of map buttons along the bottom).
        var floor = Screenshot.Luma(png.Pixel(png.Width / 2, png.Height * 78 / 100));
        Assert.InRange(floor, 0.3f, 0.97f);
        // The title is dark text on the light sky at the top centre.
        var ink = 1f - png.BrightShare(png.Width / 3, 20, png.Width * 2 / 3, 80, 0.35f);
        Assert.True(ink > 0.03f, $"no title text at the top ({ink:P1} dark pixels)");
        Assert.True(1f - png.BrightShare(png.Width / 3, 100, png.Width * 2 / 3, 160, 0.35f) < 0.01f, "the sky below the title should be clear");
        File.Delete(shot);
    }

    [Fact]
    public void A_two_button_dialog_shows_over_the_menu()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var shot = Path.Combine(Path.GetTempPath(), $"vorn-dialog-{Guid.NewGuid():N}.png");
        var run = DesktopRun.Start(new Dictionary<string, string>
        {
            ["VORN_SAMPLE_DIALOG"] = "1",
            ["VORN_SCREENSHOT"] = shot,
            ["VORN_SCREENSHOT_FRAME"] = "110",
            ["VORN_QUIT_AFTER_FRAMES"] = "115",
        }, TimeSpan.FromSeconds(90), "--offline");
        Assert.True(run.ExitCode == 0, run.Output);

        var png = Screenshot.Load(shot);
        int cx = png.Width / 2, cy = png.Height / 2;
        // The panel sits in the middle, dark on a dimmed scene.
        Assert.True(Screenshot.Luma(png.Pixel(cx, cy - 60)) < 0.25f, "no dialog panel in the middle");
        Assert.True(Screenshot.Luma(png.Pixel(40, png.Height - 40)) < 0.45f, "the scene behind the dialog is not dimmed");
        // Two teal buttons in a row near the bottom of the panel, with the panel showing between them.
        var teal = new List<int>();
        for (var x = cx - 320; x < cx + 320; x++)
        {
            var (r, g, b) = png.Pixel(x, cy + 94); // above the captions
            if (g > r + 80 && b > r + 60) teal.Add(x);
        }
        var runs = teal.Count == 0 ? 0 : 1 + teal.Zip(teal.Skip(1)).Count(p => p.Second - p.First > 1);
        Assert.True(runs == 2, $"expected two buttons, found {runs} teal runs:\n" + run.Output);
        // Their captions and the message are light text on the buttons and the panel.
        Assert.True(png.BrightShare(cx - 250, cy - 20, cx + 250, cy + 20, 0.7f) > 0.01f, "no message text");
        File.Delete(shot);
    }
}
