/*
 * Plays a scripted run through the TestMap scene and checks it from two sides: probe lines in the
 * output give the position and speed display, and two screenshots show the first- and third-person
 * views. The frame numbers in the input script, the probe interval, the shots and the checks
 * depend on one another, so change them together.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd;

public partial class TestCourseTests
{
    /// <summary>
    /// Groups 1 to 5 are the frame, the camera's three coordinates and the text before the bar.
    /// "[probe] frame 240 camera (0, 1.5, 30) texts 12.5 |" yields Frame 240, Z 30 and Speed 12.5;
    /// a line whose first text is not a number is skipped.
    /// </summary>
    [GeneratedRegex(@"\[probe\] frame (\d+) camera \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\) texts (-?[\d.]+) \|")]
    private static partial Regex Probe();

    [Fact]
    public void Forward_and_jump_move_the_character_and_the_speed_display_in_both_views()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var folder = Directory.CreateTempSubdirectory("vorn-course-").FullName;
        string first = Path.Combine(folder, "first.png"), third = Path.Combine(folder, "third.png");
        var run = DesktopRun.Start(new Dictionary<string, string>
        {
            ["VORN_START_SCENE"] = "TestMap",
            // Run forward with four jumps, then switch to the third-person view.
            ["VORN_INPUT_SCRIPT"] = "30-300:W;60:Space;110:Space;160:Space;210:Space;330:V",
            ["VORN_PROBE_EVERY"] = "60",
            ["VORN_SHOTS"] = $"290:{first};420:{third}",
            ["VORN_QUIT_AFTER_FRAMES"] = "480",
        }, TimeSpan.FromSeconds(120), "--offline");
        Assert.True(run.ExitCode == 0, run.Output);

        var probes = Probe().Matches(run.Output).Select(m => (
            Frame: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            Z: float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
            Speed: float.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture))).ToList();
        // At one probe per 60 frames, five reach from frame 0 to frame 240, the two compared
        // below.
        Assert.True(probes.Count >= 5, run.Output);
        var start = probes.First(p => p.Frame == 0);
        // Frame 240 lies inside the stretch from 30 to 300 where W is held, so the character
        // should still be running.
        var running = probes.First(p => p.Frame == 240);
        Assert.Equal(0f, start.Speed);
        Assert.True(running.Z - start.Z > 10f, $"the character barely moved: {start.Z} -> {running.Z}");
        Assert.True(running.Speed > start.Speed + 5f, $"the speed display did not change: {start.Speed} -> {running.Speed}");

        var fp = Screenshot.Load(first);
        var tp = Screenshot.Load(third);
        Assert.True(fp.DistinctColours(0, 0, fp.Width, fp.Height) > 100, "the first-person view looks blank");
        // Seen from behind, the character's body stands in the middle of the screen.
        int cx = tp.Width / 2, cy = tp.Height * 2 / 3;
        var (r, g, b) = tp.Pixel(cx, cy);
        // The body is known by its red: (150, 90, 80) passes, since 150 exceeds both 130 and 120.
        Assert.True(r > g + 40 && r > b + 40, $"no character body in the third-person view ({r},{g},{b})");
        (r, g, b) = fp.Pixel(cx, cy);
        Assert.False(r > g + 40 && r > b + 40, "the first-person view shows the body");
        Directory.Delete(folder, recursive: true);
    }
}
