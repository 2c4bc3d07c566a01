using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// The cost of the sun's shadow map: the game runs a map with shadows on and off, uncapped, in
// alternating rounds, and the ratio of the mean frame times is reported. Then the main thread's
// allocation per frame in steady play: the same map run forward with the key held, twice (the
// floor is none). Needs a display (xvfb-run -a).
// Usage: dotnet run -c Release --project bench/Render.Bench [-- map rounds frames] (0 rounds: the allocation rows alone)

var map = args.Length > 0 ? args[0] : "Outpost";
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600;
var desktop = FindDesktop();
Console.WriteLine($"Map {map}, {rounds} rounds of {frames} measured frames each, 1280x720, quality Good");

var results = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
for (var r = 0; r < rounds; r++)
    foreach (var shadows in new[] { false, true })
    {
        var (mean, _, _, _) = Run(desktop, map, shadows, frames);
        results[shadows].Add(mean);
        Console.WriteLine($"  round {r + 1}, shadows {(shadows ? "on " : "off")}: mean frame {mean:0.000} ms");
    }

if (rounds > 0)
{
    var off = Median(results[false]);
    var on = Median(results[true]);
    Console.WriteLine($"Shadows off: {off:0.000} ms a frame (median of rounds)");
    Console.WriteLine($"Shadows on:  {on:0.000} ms a frame (median of rounds)");
    Console.WriteLine($"Ratio on/off: {on / off:0.00}");
}
for (var r = 0; r < 2; r++)
{
    // Forward from the spawn: the run's timer, the HUD's speed and the character's states all change
    // every frame. The window opens a second of play after forward is pressed, when the run is under
    // way, and each frame counts 1/120 s whatever it took, so the 600 frames are 5 s of the run at
    // any frame rate and end before the finish.
    var (mean, bytes, gen0, allocating) = Run(desktop, map, shadows: true, frames, ("Main@100-100000:W", 220, 1f / 120));
    Console.WriteLine($"Allocation in play on {map}, round {r + 1}: {bytes:0} B a frame on the main thread over {frames} frames, {gen0} gen0 collections, {allocating} frames allocated (floor 0 B), mean frame {mean:0.000} ms");
}
return 0;

static double Median(List<double> v)
{
    var s = v.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static (double Mean, double Bytes, int Gen0, int AllocatingFrames) Run(string desktop, string map, bool shadows, int frames,
    (string Input, int After, float Delta)? play = null)
{
    // Frames are counted from the map's load ("Main" opens on top of it), however long the boot took.
    var warmUp = play?.After ?? 240;
    var data = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { desktop, "--offline", "--map", map }) psi.ArgumentList.Add(a);
    psi.Environment["VORN_DATA_DIR"] = data;
    psi.Environment["VORN_SHADOWS"] = shadows ? "1" : "0";
    psi.Environment["VORN_QUALITY"] = "Good";
    psi.Environment["VORN_FRAME_STATS"] = "Main@" + warmUp.ToString(CultureInfo.InvariantCulture);
    psi.Environment["VORN_FRAME_STATS_FRAMES"] = frames.ToString(CultureInfo.InvariantCulture);
    if (play is { } p0)
    {
        // The input script is read only when the start scene is named; "Menu" leaves the --map start as it is.
        psi.Environment["VORN_START_SCENE"] = "Menu";
        psi.Environment["VORN_INPUT_SCRIPT"] = p0.Input;
        psi.Environment["VORN_FIXED_DELTA"] = p0.Delta.ToString("R", CultureInfo.InvariantCulture);
        // The advert network starts once, 8 s after the first scene: at some frame rates inside the
        // window. It starts with the first scene here, so the window sees steady play only.
        psi.Environment["VORN_AD_START_MS"] = "0";
    }
    using var p = Process.Start(psi)!;
    var output = p.StandardOutput.ReadToEndAsync();
    var errors = p.StandardError.ReadToEndAsync();
    if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
    {
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }
    // The console shows warnings only; the log file in the data folder has the stats line.
    var logFile = Path.Combine(data, "logs", "engine.log");
    var text = output.Result + errors.Result + (File.Exists(logFile) ? File.ReadAllText(logFile) : "");
    Directory.Delete(data, recursive: true);
    var m = Regex.Match(text, @"Frame stats: \d+ frames, mean ([0-9.]+) ms.*allocated ([0-9]+) B a frame.*, ([0-9]+) gen0 collections, ([0-9]+) frames allocated");
    if (!m.Success) throw new InvalidOperationException("The game printed no frame stats:\n" + text);
    return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
        int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
}

static string FindDesktop()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "Vorn.dll");
        if (File.Exists(candidate)) return candidate;
    }
    throw new FileNotFoundException("Build the game first: dotnet build Vorn.slnx -c Release");
}
