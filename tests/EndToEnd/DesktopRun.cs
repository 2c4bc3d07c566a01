using System.Diagnostics;
using System.Text;

namespace EndToEnd;

/// <summary>Starts the built Desktop program in a real window (Xvfb in CI) and collects what it printed.</summary>
public sealed class DesktopRun
{
    public required string Output { get; init; }
    public required int ExitCode { get; init; }
    public required string DataFolder { get; init; }

    public static string DesktopDll
    {
        get
        {
            // tests/EndToEnd/bin/<Configuration>/net10.0 -> src/Desktop/bin/<Configuration>/net10.0
            var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            var tfm = Path.GetFileName(here);
            var config = Path.GetFileName(Path.GetDirectoryName(here)!);
            var root = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
            return Path.Combine(root, "src", "Desktop", "bin", config, tfm, "Vorn.dll");
        }
    }

    /// <summary>Runs the game until it quits by itself; kills it after <paramref name="timeout"/>.</summary>
    public static DesktopRun Start(IDictionary<string, string> env, TimeSpan timeout, params string[] args) => Start(env, timeout, null, args);

    /// <summary>The same, with <paramref name="onLine"/> told each line the game prints while it runs (on another thread).</summary>
    public static DesktopRun Start(IDictionary<string, string> env, TimeSpan timeout, Action<string>? onLine, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("vorn-e2e-").FullName;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["VORN_DATA_DIR"] = data;
        // Recorded input must play the same however fast the machine draws.
        psi.Environment["VORN_FIXED_DELTA"] = "0.0166667";
        foreach (var (k, v) in env) psi.Environment[k] = v;

        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            onLine?.Invoke(e.Data);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (output) output.AppendLine("[killed after timeout]");
        }
        p.WaitForExit();
        lock (output)
            return new DesktopRun { Output = output.ToString(), ExitCode = p.HasExited ? p.ExitCode : -1, DataFolder = data };
    }
}
