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
/// VORN_START_SCENE: a scene loaded once the menu is up ("Menu" itself stays in the menu).
/// VORN_INPUT_SCRIPT: input over frames counted from that scene's load, merged with the real
/// devices: "30-240:W;60:Space" holds W from frame 30 to 240 and taps Space at 60;
/// "10-11:Click@1166,670" holds the left mouse button at that window point (pixels, origin bottom
/// left). VORN_PROBE_EVERY: every N frames a "[probe]" line with the main camera's position and
/// the screen texts. VORN_SHOTS: screenshots at frames of that scene ("200:/tmp/a.png").
/// VORN_BOOT_SHOT: a screenshot of the boot scene's second frame, to see its progress display.
/// </summary>
internal sealed class ScriptedPlay : IInputBackend
{
    private readonly RaylibHost host;
    private readonly string scene;
    private readonly List<(int From, int To, Key Key)> presses = [];
    private readonly List<(int From, int To, Vector2 At)> clicks = [];
    private readonly string? bootShot;
    private int bootFrame = -1;
    private readonly Dictionary<int, string> shots = [];
    private readonly int probeEvery;
    private IInputBackend? devices;
    private int frame = -1;

    private ScriptedPlay(RaylibHost host, string scene, string? script, int probeEvery, string? shotList, string? bootShot)
    {
        this.bootShot = bootShot;
        this.host = host;
        this.scene = scene;
        this.probeEvery = probeEvery;
        foreach (var part in (script ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (range, what) = Split(part, ':');
            var (from, to) = range.Contains('-') ? Split(range, '-') : (range, range);
            if (what.StartsWith("Click@", StringComparison.Ordinal))
            {
                var (x, y) = Split(what["Click@".Length..], ',');
                clicks.Add((Frame(from), Frame(to), new Vector2(Frame(x), Frame(y))));
            }
            else presses.Add((Frame(from), Frame(to), Enum.Parse<Key>(what, ignoreCase: true)));
        }
        foreach (var part in (shotList ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (at, path) = Split(part, ':');
            shots[Frame(at)] = path;
        }
    }

    /// <summary>Installs itself when VORN_START_SCENE is set; call from the host's setup.</summary>
    public static void InstallIfAsked(RaylibHost host)
    {
        var scene = Environment.GetEnvironmentVariable("VORN_START_SCENE");
        var bootShot = Environment.GetEnvironmentVariable("VORN_BOOT_SHOT");
        if (string.IsNullOrWhiteSpace(scene) && string.IsNullOrWhiteSpace(bootShot)) return;
        if (string.IsNullOrWhiteSpace(scene)) scene = "Menu";
        var probe = int.TryParse(Environment.GetEnvironmentVariable("VORN_PROBE_EVERY"), CultureInfo.InvariantCulture, out var n) ? n : 0;
        var play = new ScriptedPlay(host, scene, Environment.GetEnvironmentVariable("VORN_INPUT_SCRIPT"), probe,
            Environment.GetEnvironmentVariable("VORN_SHOTS"), bootShot);
        play.devices = Input.Backend;
        Input.UseBackend(play);
        SceneManager.SceneLoaded += play.OnSceneLoaded;
        EngineRuntime.AddHook(FramePhase.EndOfFrame, play.AfterFrame);
    }

    private void OnSceneLoaded(Scene loaded, LoadSceneMode mode)
    {
        if (loaded.Name == scene) frame = 0;
        else if (loaded.Name == "Menu" && frame < 0)
        {
            Log.Info($"[probe] starting {scene}");
            SceneManager.LoadScene(scene);
        }
        else if (loaded.Name == SceneManager.BootSceneName) bootFrame = 0;
    }

    public void Poll(InputSnapshot into)
    {
        devices?.Poll(into);
        if (frame < 0) return;
        foreach (var (from, to, key) in presses)
            if (frame >= from && frame <= to) into.Keys[(int)key] = true;
        foreach (var (from, to, at) in clicks)
        {
            // The pointer moves there a frame early, so the press lands on what it hovers.
            if (frame >= from - 1 && frame <= to + 1) into.MousePosition = at;
            if (frame >= from && frame <= to) into.MouseButtons[(int)MouseButton.Left] = true;
        }
    }

    private void AfterFrame()
    {
        if (bootFrame >= 0 && bootShot is not null)
        {
            // The first frame shows the display before any step reported; the second has progress.
            if (bootFrame == 1) host.RequestScreenshot(bootShot);
            bootFrame = bootFrame == 1 ? -1 : bootFrame + 1;
        }
        if (frame < 0) return;
        if (shots.TryGetValue(frame, out var path)) host.RequestScreenshot(path);
        if (probeEvery > 0 && frame % probeEvery == 0)
        {
            var cam = Camera.Main;
            var p = cam?.Transform.Position ?? default;
            var texts = string.Join(" | ", ScreenText.Visible.Select(t => t.Text.ReplaceLineEndings(" ")));
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"[probe] frame {frame} camera ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) texts {texts}"));
        }
        frame++;
    }

    private static (string, string) Split(string s, char at)
    {
        var i = s.IndexOf(at);
        if (i <= 0) throw new FormatException($"'{s}' needs '{at}'");
        return (s[..i], s[(i + 1)..]);
    }

    private static int Frame(string s) => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);
}
