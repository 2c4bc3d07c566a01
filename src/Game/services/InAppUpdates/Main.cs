using Engine.Diagnostics;
using Engine.Scenes;
using Platform.ExpansionFiles;

namespace InAppUpdates;

/// <summary>
/// The expansion-file check that follows the first scene: with the store's downloader and no main
/// expansion file, the first scene's download window takes over; otherwise the boot scene loads.
/// Writes to the engine's log directly. Main thread.
/// </summary>
public static class Main
{
    private static IExpansionDownloader? downloader;

    /// <summary>The store's public key of the app (deployment configuration, not a secret).</summary>
    public static string PublicKey = "";

    /// <summary>Gives the platform's downloader; null (the default) when the platform has none.</summary>
    public static void UseDownloader(IExpansionDownloader? platformDownloader) => downloader = platformDownloader;

    /// <summary>Whether the platform offers the store's expansion-file downloader.</summary>
    public static bool DownloaderAvailable => downloader is not null;

    /// <summary>Called once by the host after the first scene (build index 0) has loaded.</summary>
    public static void Init() => CheckOBB();

    public static void CheckOBB()
    {
        if (downloader is null)
        {
            Log.Info("OBB Downloader Not Support On This Platform");
            LoadGame();
            return;
        }
        downloader.SetPublicKey(PublicKey);
        if (CheckFiles(downloader))
        {
            LoadGame();
            return;
        }
        var window = Finder.All<ProgressWindow>().LastOrDefault(w => w.Type == ProgressWindow.Types.OBB);
        if (window is null)
        {
            // Nothing would move on from here: say so rather than stand still without a word.
            Log.Error("The main expansion file is missing and the first scene has no download window");
            return;
        }
        window.InitObb(downloader);
    }

    /// <summary>True when the downloader names the folder and the main file, and the file is there.</summary>
    public static bool CheckFiles(IExpansionDownloader obb)
    {
        var folder = obb.GetExpansionFilePath();
        if (folder is null)
        {
            Log.Warning("External storage is not available!");
            return false;
        }
        return obb.GetMainOBBPath() is { } main && File.Exists(main);
    }

    /// <summary>Loads the boot scene, build index 1.</summary>
    public static void LoadGame() => SceneManager.LoadScene(1);

    internal static void ResetForTests()
    {
        downloader = null;
        PublicKey = "";
    }
}
