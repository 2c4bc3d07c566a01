using System.Diagnostics;

namespace EndToEnd;

// Real pointer events move the one pointer of the shared display: no other game may run meanwhile.
[CollectionDefinition("Real input", DisableParallelization = true)]
public sealed class RealInputCollection;

/// <summary>Input sent to the window through the X server, as a player's devices send it.</summary>
[Collection("Real input")]
public sealed class RealInputTests
{
    [Fact]
    public void A_real_click_shorter_than_a_frame_opens_the_settings()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var shot = Path.Combine(PlayerViewTests.Folder(1280, 720), "real-click.png");
        var clicked = false;
        var run = DesktopRun.Start(PlayerViewTests.Env(1280, 720, "", $"Menu@420:{shot}", 440), TimeSpan.FromSeconds(90), running =>
        {
            if (!running.WaitForLog("Scene 'Menu' loaded", TimeSpan.FromSeconds(60))) return;
            // The shot comes several seconds after the click, so a loaded machine still has it processed.
            // xdotool sends the press and the release back to back: both land in one event poll.
            Thread.Sleep(500);
            // The window sits where the display put it (centred on a larger screen): click in its own coordinates.
            using var find = Process.Start(new ProcessStartInfo("xdotool", "search --sync --name Vorn") { UseShellExecute = false, RedirectStandardOutput = true })!;
            var window = find.StandardOutput.ReadLine()?.Trim();
            find.WaitForExit();
            if (string.IsNullOrEmpty(window)) return;
            using var p = Process.Start(new ProcessStartInfo("xdotool", $"mousemove --window {window} 1166 50 click 1") { UseShellExecute = false })!;
            p.WaitForExit();
            clicked = true;
        }, "--offline");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(clicked, "the menu never loaded");
        Assert.True(PlayerViewTests.Teal(Screenshot.Load(shot).Pixel(640, 87)), "the quick click did not open the settings");
    }
}
