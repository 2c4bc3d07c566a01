using Engine.Diagnostics;
using Engine.Platform;
using Platform.ExpansionFiles;

namespace Desktop;

/// <summary>
/// The store's expansion-file downloader exists on the desktop only when the backend publishes a
/// content pack; without one the game starts as on a platform without the downloader.
/// </summary>
internal static class ExpansionPack
{
    public static async Task<ExpansionFileDownloader?> FindAsync(string? backend)
    {
        if (backend is null) return null;
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
            using var reply = await http.GetAsync(backend.TrimEnd('/') + ExpansionFileDownloader.DescriptionPath);
            if (!reply.IsSuccessStatusCode) return null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Log.Info($"No expansion pack on {backend}: {e.Message}");
            return null;
        }
        var versionCode = Version.TryParse(Application.Version, out var v) ? v.Major * 10000 + v.Minor * 100 + Math.Max(0, v.Build) : 1;
        return new ExpansionFileDownloader(backend, Path.Combine(Application.DataPath, "expansion"), versionCode, Application.BundleId);
    }
}
