using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.InputSystem;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Desktop;

/// <summary>
/// Switches for the end-to-end checks, read from the environment; none of them is set in play.
/// Frames are counted from a scene's load: from the start scene's, or from the scene an entry names
/// ("Outpost@30-40:W").
/// <list type="bullet">
/// <item>VORN_START_SCENE: a scene loaded once the menu is up ("Menu" itself stays in the menu).</item>
/// <item>VORN_INPUT_SCRIPT: input merged with the real devices: "30-240:W;60:Space" holds W from frame
/// 30 to 240 and taps Space at 60; "10-11:Click@1166,670" holds the left mouse button at that window
/// point (pixels, origin bottom left); "10-11:Touch@900,400" holds a finger there; "50:Type@abc" types
/// the text at frame 50.</item>
/// <item>VORN_PROBE_EVERY: every N frames a "[probe]" line with the main camera's position and the
/// texts on screen (screen texts, then UI texts).</item>
/// <item>VORN_SHOTS: screenshots at frames ("200:/tmp/a.png;Outpost@90:/tmp/b.png").</item>
/// <item>VORN_BOOT_SHOT: a screenshot of the boot scene's second frame, to see its progress display.</item>
/// </list>
/// </summary>
internal sealed class ScriptedPlay : IInputBackend
{
    private readonly RaylibHost host;
    private readonly string anchor;
    private readonly List<(string Scene, int From, int To, Key Key)> presses = [];
    private readonly List<(string Scene, int From, int To, Vector2 At)> clicks = [];
    private readonly List<(string Scene, int From, int To, Vector2 At)> fingers = [];
    private readonly List<(string Scene, int At, string Path)> shots = [];
    private readonly List<(string Scene, int At, string Text)> typed = [];
    private readonly Dictionary<string, int> loadedAt = [];
    private readonly int probeEvery;
    private IInputBackend? devices;
    private int frame;

    private ScriptedPlay(RaylibHost host, string anchor, string? script, int probeEvery, string? shotList, string? bootShot)
    {
        this.host = host;
        this.anchor = anchor;
        this.probeEvery = probeEvery;
        foreach (var part in Entries(script))
        {
            var (scene, range, what) = Entry(part);
            var (from, to) = range.Contains('-') ? Split(range, '-') : (range, range);
            if (what.StartsWith("Type@", StringComparison.Ordinal))
                typed.Add((scene, Number(from), what["Type@".Length..]));
            else if (what.StartsWith("Click@", StringComparison.Ordinal) || what.StartsWith("Touch@", StringComparison.Ordinal))
            {
                var (x, y) = Split(what["Click@".Length..], ',');
                (what[0] == 'C' ? clicks : fingers).Add((scene, Number(from), Number(to), new Vector2(Number(x), Number(y))));
            }
            else presses.Add((scene, Number(from), Number(to), Enum.Parse<Key>(what, ignoreCase: true)));
        }
        foreach (var part in Entries(shotList))
        {
            var (scene, at, path) = Entry(part);
            shots.Add((scene, Number(at), path));
        }
        // The first boot frame shows the display before any step reported; the second has progress.
        if (bootShot is not null) shots.Add((SceneManager.BootSceneName, 1, bootShot));
    }

    /// <summary>Installs itself when VORN_START_SCENE or VORN_BOOT_SHOT is set; call from the host's setup.</summary>
    public static void InstallIfAsked(RaylibHost host)
    {
        var scene = Environment.GetEnvironmentVariable("VORN_START_SCENE");
        var bootShot = Environment.GetEnvironmentVariable("VORN_BOOT_SHOT");
        if (string.IsNullOrWhiteSpace(scene) && string.IsNullOrWhiteSpace(bootShot)) return;
        var probe = int.TryParse(Environment.GetEnvironmentVariable("VORN_PROBE_EVERY"), CultureInfo.InvariantCulture, out var n) ? n : 0;
        var play = new ScriptedPlay(host, string.IsNullOrWhiteSpace(scene) ? "Menu" : scene,
            Environment.GetEnvironmentVariable("VORN_INPUT_SCRIPT"), probe, Environment.GetEnvironmentVariable("VORN_SHOTS"), bootShot);
        play.devices = Input.Backend;
        Input.UseBackend(play);
        SceneManager.SceneLoaded += play.OnSceneLoaded;
        EngineRuntime.AddHook(FramePhase.EndOfFrame, play.AfterFrame);
    }

    private void OnSceneLoaded(Scene loaded, LoadSceneMode mode)
    {
        loadedAt[loaded.Name] = frame;
        if (loaded.Name == "Menu" && anchor != "Menu" && !loadedAt.ContainsKey(anchor))
        {
            Log.Info($"[probe] starting {anchor}");
            SceneManager.LoadScene(anchor);
        }
    }

    /// <summary>Frames since <paramref name="scene"/> (the anchor when empty) loaded, or -1 before.</summary>
    private int Since(string scene) => loadedAt.TryGetValue(scene.Length == 0 ? anchor : scene, out var at) ? frame - at : -1;

    public void Poll(InputSnapshot into)
    {
        devices?.Poll(into);
        foreach (var (scene, from, to, key) in presses)
        {
            var f = Since(scene);
            if (f >= from && f <= to) into.Keys[(int)key] = true;
        }
        foreach (var (scene, from, to, at) in clicks)
        {
            var f = Since(scene);
            // The pointer moves there a frame early, so the press lands on what it hovers.
            if (f >= from - 1 && f <= to + 1) into.MousePosition = at;
            if (f >= from && f <= to) into.MouseButtons[(int)MouseButton.Left] = true;
        }
        foreach (var (scene, at, text) in typed)
            if (Since(scene) == at) into.Text.Append(text);
        foreach (var (scene, from, to, at) in fingers)
        {
            var f = Since(scene);
            if (f >= from && f <= to) into.Touches.Add(new RawTouch(1, at));
        }
    }

    private void AfterFrame()
    {
        foreach (var (scene, at, path) in shots)
            if (Since(scene) == at) host.RequestScreenshot(path);
        var f = Since("");
        if (probeEvery > 0 && f >= 0 && f % probeEvery == 0)
        {
            var cam = Camera.Main;
            var p = cam?.Transform.Position ?? default;
            var texts = string.Join(" | ", ScreenText.Visible.Select(t => t.Text)
                .Concat(Finder.All<Engine.UI.Text>().Where(t => t.Enabled).Select(t => t.Value))
                .Select(t => t.ReplaceLineEndings(" ")));
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"[probe] frame {f} camera ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) texts {texts}"));
        }
        frame++;
    }

    private static IEnumerable<string> Entries(string? list) =>
        (list ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>"[Scene@]frames:what" as its three parts; the scene is empty for the anchor.</summary>
    private static (string Scene, string Frames, string What) Entry(string part)
    {
        var (head, what) = Split(part, ':');
        var at = head.IndexOf('@');
        return at < 0 ? ("", head, what) : (head[..at], head[(at + 1)..], what);
    }

    private static (string, string) Split(string s, char at)
    {
        var i = s.IndexOf(at);
        if (i <= 0) throw new FormatException($"'{s}' needs '{at}'");
        return (s[..i], s[(i + 1)..]);
    }

    private static int Number(string s) => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);
}
