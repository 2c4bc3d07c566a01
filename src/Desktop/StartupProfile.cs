using System.Runtime;
using Engine.Diagnostics;
using Engine.Platform;

namespace Desktop;

/// <summary>
/// Most of the time to the menu is the runtime compiling the game's code as it first runs. The
/// runtime records which methods a start compiled, and on the next start compiles them ahead on
/// spare cores while the main thread opens the window and loads the boot.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start()
    {
        try
        {
            var folder = Path.Combine(Application.DataPath, "StartupProfile");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only slower: the start compiles as it goes.
            Log.Info("No startup profile: " + e.Message);
        }
    }
}
