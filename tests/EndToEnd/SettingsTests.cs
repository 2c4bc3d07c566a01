namespace EndToEnd;

public class SettingsTests
{
    // Window points (origin bottom left) of the menu's settings button and the music switch;
    // screenshot pixels below count rows from the top.
    private const string OpenSettings = "10-11:Click@1166,670";
    private const string MusicSwitch = "40-41:Click@572,376";

    [Fact]
    public void The_boot_shows_its_progress_and_a_setting_changed_in_the_menu_survives_a_restart()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var folder = Directory.CreateTempSubdirectory("vorn-settings-").FullName;
        string boot = Path.Combine(folder, "boot.png"), changed = Path.Combine(folder, "changed.png"), restarted = Path.Combine(folder, "restarted.png");
        var data = Path.Combine(folder, "data");

        var first = Run(data, $"{OpenSettings};{MusicSwitch}", $"80:{changed}", boot);
        Assert.True(first.ExitCode == 0, first.Output);
        var second = Run(data, OpenSettings, $"80:{restarted}", null);
        Assert.True(second.ExitCode == 0, second.Output);

        // The boot card at the bottom has a teal bar that has started to fill.
        var b = Screenshot.Load(boot);
        var barRow = b.Height - 94;
        Assert.True(Teal(b.Pixel(360, barRow)), "no progress bar on the boot screen");
        Assert.False(Teal(b.Pixel(900, barRow)), "the progress bar is already full on the first frames");

        // Sound effects stays on; music was switched off and is still off after the restart.
        foreach (var shot in new[] { changed, restarted })
        {
            var s = Screenshot.Load(shot);
            Assert.True(Teal(s.Pixel(560, 204)), $"{Path.GetFileName(shot)}: sound effects should be on");
            Assert.False(Teal(s.Pixel(560, 344)), $"{Path.GetFileName(shot)}: music should be off");
        }
        Directory.Delete(folder, recursive: true);
    }

    private static bool Teal((byte R, byte G, byte B) p) => p.G > p.R + 80 && p.B > p.R + 60;

    private static DesktopRun Run(string data, string script, string shots, string? bootShot)
    {
        var env = new Dictionary<string, string>
        {
            ["VORN_DATA_DIR"] = data,
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_INPUT_SCRIPT"] = script,
            ["VORN_SHOTS"] = shots,
            ["VORN_QUIT_AFTER_FRAMES"] = "140",
        };
        if (bootShot is not null) env["VORN_BOOT_SHOT"] = bootShot;
        return DesktopRun.Start(env, TimeSpan.FromSeconds(90), "--offline");
    }
}
