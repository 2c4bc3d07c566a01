using Engine.Diagnostics;
using Engine.Scenes;

namespace InAppUpdates;

/// <summary>
/// The expansion-file check that follows the first scene. The desktop build has no store
/// downloader, so the check always goes straight on to the boot scene.
/// </summary>
public static class Main
{
    /// <summary>Whether the platform offers the store's expansion-file downloader. None does on the desktop.</summary>
    public static bool DownloaderAvailable => false;

    /// <summary>Called once by the host after the first scene (build index 0) has loaded.</summary>
    public static void Init() => CheckOBB();

    public static void CheckOBB()
    {
        if (!DownloaderAvailable)
        {
            Log.Info("OBB Downloader Not Support On This Platform");
            LoadGame();
        }
    }

    /// <summary>Loads the boot scene, build index 1.</summary>
    public static void LoadGame() => SceneManager.LoadScene(1);
}
