using System.Diagnostics;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Runtime;
using Engine.Scenes;

namespace Desktop;

/// <summary>
/// Logs when the menu first takes input: the end of the first frame after "Menu" loaded, which ran
/// its Start and Update, handled that frame's input and drew it. Boot measurements read this line.
/// </summary>
internal static class BootTiming
{
    public const string MenuTakesInput = "Menu takes input";

    public static void Install() => SceneManager.SceneLoaded += OnLoaded;

    // Loads finish after the frame's end-of-frame hooks, so the hook's first call is the next frame's.
    private static void OnLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != "Menu") return;
        SceneManager.SceneLoaded -= OnLoaded;
        IDisposable? hook = null;
        hook = EngineRuntime.AddHook(FramePhase.EndOfFrame, () =>
        {
            hook!.Dispose();
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{MenuTakesInput}, {SinceProcessStart():0.000} s after the start"));
        });
    }

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalSeconds;
    }
}
