using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>
/// A map that ships in a bundle: the first launch downloads it from the integrated backend with its
/// progress on the loading screen and plays it; a restart without any server plays it from the cache.
/// </summary>
public partial class BundleTests
{
    /// <summary>The map the build packs into a bundle instead of the built-in content.</summary>
    public const string BundledMap = "Gauntlet";

    [GeneratedRegex(@"\[probe\] frame (\d+) camera \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\) texts ([^\r\n]*)")]
    private static partial Regex Probe();

    [Fact]
    public void A_bundled_map_downloads_with_progress_then_plays_from_the_cache_with_no_server()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run the tests under xvfb-run -a");
        var folder = Directory.CreateTempSubdirectory("vorn-bundle-").FullName;
        var data = Path.Combine(folder, "data");
        string progressShot = Path.Combine(folder, "progress.png"), playShot = Path.Combine(folder, "play.png");
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DesktopRun.DesktopDll)!, "resources", "scenes", BundledMap + ".scene.json")),
            BundledMap + " is still built in");

        // The integrated backend sends the bundle slowly, so the download spans many frames.
        var first = Play(data, new() { ["VORN_BUNDLE_RATE"] = "600", ["VORN_SHOTS"] = $"MapLoading@30:{progressShot};Main@200:{playShot}" });
        Assert.Contains("GetBundleSuccess:" + BundledMap + ":" + BundledMap, first.Log);
        Assert.DoesNotContain("(cached)", first.Log);
        var percents = Probes(first.Output).Where(p => p.Texts.Contains("Downloading map", StringComparison.Ordinal))
            .Select(p => Regex.Match(p.Texts, @"(\d+)%")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.True(percents.Any(p => p is > 0 and < 100), "no progress between 0% and 100% on screen: " + string.Join(", ", percents) + "\n" + first.Output);
        Assert.Equal(percents.Order(), percents);
        Ran(first.Output);
        var progress = Screenshot.Load(progressShot);
        Assert.True(progress.DistinctColours(0, 0, 1280, 720) > 20, "the progress shot looks blank");
        Assert.True(Screenshot.Load(playShot).DistinctColours(0, 0, 1280, 720) > 200, "the map shot looks blank");

        // No backend at all now: the version downloaded before is in the cache.
        var second = Play(data, [], "--offline");
        // The log file of the data folder holds both runs; the second run's part starts at its own start.
        var secondLog = second.Log[second.Log.LastIndexOf("Scene 'Start' loaded", StringComparison.Ordinal)..];
        Assert.Contains("GetBundleSuccess:" + BundledMap + ":" + BundledMap + " (cached)", secondLog);
        Assert.DoesNotContain("Downloading map", secondLog);
        Ran(secondLog);
    }

    private static void Ran(string output)
    {
        Assert.Contains("Scene '" + BundledMap + "' loaded", output);
        // Held W carries the player forward along the map's first deck.
        var positions = Probes(output).SkipWhile(p => !p.Texts.Contains("m/s", StringComparison.Ordinal)).Select(p => p.Position).ToList();
        Assert.True(positions.Count >= 2, "no probes in the map\n" + output);
        var moved = Vector2.Distance(new Vector2(positions[0].X, positions[0].Z), new Vector2(positions[^1].X, positions[^1].Z));
        Assert.True(moved > 5f, $"the player moved {moved} units in the bundled map\n{output}");
    }

    private static DesktopRun Play(string data, Dictionary<string, string> extra, params string[] args)
    {
        var env = new Dictionary<string, string>
        {
            ["VORN_DATA_DIR"] = data,
            ["VORN_START_SCENE"] = "Menu",
            ["VORN_INPUT_SCRIPT"] = "Main@100-300:W",
            ["VORN_PROBE_EVERY"] = "10",
            ["VORN_QUIT_AFTER_FRAMES"] = "700",
        };
        foreach (var (k, v) in extra) env[k] = v;
        var run = DesktopRun.Start(env, TimeSpan.FromSeconds(240), [.. args, "--map", BundledMap]);
        Assert.True(run.ExitCode == 0, run.Output);
        return run;
    }

    private static IEnumerable<(int Frame, Vector3 Position, string Texts)> Probes(string output) =>
        Probe().Matches(output).Select(m => (
            int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            new Vector3(F(m.Groups[2].Value), F(m.Groups[3].Value), F(m.Groups[4].Value)),
            m.Groups[5].Value));

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
