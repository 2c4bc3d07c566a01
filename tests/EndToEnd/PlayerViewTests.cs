using System.Globalization;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// What a desktop player sees at two window sizes: the menu, the settings, a map's HUD with
/// keyboard and mouse, the pause panel, the finish, and the HUD once a finger touched the screen.
/// The screenshots stay in the test output ("player-views/") to be looked at.
/// </summary>
public sealed class PlayerViewTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 800, 600 } };

    internal static string Folder(int w, int h)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "player-views", $"{w}x{h}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    // The UI scales from 1280x720 by the mean of the width and height ratios (in log terms).
    private static float Scale(int w, int h) => MathF.Sqrt(w / 1280f * (h / 720f));

    private static string At(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"{(int)x},{(int)y}");

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_menu_and_its_settings(int w, int h)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var dir = Folder(w, h);
        string menu = Path.Combine(dir, "menu.png"), settings = Path.Combine(dir, "settings.png");
        var s = Scale(w, h);
        // The settings button: top right, 24 in from the corner, 180x52.
        var open = At(w - (24 + 90) * s, h - (24 + 26) * s);
        var run = Run(w, h, $"Menu@50-51:Click@{open}", $"Menu@40:{menu};Menu@90:{settings}", 110);
        output.WriteLine($"{menu}\n{settings}");

        var m = Screenshot.Load(menu);
        Assert.Equal((w, h), (m.Width, m.Height));
        Assert.True(m.DistinctColours(0, 0, w, h) > 200, "the menu looks blank");
        // The maps' section buttons along the bottom: "All maps" teal, the four difficulties dark.
        var row = h - (int)((24 + 32) * s);
        Assert.True(Teal(m.Pixel((int)(w / 2f - (432 - 80) * s), row)), $"no \"All maps\" button on row {row}");
        foreach (var dx in new[] { -216f, 0f, 216f, 432f })
            Assert.True(Screenshot.Luma(m.Pixel((int)(w / 2f + (dx + 80) * s), row)) < 0.2f, $"no section button at {dx} on row {row}");
        Assert.Contains("Play a map", run.Output, StringComparison.Ordinal);

        var st = Screenshot.Load(settings);
        // The settings window's two columns of rows fit on the screen: its teal top edge is inside it.
        var top = h / 2 - (int)(548 / 2f * s);
        Assert.True(top > 0, "the settings window is taller than the screen");
        Assert.True(Teal(st.Pixel(w / 2, top + 1)), "the settings window is not open");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_map_with_keyboard_and_mouse_then_a_touch(int w, int h)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var dir = Folder(w, h);
        string hud = Path.Combine(dir, "hud.png"), pause = Path.Combine(dir, "pause.png"), finish = Path.Combine(dir, "finish.png"), touch = Path.Combine(dir, "touch.png");
        var script = string.Join(';',
            "Main@150:Escape", "Main@190:Escape", "Main@230-1000:W",
            $"Main@1090-1092:Touch@{At(w * 0.7f, h * 0.55f)}");
        var shots = $"Main@120:{hud};Main@170:{pause};Main@1060:{finish};Main@1110:{touch}";
        var run = Run(w, h, script, shots, 1300, "--map", "Outpost");
        output.WriteLine(string.Join('\n', hud, pause, finish, touch));
        var probes = run.Output.Split('\n').Where(l => l.Contains("[probe] frame", StringComparison.Ordinal)).ToList();

        // Keyboard and mouse: the timer waits at the start, no touch controls, a crosshair in the middle.
        var atStart = probes.TakeWhile(l => !l.Contains("Paused", StringComparison.Ordinal)).Last();
        Assert.Contains("0:00.00", atStart, StringComparison.Ordinal);
        Assert.DoesNotContain("| Jump |", atStart, StringComparison.Ordinal);
        var shot = Screenshot.Load(hud);
        Assert.True(Screenshot.Luma(shot.Pixel(w / 2 + 4, h / 2)) > 0.85f, "no crosshair in the middle");

        Assert.Contains(probes, l => l.Contains("Paused", StringComparison.Ordinal) && l.Contains("Quit game", StringComparison.Ordinal));
        Assert.Contains(probes, l => l.Contains("Finished in 0:", StringComparison.Ordinal) && l.Contains("Run again", StringComparison.Ordinal));
        Assert.Contains("| Jump |", probes.Last(), StringComparison.Ordinal);
        foreach (var p in new[] { hud, pause, finish, touch })
            Assert.True(Screenshot.Load(p).DistinctColours(0, 0, w, h) > 100, $"{Path.GetFileName(p)} looks blank");
    }

    internal static bool Teal((byte R, byte G, byte B) p) => p.G > p.R + 80 && p.B > p.R + 60;

    internal static Dictionary<string, string> Env(int w, int h, string script, string shots, int frames) => new()
    {
        ["VORN_START_SCENE"] = "Menu",
        ["VORN_INPUT_SCRIPT"] = script,
        ["VORN_SHOTS"] = shots,
        ["VORN_PROBE_EVERY"] = "10",
        ["VORN_WINDOW_SIZE"] = $"{w}x{h}",
        ["VORN_QUIT_AFTER_FRAMES"] = frames.ToString(CultureInfo.InvariantCulture),
    };

    private static DesktopRun Run(int w, int h, string script, string shots, int frames, params string[] args)
    {
        var run = DesktopRun.Start(Env(w, h, script, shots, frames), TimeSpan.FromSeconds(150), ["--offline", .. args]);
        Assert.True(run.ExitCode == 0, run.Output);
        return run;
    }
}
