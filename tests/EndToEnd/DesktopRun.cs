using System.Diagnostics;
using System.Text;

namespace EndToEnd;

/// <summary>
/// Starts the built Desktop program in a real window (Xvfb in CI) and collects what it printed and
/// what it logged. The data folder it makes for a run is removed once the run is over.
/// </summary>
public sealed class DesktopRun
{
    /// <summary>The engine log of the run, then what the program printed; what most checks search.</summary>
    public string Output => Log + Console;

    /// <summary>Every line the game logged (the log file in its data folder).</summary>
    public required string Log { get; init; }

    /// <summary>What the program wrote to stdout and stderr, in order.</summary>
    public required string Console { get; init; }

    public required string StdOut { get; init; }

    public required string StdErr { get; init; }

    public required int ExitCode { get; init; }

    /// <summary>The run's data folder; gone after the run unless the test named it in VORN_DATA_DIR.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Files the run left in its data folder (relative paths), listed before the folder went.</summary>
    public required string[] DataFiles { get; init; }

    public static string DesktopDll => Built("Desktop", "Vorn.dll");

    /// <summary>The standalone server, which the same runs can start (it needs no display).</summary>
    public static string ServerDll => Built("Server", "Server.dll");

    private static string Built(string project, string dll)
    {
        // tests/EndToEnd/bin/<Configuration>/net10.0 -> src/<project>/bin/<Configuration>/net10.0
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var tfm = Path.GetFileName(here);
        var config = Path.GetFileName(Path.GetDirectoryName(here)!);
        var root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "src", project, "bin", config, tfm, dll);
    }

    /// <summary>Runs the game until it quits by itself; kills it after <paramref name="timeout"/>.</summary>
    public static DesktopRun Start(IDictionary<string, string> env, TimeSpan timeout, params string[] args) =>
        Start(env, timeout, null, args);

    /// <summary>
    /// As <see cref="Start(IDictionary{string, string}, TimeSpan, string[])"/>, with <paramref name="during"/>
    /// run on the test's thread while the game runs (to wait for a log line, send a signal...).
    /// </summary>
    public static DesktopRun Start(IDictionary<string, string> env, TimeSpan timeout, Action<Running>? during, params string[] args) =>
        Start(DesktopDll, env, timeout, during, args);

    /// <summary>Runs <paramref name="dll"/> (<see cref="DesktopDll"/> or <see cref="ServerDll"/>) the same way.</summary>
    public static DesktopRun Start(string dll, IDictionary<string, string> env, TimeSpan timeout, Action<Running>? during, params string[] args)
    {
        // A data folder the test names is the test's to keep or remove.
        var ownFolder = !env.ContainsKey("VORN_DATA_DIR");
        var data = ownFolder ? Directory.CreateTempSubdirectory("vorn-e2e-").FullName : env["VORN_DATA_DIR"];
        try
        {
            return Run(dll, env, timeout, during, args, data);
        }
        finally
        {
            if (ownFolder) DeleteFolder(data);
        }
    }

    /// <summary>Set (to anything) to start from an empty data folder, as a first-time player does.</summary>
    public const string FreshProfile = "VORN_E2E_FRESH_PROFILE";

    /// <summary>
    /// A player who has seen the start-up news, rated the game and done the tutorial: the tests
    /// drive the menu, and a pop-up over it would take their clicks. Written only into a folder
    /// without preferences, and not when the test asks for a fresh profile.
    /// </summary>
    /// <summary>
    /// The menu's start-up pop-ups (a running event, the news, the rate prompt) sit over what the
    /// recorded clicks press; they are off unless the test names the switch itself or starts fresh.
    /// </summary>
    public const string NoStartUpPopUps = "VORN_NO_STARTUP_POPUPS";

    public static void QuietMenu(IDictionary<string, string> into, IDictionary<string, string> env)
    {
        if (!env.ContainsKey(NoStartUpPopUps) && !env.ContainsKey(FreshProfile)) into[NoStartUpPopUps] = "1";
    }

    public static void SeedReturningPlayer(string data, IDictionary<string, string> env)
    {
        var prefs = Path.Combine(data, "prefs.json");
        if (env.ContainsKey(FreshProfile) || File.Exists(prefs)) return;
        // Tests may name a data folder the game has not made yet.
        Directory.CreateDirectory(data);
        static string Text(string v) => "{\"type\":\"string\",\"value\":\"" + v + "\"}";
        File.WriteAllText(prefs, "{"
            + "\"prev_version\":" + Text("returning") + ","
            + "\"ShownNewsInfo\":" + Text("news_twelve_maps;news_shop_cases") + ","
            + "\"SkippedTutorialSteps\":" + Text("in_map/in_map_welcome/shop_visit") + ","
            + "\"Vote\":{\"type\":\"int\",\"value\":5}}");
    }

    private static DesktopRun Run(string dll, IDictionary<string, string> env, TimeSpan timeout, Action<Running>? during, string[] args, string data)
    {
        if (dll == DesktopDll) SeedReturningPlayer(data, env);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["VORN_DATA_DIR"] = data;
        // Recorded input must play the same however fast the machine draws.
        psi.Environment["VORN_FIXED_DELTA"] = "0.0166667";
        if (dll == DesktopDll) QuietMenu(psi.Environment!, env);
        foreach (var (k, v) in env) psi.Environment[k] = v;

        var console = new StringBuilder();
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (console)
            {
                console.AppendLine(e.Data);
                stdout.AppendLine(e.Data);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (console)
            {
                console.AppendLine(e.Data);
                stderr.AppendLine(e.Data);
            }
        };
        var deadline = Stopwatch.StartNew();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var running = new Running(p, Path.Combine(data, "logs", "engine.log"), () => { lock (console) return console.ToString(); });
        try
        {
            during?.Invoke(running);
        }
        finally
        {
            var left = timeout - deadline.Elapsed;
            if (!p.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                lock (console) console.AppendLine("[killed after timeout]");
            }
        }
        p.WaitForExit();
        var files = Directory.Exists(data)
            ? Directory.GetFiles(data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(data, f).Replace('\\', '/')).Order().ToArray()
            : [];
        lock (console)
            return new DesktopRun { Log = running.LogText(), Console = console.ToString(), StdOut = stdout.ToString(), StdErr = stderr.ToString(), ExitCode = p.ExitCode, DataFiles = files, DataFolder = data };
    }

    private static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The game while it runs.</summary>
    public sealed class Running(Process process, string logFile, Func<string> printed)
    {
        public Process Process { get; } = process;

        /// <summary>What the program printed so far.</summary>
        public string Printed() => printed();

        /// <summary>The log so far (empty before the game wrote its first line).</summary>
        public string LogText()
        {
            try
            {
                using var f = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(f).ReadToEnd();
            }
            catch (IOException) { return ""; }
        }

        /// <summary>Waits until the log or the console holds <paramref name="text"/>; false when the program ended or the time ran out first.</summary>
        public bool WaitForLog(string text, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                if (LogText().Contains(text, StringComparison.Ordinal) || Printed().Contains(text, StringComparison.Ordinal)) return true;
                if (Process.HasExited) return false;
                Thread.Sleep(50);
            }
            return false;
        }

        /// <summary>Sends a POSIX signal ("INT", "TERM") to the game, as a terminal's Ctrl+C or a service manager would.</summary>
        public void Signal(string name)
        {
            using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
            kill.WaitForExit();
        }
    }
}
