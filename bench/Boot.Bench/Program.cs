using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

// Boot to the menu: starts the built game N times (integrated servers on ports of its own, a fresh
// data folder each time) and reports the median time from the launch to the log lines that mark
// the start, its first scene, the boot scene, "Scene 'Menu' loaded" and "Menu takes input" (the end
// of the menu's first frame). One start before them warms the disk cache and is not counted.
// --repeat starts again and again in one data folder, as a player's later starts are (the account,
// the save and the startup profile the start before left).
// Needs a display (xvfb-run -a).
// Usage: dotnet run -c Release --project bench/Boot.Bench [-- runs] [--offline] [--repeat] [--timeline]
//        [--game <Vorn.dll or a published Vorn>]

var runs = 7;
var offline = false;
var timeline = false;
var repeat = false;
string? game = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--offline": offline = true; break;
        case "--timeline": timeline = true; break;
        case "--repeat": repeat = true; break;
        case "--game": game = Path.GetFullPath(args[++i]); break;
        default: runs = int.Parse(args[i], CultureInfo.InvariantCulture); break;
    }
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("Needs a display: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Boot.Bench");
    return 2;
}
game ??= FindDesktop();
Console.WriteLine($"Boot of {game}, {runs} starts{(offline ? ", offline" : ", integrated servers")}{(repeat ? ", repeat starts" : ", first starts")}");

const int PortTakenExitCode = 3; // the game's exit code for a port that is taken
string[] marks = ["starting", "Scene 'Start' loaded", "Scene 'Boot' loaded", "Scene 'Menu' loaded", "Menu takes input"];
var kept = repeat ? Directory.CreateTempSubdirectory("vorn-boot-").FullName : null;
Start(game, offline, kept); // warm-up
var results = new List<Run>();
for (var r = 0; r < runs; r++)
{
    var run = Start(game, offline, kept);
    results.Add(run);
    Console.WriteLine($"  start {r + 1}: " + string.Join(", ", marks.Select((m, i) => $"{Short(m)} {run.Marks[i]:0.000}")) + " s");
}
Console.WriteLine("Median from the launch:");
for (var i = 0; i < marks.Length; i++)
    Console.WriteLine($"  {marks[i],-22} {Median(results.Select(r => r.Marks[i])):0.000} s");
if (timeline)
{
    // The start whose menu time is the median, line by line.
    var median = results.OrderBy(r => r.Marks[3]).ElementAt(results.Count / 2);
    Console.WriteLine("Timeline of the median start (s from the launch):");
    foreach (var (at, text) in median.Lines) Console.WriteLine($"  {at,7:0.000}  {text}");
}
if (kept is not null) Directory.Delete(kept, recursive: true);
return 0;

static string Short(string mark) => mark switch
{
    "starting" => "log",
    "Menu takes input" => "input",
    _ => mark.Split('\'')[1],
};

// A start in the given data folder, or in a fresh one; again on other ports when one was taken.
Run Start(string game, bool offline, string? kept)
{
    for (var attempt = 1; ; attempt++)
    {
        try { return StartOnce(game, offline, kept); }
        catch (PortTakenException) when (attempt < 3) { }
    }
}

Run StartOnce(string game, bool offline, string? kept)
{
    var data = kept ?? Directory.CreateTempSubdirectory("vorn-boot-").FullName;
    var psi = game.EndsWith(".dll", StringComparison.Ordinal)
        ? new ProcessStartInfo("dotnet") { ArgumentList = { game } }
        : new ProcessStartInfo(game);
    psi.UseShellExecute = false;
    psi.RedirectStandardOutput = true;
    psi.RedirectStandardError = true;
    if (offline) psi.ArgumentList.Add("--offline");
    else
    {
        // Ports of its own each time: a port the last start held may not be free again yet.
        var port = Random.Shared.Next(30000, 60000);
        foreach (var a in new[] { "--backend-port", port.ToString(CultureInfo.InvariantCulture), "--rooms-port", (port + 1).ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
    }
    psi.Environment["VORN_DATA_DIR"] = data;
    var logFile = Path.Combine(data, "logs", "engine.log");
    if (File.Exists(logFile)) File.Delete(logFile);
    var launched = DateTime.UtcNow;
    using var p = Process.Start(psi)!;
    p.OutputDataReceived += (_, _) => { };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    var clock = Stopwatch.StartNew();
    string text = "";
    while (clock.Elapsed < TimeSpan.FromSeconds(90) && !p.HasExited)
    {
        Thread.Sleep(20);
        text = ReadShared(logFile);
        if (text.Contains("Menu takes input", StringComparison.Ordinal)) break;
    }
    // SIGINT: the game stops its servers and exits as it does on Ctrl+C.
    if (!p.HasExited) _ = Kill(p.Id, 2);
    if (!p.WaitForExit(15000)) p.Kill(entireProcessTree: true);
    text = ReadShared(logFile);
    if (kept is null) Directory.Delete(data, recursive: true);
    var lines = new List<(double, string)>();
    foreach (Match m in Regex.Matches(text, @"^(\d{4}-\d\d-\d\dT[0-9:.]+Z) (.*)$", RegexOptions.Multiline))
    {
        var at = DateTime.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        var line = m.Groups[2].Value.TrimEnd('\r');
        lines.Add(((at - launched).TotalSeconds, line.Length > 140 ? line[..140] : line));
        if (line.Contains("Menu takes input", StringComparison.Ordinal)) break;
    }
    var found = marks.Select(mark => lines.FirstOrDefault(l => l.Item2.Contains(mark, StringComparison.Ordinal))).ToArray();
    if (found.Any(f => f.Item2 is null))
    {
        if (p.ExitCode == PortTakenExitCode) throw new PortTakenException();
        throw new InvalidOperationException($"The game did not reach the menu (exit code {p.ExitCode}):\n" + text);
    }
    return new Run(found.Select(f => f.Item1).ToArray(), lines);
}

static string ReadShared(string path)
{
    try
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
    catch (IOException) { return ""; }
}

static double Median(IEnumerable<double> values)
{
    var s = values.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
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

[DllImport("libc", EntryPoint = "kill")]
static extern int Kill(int pid, int signal);

sealed class PortTakenException : Exception;

record Run(double[] Marks, List<(double At, string Text)> Lines);
