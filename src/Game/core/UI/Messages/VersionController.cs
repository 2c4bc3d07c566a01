using System.Globalization;
using CustomDebugger;
using Engine.Objects;
using Engine.Platform;
using Helpers;
using RemoteSettingsStr;

namespace UI.Messages;

/// <summary>
/// The boot's version check: when the remote settings publish a newer version than this build, a
/// pop-up offers the download page. The step finishes true when current (or skipped), false when
/// the player chose to go on with the old version.
/// </summary>
public class VersionController : Behaviour
{
    public const string VersionKey = "gpVersion";
    public const string StorePrefix = "market://details?id=";

    /// <summary>
    /// The page a desktop build opens for "Download" in place of the store's link, which nothing on a
    /// desktop opens; none means the link is only logged.
    /// </summary>
    public static string? DownloadPage;

    public string iosStoreUrl = "";
    public BoolEventGroup onCheckFinsih = new();

    private bool finished;

    /// <summary>The step's start.</summary>
    public void Check(bool connectionReached)
    {
        finished = false;
        if (!connectionReached || VersionChecker()) Finish(true);
    }

    public bool VersionChecker()
    {
        if (!rms_Main.Exist(VersionKey))
        {
            Debugger.Log("<MainVornManager> [VersionChecker] Key gpVersion not exist in remote settings.");
            return true;
        }
        var published = rms_Main.GetFloat(VersionKey);
        // A version text that doesn't read as a number counts as up to date: the boot must go on.
        if (ParseVersion(Application.Version) is not { } running || !(published > running))
        {
            Debugger.Log("<MainVornManager> [VersionChecker] Version checked.");
            return true;
        }
        Debugger.Error("<MainVornManager> [VersionChecker] Version does not match.");
        MessageManager.GenerateMessage("New Version", "New Version Available. The download page will open.",
        [
            new MessageButton("Download", NewVersionDelegate),
            new MessageButton("Ignore", IgnoreNewVersion, isCloseButton: true),
        ], false, IgnoreNewVersion, 0f, "ErrorPopUp", null);
        return false;
    }

    /// <summary>
    /// The application's version as a decimal number, read the way the published one is (a float,
    /// invariant culture), so 1.10 reads as 1.1. A dotted "1.2.3" reads as its first two parts.
    /// </summary>
    public static float? ParseVersion(string text)
    {
        var parts = text.Trim().Split('.');
        var number = parts.Length > 2 ? parts[0] + "." + parts[1] : text.Trim();
        return float.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    public void NewVersionDelegate()
    {
        Debugger.Log("<MainVornManager> [NewVersionDelegate] Open Application Page");
        var store = StorePrefix + Application.BundleId;
        if (DownloadPage is { } page) Application.OpenURL(page);
        else Debugger.Log("<MainVornManager> [NewVersionDelegate] No download page for " + store);
    }

    /// <summary>Goes on with this version: the step finishes false, once, whether by "Ignore" or the close control.</summary>
    public void IgnoreNewVersion() => Finish(false);

    private void Finish(bool current)
    {
        if (finished) return;
        finished = true;
        onCheckFinsih.Invoke(current);
    }
}
