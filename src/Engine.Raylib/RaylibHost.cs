using System.Globalization;
using System.Reflection;
using Engine.Diagnostics;
using Engine.InputSystem;
using Engine.Platform;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Raylib.UI;
using Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop window: opens it, runs <see cref="EngineRuntime.Tick"/> once per displayed frame,
/// feeds the engine's input from the devices, draws the cameras and screen texts, and applies
/// <see cref="Application"/>'s switches (target frame rate, full screen, run in background, quit).
/// Focus changes are reported as focus; a minimised window as a pause, during which frames stop
/// unless <see cref="Application.RunInBackground"/> is set. Escape never closes the window: it is
/// the game's back key. One host per process, on the thread that calls <see cref="Run"/>.
/// </summary>
public sealed class RaylibHost
{
    private RaylibRenderer? renderer;
    private UiRenderer? ui;
    private string? requestedScreenshot;
    private bool cursorLocked;
    private bool vsync;

    public RaylibHost(RaylibHostOptions? options = null) => Options = options ?? new RaylibHostOptions();

    public RaylibHostOptions Options { get; }

    /// <summary>Frames completed since <see cref="Run"/> began.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Writes a PNG of the next completed frame to <paramref name="path"/>. Main thread.</summary>
    public void RequestScreenshot(string path) => requestedScreenshot = path;

    /// <summary>
    /// Opens the window, makes this thread the main thread, installs the input backend, calls
    /// <paramref name="setup"/> (load the first scene there), then runs frames until the window is
    /// closed, <see cref="Application.Quit"/> is called or <see cref="RaylibHostOptions.QuitAfterFrames"/>
    /// ran out. On the way out every behaviour gets OnApplicationQuit and preferences are saved.
    /// Blocks until then.
    /// </summary>
    /// <exception cref="DisplayUnavailableException">There is no display to open the window on.</exception>
    public void Run(Action? setup = null)
    {
        if (DisplayCheck.FindProblem() is { } problem) throw new DisplayUnavailableException(problem);
        MainThread.Claim();
        // A fixed frame time is for recorded play: scene builds must fall on the same frames too.
        if (Options.FixedDelta is not null) Engine.Scenes.SceneManager.ReadsInStep = true;
        var flags = (ConfigFlags)0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Rl.SetConfigFlags(flags);
        // Raylib's warnings repeat what the engine reports itself, in its own words and log.
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        Rl.InitWindow(Options.Width, Options.Height, Options.Title ?? ProductName());
        Engine.Rendering.QualitySettings.WindowCreated(Options.Antialiasing ? 4 : 0);
        Rl.SetExitKey(KeyboardKey.Null);
        var frameRate = Application.TargetFrameRate;
        Rl.SetTargetFPS(Math.Max(0, frameRate));
        try
        {
            var font = Options.DefaultFontPath ?? FindBundledFont();
            renderer = new RaylibRenderer(font);
            ui = new UiRenderer(font) { ResolveRenderTexture = renderer.ResolveRenderTexture };
            UpdateScreen();
            ClickLatch.Install();
            Clipboard.Writer = Rl.SetClipboardText;
            Input.UseBackend(new RaylibInput());
            EventSystem.InputSource = new InputSystemSource();
            EngineRuntime.AddHook(FramePhase.Render, renderer.DrawFrame);
            // CI machines have no sound card: the silent device stands in, with one log line.
            Engine.Audio.AudioSystem.TryUseDevice(Engine.Raylib.Audio.RaylibAudioDevice.Open);
            EngineRuntime.AddHook(FramePhase.Render, Engine.Audio.AudioSystem.Update, order: -1000);
            // The UI goes over the 3D pass and the screen texts.
            EngineRuntime.AddHook(FramePhase.Render, ui.Draw, order: 1000);
            AnchorFrameStats();
            setup?.Invoke();
            Loop(ref frameRate);
        }
        finally
        {
            LogFrameStats();
            EngineRuntime.NotifyQuit();
            Clipboard.Writer = null;
            Engine.Audio.AudioSystem.Shutdown();
            Input.UseBackend(null);
            ui?.Dispose();
            ui = null;
            renderer?.Dispose();
            renderer = null;
            Rl.CloseWindow();
        }
    }

    private readonly List<double> frameTimes = [];
    private long statsBytes;
    private long lastAllocated;
    private int allocatingFrames;
    private int statsGen0;

