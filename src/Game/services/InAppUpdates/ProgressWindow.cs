using System.Collections;
using Engine.Content;
using Engine.Objects;
using Engine.Runtime;
using Platform.ExpansionFiles;

namespace InAppUpdates;

/// <summary>A window of the first scene; the expansion-file one asks for storage, starts the fetch and waits for the file.</summary>
public class ProgressWindow : Behaviour
{
    public enum Types
    {
        Update = 0,
        OBB = 1,
    }

    public const string ReadStorage = "android.permission.READ_EXTERNAL_STORAGE";
    public const string WriteStorage = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>Whether the app holds a runtime permission. The desktop asks for none, so it holds them all.</summary>
    public static Func<string, bool> HasPermission = static _ => true;

    /// <summary>Asks the user for permissions; the callback runs once for each one granted.</summary>
    public static Action<string[], Action<string>> RequestPermissions = static (asked, granted) => { foreach (var p in asked) granted(p); };

    public Types Type = Types.OBB;
    public SceneEvent InitEvent = new();
    public SceneEvent DownloadComplete = new();

    /// <summary>Where the fetch's progress or failure is shown, when content gives one.</summary>
    public Engine.UI.Text? progressText;

    private IExpansionDownloader? downloader;
    private bool checking;

    public void InitObb(IExpansionDownloader obb)
    {
        downloader = obb;
        InitEvent.Invoke();
    }

    public void StartObbDownload()
    {
        if (HasPermission(ReadStorage) && HasPermission(WriteStorage))
        {
            StartObbWithPermissions();
            return;
        }
        RequestPermissions([ReadStorage, WriteStorage], PermissionGranted);
    }

    public void PermissionGranted(string permission) => StartObbWithPermissions();

    public void StartObbWithPermissions()
    {
        if (downloader is null) return;
        if (Main.CheckFiles(downloader))
        {
            Main.LoadGame();
            return;
        }
        // Both permissions granted in one dialog call back twice: one poller serves both, and the
        // downloader ignores a fetch while one runs. A press after a failed fetch asks again.
        if (!checking)
        {
            checking = true;
            StartTask(OBBProcessChecker());
        }
        downloader.FetchOBB();
    }

    private IEnumerator OBBProcessChecker()
    {
        while (downloader is not null && !Main.CheckFiles(downloader))
            yield return Wait.RealSeconds(0.5f);
        checking = false;
        DownloadComplete.Invoke();
    }

    protected override void Update()
    {
        if (!checking || downloader is null || !progressText.Exists()) return;
        progressText.Value = downloader.LastError is { } error && downloader.Progress < 1f
            ? "The download failed: " + error + ". Press Download to try again."
            : "Downloading... " + (int)Math.Round(downloader.Progress * 100f, MidpointRounding.ToEven) + "%";
    }

    public void CloseApplication() => Engine.Platform.Application.Quit();

    public void Hide() => Destroy(GameObject);

    public void DeclineUpdate() => Main.CheckOBB();
}
