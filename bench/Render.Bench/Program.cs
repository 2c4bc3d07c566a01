using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// The cost of the sun's shadow map: the game runs a map with shadows on and off, uncapped, in
// alternating rounds, and the ratio of the mean frame times is reported. Then the main thread's
// allocation per frame in steady play: the same map run forward with the key held, twice (the
// floor is none). Needs a display (xvfb-run -a).
// Usage: dotnet run -c Release --project bench/Render.Bench [-- map rounds frames]

var map = args.Length > 0 ? args[0] : "Outpost";
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600;
var desktop = FindDesktop();
Console.WriteLine($"Map {map}, {rounds} rounds of {frames} measured frames each, 1280x720, quality Good");

var results = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
for (var r = 0; r < rounds; r++)
    foreach (var shadows in new[] { false, true })
    {
        var (mean, _) = Run(desktop, map, shadows, frames);
        results[shadows].Add(mean);
        Console.WriteLine($"  round {r + 1}, shadows {(shadows ? "on " : "off")}: mean frame {mean:0.000} ms");
    }

var off = Median(results[false]);
var on = Median(results[true]);
Console.WriteLine($"Shadows off: {off:0.000} ms a frame (median of rounds)");
Console.WriteLine($"Shadows on:  {on:0.000} ms a frame (median of rounds)");
Console.WriteLine($"Ratio on/off: {on / off:0.00}");
for (var r = 0; r < 2; r++)
{
    // Forward from the spawn: the run's timer, the HUD's speed and the character's states all change every frame.
    var (mean, bytes) = Run(desktop, map, shadows: true, frames, "Main@100-100000:W");
    Console.WriteLine($"Allocation in play on {map}, round {r + 1}: {bytes:0} B a frame on the main thread over {frames} frames (floor 0 B), mean frame {mean:0.000} ms");
}
return 0;

static double Median(List<double> v)
{
    var s = v.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static (double Mean, double Bytes) Run(string desktop, string map, bool shadows, int frames, string? script = null)
{
    const int warmUp = 240; // the map loads and the run starts within these
    var data = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { desktop, "--offline", "--map", map }) psi.ArgumentList.Add(a);
    psi.Environment["VORN_DATA_DIR"] = data;
    psi.Environment["VORN_SHADOWS"] = shadows ? "1" : "0";
    psi.Environment["VORN_QUALITY"] = "Good";
    psi.Environment["VORN_FRAME_STATS"] = warmUp.ToString(CultureInfo.InvariantCulture);
    psi.Environment["VORN_QUIT_AFTER_FRAMES"] = (warmUp + frames).ToString(CultureInfo.InvariantCulture);
    if (script is not null) psi.Environment["VORN_INPUT_SCRIPT"] = script;
    using var p = Process.Start(psi)!;
    var output = p.StandardOutput.ReadToEndAsync();
    var errors = p.StandardError.ReadToEndAsync();
    p.WaitForExit();
    // The console shows warnings only; the log file in the data folder has the stats line.
    var logFile = Path.Combine(data, "logs", "engine.log");
    var text = output.Result + errors.Result + (File.Exists(logFile) ? File.ReadAllText(logFile) : "");
    Directory.Delete(data, recursive: true);
    var m = Regex.Match(text, @"Frame stats: \d+ frames, mean ([0-9.]+) ms.*allocated ([0-9]+) B a frame");
    if (!m.Success) throw new InvalidOperationException("The game printed no frame stats:\n" + text);
    return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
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