    private void Loop(ref int frameRate)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        while (!Rl.WindowShouldClose() && !Application.IsQuitRequested)
        {
            ApplySwitches(ref frameRate);
            if (Options.FrameStatsAfter is { } after && statsFrom is { } from)
            {
                // Measured uncapped: the time between two completed frames, drawing included.
                Rl.SetTargetFPS(0);
                var now = clock.Elapsed.TotalMilliseconds;
                var skip = from + after;
                if (FrameCount > skip)
                {
                    frameTimes.Add(now - last);
                    // Which frames allocate at all: steady play should make none, events some.
                    var allocated = GC.GetAllocatedBytesForCurrentThread();
                    if (allocated != lastAllocated) allocatingFrames++;
                    lastAllocated = allocated;
                }
                else if (FrameCount == skip)
                {
                    // From here on the main thread's allocation is counted too (the list grows no more).
                    frameTimes.EnsureCapacity(Options.FrameStatsFrames ?? (Options.QuitAfterFrames is { } end ? Math.Max(end - skip, 16) : 1 << 16));
                    statsBytes = lastAllocated = GC.GetAllocatedBytesForCurrentThread();
                    statsGen0 = GC.CollectionCount(0);
                }
                last = now;
            }
            var paused = Rl.IsWindowMinimized();
            EngineRuntime.NotifyFocus(Rl.IsWindowFocused());
            EngineRuntime.NotifyPause(paused);

            Rl.BeginDrawing();
            if (!paused || Application.RunInBackground)
            {
                UpdateScreen();
                EngineRuntime.Tick(Options.FixedDelta ?? Rl.GetFrameTime());
                FrameCount++;
                TakeScreenshots();
            }
            // Ending the drawing block also polls the window's events, paused or not.
            Rl.EndDrawing();

            if (Options.QuitAfterFrames is { } q && FrameCount >= q) break;
            if (Options.FrameStatsFrames is { } measured && frameTimes.Count >= measured) break;
        }
    }

    // The frame the stats' skip counts from: the first, or the first load of the named scene.
    private int? statsFrom;

    private void AnchorFrameStats()
    {
        if (Options.FrameStatsScene is not { } name) { statsFrom = 0; return; }
        void OnLoaded(Engine.Scenes.Scene scene, Engine.Scenes.LoadSceneMode mode)
        {
            if (scene.Name != name) return;
            Engine.Scenes.SceneManager.SceneLoaded -= OnLoaded;
            statsFrom = FrameCount;
        }
        Engine.Scenes.SceneManager.SceneLoaded += OnLoaded;
    }

    private void ApplySwitches(ref int frameRate)
    {
        if (Application.TargetFrameRate != frameRate)
        {
            frameRate = Application.TargetFrameRate;
            Rl.SetTargetFPS(Math.Max(0, frameRate));
        }
        // Borderless over the whole screen: no mode switch, and other windows stay reachable.
        if (Application.FullScreen != Rl.IsWindowState(ConfigFlags.BorderlessWindowMode)) Rl.ToggleBorderlessWindowed();
        if (Application.VSync != vsync)
        {
            vsync = Application.VSync;
            if (vsync) Rl.SetWindowState(ConfigFlags.VSyncHint);
            else Rl.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (Input.CursorLocked != cursorLocked)
        {
            cursorLocked = Input.CursorLocked;
            if (cursorLocked) Rl.DisableCursor();
            else Rl.EnableCursor();
        }
    }

    private void LogFrameStats()
    {
        if (frameTimes.Count == 0) return;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - statsBytes;
        var gen0 = GC.CollectionCount(0) - statsGen0;
        var sorted = frameTimes.Order().ToList();
        var mean = frameTimes.Average();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Frame stats: {frameTimes.Count} frames, mean {mean:0.000} ms, median {sorted[sorted.Count / 2]:0.000} ms, 95th {sorted[(int)(sorted.Count * 0.95)]:0.000} ms, allocated {(double)bytes / frameTimes.Count:0} B a frame on the main thread, {gen0} gen0 collections, {allocatingFrames} frames allocated"));
    }

    private static void UpdateScreen()
    {
        Screen.Width = Math.Max(1, Rl.GetScreenWidth());
        Screen.Height = Math.Max(1, Rl.GetScreenHeight());
    }

    private void TakeScreenshots()
    {
        if (Options.ScreenshotPath is { } auto && FrameCount == Options.EffectiveScreenshotFrame) Save(auto);
        if (requestedScreenshot is { } asked)
        {
            requestedScreenshot = null;
            Save(asked);
        }
    }

    // Read before the buffers swap: afterwards the back buffer's content is undefined.
    private static void Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            var ok = Rl.ExportImage(image, full);
            Rl.UnloadImage(image);
            if (ok) Log.Info($"Screenshot written to {full}.");
            else Log.Warning($"The screenshot could not be written to {full}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"The screenshot could not be written to {path}: {e.Message}");
        }
    }

    private static string ProductName()
    {
        var assembly = Assembly.GetEntryAssembly();
        var product = assembly?.GetCustomAttribute<AssemblyProductAttribute>()?.Product;
        return !string.IsNullOrWhiteSpace(product) ? product : assembly?.GetName().Name ?? "Vorn";
    }

    /// <summary>DejaVuSans beside the program (the content folder is copied there), else in the source tree above it.</summary>
    internal static string? FindBundledFont()
    {
        const string inContent = "resources/fonts/DejaVuSans.ttf";
        var beside = Path.Combine(AppContext.BaseDirectory, inContent);
        if (File.Exists(beside)) return beside;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src/Game", inContent);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
