using System.Globalization;
using Engine.InputSystem;
using Engine.Runtime;
using Engine.Scenes;

namespace GameTests.Gameplay.Maps;

/// <summary>
/// Plays a recorded key script written the way the desktop's scripted play reads it
/// ("Main@100-900:W;Main@300:Space"): frames counted from the named scene's load.
/// </summary>
public sealed class RecordedInput : IDisposable
{
    private readonly List<(string Scene, int From, int To, Key Key)> presses = [];
    private readonly Dictionary<string, int> loadedAt = [];
    private readonly SimulatedInput sim;
    private int frame;

    public RecordedInput(SimulatedInput sim, string script)
    {
        this.sim = sim;
        foreach (var part in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.IndexOf(':');
            var head = part[..colon];
            var at = head.IndexOf('@');
            var scene = head[..at];
            var range = head[(at + 1)..];
            var dash = range.IndexOf('-');
            var from = Number(dash < 0 ? range : range[..dash]);
            var to = dash < 0 ? from : Number(range[(dash + 1)..]);
            presses.Add((scene, from, to, Enum.Parse<Key>(part[(colon + 1)..], ignoreCase: true)));
        }
        SceneManager.SceneLoaded += OnLoaded;
    }

    /// <summary>Frames since the scene loaded, or -1 before it did.</summary>
    public int Since(string scene) => loadedAt.TryGetValue(scene, out var at) ? frame - at : -1;

    /// <summary>Runs one frame with the keys the script holds in it.</summary>
    public void Step(HeadlessHost host)
    {
        foreach (var (scene, from, to, key) in presses)
        {
            var f = Since(scene);
            if (f >= from && f <= to) sim.Press(key);
            else sim.Release(key);
        }
        // Keys named twice are held if any of their entries holds them.
        foreach (var (scene, from, to, key) in presses)
        {
            var f = Since(scene);
            if (f >= from && f <= to) sim.Press(key);
        }
        host.RunFrames(1);
        frame++;
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds or <paramref name="frames"/> frames ran; true when it held.
    /// Scenes load in real time while headless frames run far faster, so frames before the
    /// script's first scene has loaded don't count against the budget (up to a minute of them).
    /// </summary>
    public bool RunUntil(HeadlessHost host, Func<bool> done, int frames)
    {
        var loading = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames;)
        {
            if (done()) return true;
            Step(host);
            if (ScriptSceneLoaded() || loading.Elapsed > TimeSpan.FromMinutes(1)) i++;
        }
        return done();
    }

    private bool ScriptSceneLoaded() => presses.Count == 0 || presses.Exists(p => loadedAt.ContainsKey(p.Scene));

    public void Dispose() => SceneManager.SceneLoaded -= OnLoaded;

    private void OnLoaded(Scene scene, LoadSceneMode mode) => loadedAt[scene.Name] = frame;

    private static int Number(string s) => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);
}
