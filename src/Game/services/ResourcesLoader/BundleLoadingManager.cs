using System.Collections;
using Engine.Assets.Bundles;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Networking;
using Engine.Runtime;
using Engine.Storage;

namespace ResourcesLoader;

public enum SyncState
{
    begin = 0,
    success = 1,
    error = 2,
    finished = 3,
}

/// <summary>
/// The bundle catalogue, the versions already downloaded, and the download of one request at a
/// time. Writes to the engine's log directly as "key:detail". Main thread.
/// </summary>
public static class BundleLoadingManager
{
    public const string VersionsKey = "LB_Versions";

    /// <summary>A failed or refused download is tried this many times before its request fails.</summary>
    public const int DownloadAttempts = 3;

    /// <summary>Real seconds between two attempts.</summary>
    public static float RetryDelay = DefaultRetryDelay;

    public const float DefaultRetryDelay = 1f;

    /// <summary>No file a bundle unpacks may be larger.</summary>
    public static long MaxEntryBytes = DefaultMaxEntryBytes;

    public const long DefaultMaxEntryBytes = 64L * 1024 * 1024;

    /// <summary>A catalogue that has not come in this time counts as not fetched: a hung server must not hold every bundle back.</summary>
    public const float CatalogueTimeout = 10f;

    public const float DownloadTimeout = 60f;

    public static SyncState syncState = SyncState.begin;
    public static bool isLoading;
    public static readonly Dictionary<string, AssetBundle> loaded_bundles = new(StringComparer.Ordinal);
    public static BundlesList.Container localContainer = new();
    public static BundlesList.Container? serverContainer;
    public static float localDownloadProggres;

    private static string? serverBaseOverride;
    private static bool serverGiven;
    private static BundleDownload? running;

    /// <summary>
    /// The bundle server's base address given at start (the backend's, followed by its bundle path);
    /// null means no server, as offline. Without a call the asset's addresses are used.
    /// </summary>
    public static void UseServer(string? mainUrl)
    {
        serverGiven = true;
        serverBaseOverride = mainUrl;
    }

    public static BundlesList List => Game.GameAssets.Load<BundlesList>(BundlesList.AssetPath) ?? new BundlesList();

    public static string MainUrl => serverGiven ? serverBaseOverride ?? "" : List.mainURL;

    public static string VersionsUrl
    {
        get
        {
            if (serverGiven) return serverBaseOverride is null ? "" : serverBaseOverride + "LB_Versions.txt";
            var list = List;
            // No address at all means no bundle server, as offline.
            if (!string.IsNullOrEmpty(list.versionsURL)) return list.versionsURL;
            return string.IsNullOrEmpty(list.mainURL) ? "" : list.mainURL + "LB_Versions.txt";
        }
    }

    public static void ForceStop() => RequestResource.stopDowloading = true;

    public static float CalculateLoadingProgress() => isLoading ? localDownloadProggres : 0f;

    private static void Write(string key, string detail, string? error = null)
    {
        Log.Info(key + ":" + detail);
        if (error is not null) Log.Error(error);
    }

    /// <summary>The saved catalogue grown by the built-in bundles it lacks, then the file server's catalogue.</summary>
    public static IEnumerator SynchronizeVersions()
    {
        Write("SynchronizingVersions", "Begin");
        syncState = SyncState.begin;
        var builtIn = List.GenerateContainer();
        localContainer = MergeSaved(builtIn);
        Store();

        if (VersionsUrl.Length == 0)
        {
            // Offline there is no file server to ask; that is no fault, and the saved versions serve.
            syncState = SyncState.error;
            Write("SynchronizingVersions", "Error");
            Log.Info("SynchronizingVersions:no bundle server; the versions already downloaded are used");
            syncState = SyncState.finished;
            yield break;
        }
        using var request = WebRequest.Get(VersionsUrl);
        request.TimeoutSeconds = CatalogueTimeout;
        request.Send();
        yield return Wait.Until(() => request.IsDone);
        string? problem = null;
        var reply = request.Result == WebRequestResult.Success ? Parse(request.Text ?? "", "the bundle catalogue", out problem) : null;
        if (reply is null)
        {
            syncState = SyncState.error;
            Write("SynchronizingVersions", "Error", request.Error ?? problem);
        }
        else
        {
            Write("SynchronizingVersions", "Success");
            serverContainer = reply;
            syncState = SyncState.success;
        }
        syncState = SyncState.finished;
    }

    /// <summary>The saved entries as saved, then the built-in ones the save lacks, in built-in order; an unreadable save is replaced.</summary>
    internal static BundlesList.Container MergeSaved(BundlesList.Container builtIn)
    {
        if (!Preferences.HasKey(VersionsKey)) return builtIn;
        var saved = Parse(Preferences.GetString(VersionsKey), VersionsKey, out var problem);
        if (saved is null)
        {
            Log.Error("SynchronizingVersions:the saved " + VersionsKey + " can't be read (" + problem + "); the built-in catalogue replaces it");
            return builtIn;
        }
        foreach (var b in builtIn.bundles)
            if (saved.bundles.All(s => s.id != b.id)) saved.bundles.Add(b);
        return saved;
    }

    private static BundlesList.Container? Parse(string json, string source, out string? problem)
    {
        problem = null;
        try { return ContentSerializer.ReadData<BundlesList.Container>(json.TrimStart('\uFEFF'), source); }
        catch (Exception e) when (e is ContentException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static void Store()
    {
        Preferences.SetString(VersionsKey, ContentSerializer.WriteData(localContainer));
        Preferences.Save();
    }

    /// <summary>The version entry a download uses: entry 0 of the fetched catalogue when there is one, else of the saved one.</summary>
    public static VersionInfo? VersionOf(string id)
    {
        var container = serverContainer ?? localContainer;
        var versions = container.GetBundle(id).versions;
        return versions.Count > RequestResource.platformNum ? versions[RequestResource.platformNum] : null;
    }

    /// <summary>The download task of one request: the cached version, else fetched, checked and kept; retried before it fails.</summary>
    public static IEnumerator GetAssetBundle(LoadCluster cluster)
    {
        RequestResource.stopDowloading = false;
        var what = cluster.bundle_name + ":" + cluster.object_name;
        Write("GetBundleBegin", what);
        var entry = VersionOf(cluster.bundle_name);
        if (entry is null)
        {
            Write("GetBundleError", what, "The catalogue in use has no version of " + cluster.bundle_name);
            cluster.Answer(null, RequestResource.NoInfo);
            yield break;
        }
        cluster.object_version = entry.version;
        if (MainUrl.Length == 0)
        {
            // No file server (offline) and not in the cache: nothing to try again.
            Write("GetBundleError", what, "Bundle " + cluster.bundle_name + " version " + entry.version + " is not downloaded yet, and there is no bundle server");
            cluster.Answer(null, RequestResource.NoInfo);
            yield break;
        }
        var url = MainUrl + RequestResource.platform + cluster.bundle_name.ToLowerInvariant();
        var expected = new BundleExpectation(entry.size, entry.sha256) { MaxEntryBytes = MaxEntryBytes };
        for (var attempt = 1; ; attempt++)
        {
            var download = BundleCache.Get(url, cluster.bundle_name, entry.version, expected, DownloadTimeout);
            running = download;
            while (!download.Poll() && !RequestResource.stopDowloading)
            {
                localDownloadProggres = download.Progress;
                yield return null;
            }
            running = null;
            if (RequestResource.stopDowloading)
            {
                download.Abort();
                RequestResource.stopDowloading = false;
                Write("GetBundleError", what, "Stopped");
                cluster.Answer(null, RequestResource.NoInfo);
                yield break;
            }
            if (download.Bundle is { } bundle)
            {
                localDownloadProggres = 1f;
                Loaded(cluster, entry, bundle, download.FromCache);
                yield break;
            }
            if (attempt >= DownloadAttempts)
            {
                Write("GetBundleError", what, "Bundle " + cluster.bundle_name + " version " + entry.version + " failed " + attempt + " times; last: " + download.Error);
                cluster.Answer(null, RequestResource.NoInfo);
                yield break;
            }
            Log.Info("GetBundleRetry:" + what);
            Log.Warning("Bundle " + cluster.bundle_name + " attempt " + attempt + " failed: " + download.Error + "; trying again");
            localDownloadProggres = 0f;
            yield return Wait.RealSeconds(RetryDelay);
        }
    }

    /// <summary>
    /// Serves the request at once when the version it would download is in the cache already: no
    /// download runs, so the loading screen shows none. False when it is not cached.
    /// </summary>
    internal static bool TryFromCache(LoadCluster cluster)
    {
        if (VersionOf(cluster.bundle_name) is not { } entry || BundleCache.CachedFolder(cluster.bundle_name, entry.version) is null) return false;
        var download = BundleCache.Get("", cluster.bundle_name, entry.version, new BundleExpectation(entry.size, entry.sha256));
        if (download.Bundle is not { } bundle) return false;
        Write("GetBundleBegin", cluster.bundle_name + ":" + cluster.object_name);
        cluster.object_version = entry.version;
        Loaded(cluster, entry, bundle, fromCache: true);
        return true;
    }

    private static void Loaded(LoadCluster cluster, VersionInfo entry, AssetBundle bundle, bool fromCache)
    {
        localContainer.SetBundleVersion(cluster.bundle_name, entry.version, entry.sha256);
        loaded_bundles[cluster.bundle_name] = bundle;
        var (o, info) = FromLoaded(bundle, cluster);
        Store();
        Write("GetBundleSuccess", cluster.bundle_name + ":" + cluster.object_name + (fromCache ? " (cached)" : ""));
        cluster.Answer(o, info);
    }

    /// <summary>A scene bundle gives no object and its first scene's name; any other bundle the named object.</summary>
    internal static (object? Object, string Info) FromLoaded(AssetBundle bundle, LoadCluster cluster)
    {
        var what = cluster.bundle_name + ":" + cluster.object_name;
        if (bundle.IsStreamedSceneAssetBundle)
        {
            try
            {
                var first = bundle.GetAllScenePaths()[0];
                var name = Path.GetFileName(first);
                Write("GetSceneSucceed", what);
                return (null, name[..name.IndexOf('.')]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Write("GetSceneError", what, e.Message);
                return (null, RequestResource.NoInfo);
            }
        }
        try
        {
            Write("GetAssetSucceed", what);
            var o = bundle.LoadAsset(cluster.object_name);
            if (o is null) Write("GetAssetError", what, "Bundle " + cluster.bundle_name + " has no object " + cluster.object_name);
            return (o, RequestResource.NoInfo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write("GetAssetError", what, e.Message);
            return (null, RequestResource.NoInfo);
        }
    }

    internal static void ResetForTests()
    {
        running?.Abort();
        running = null;
        syncState = SyncState.begin;
        isLoading = false;
        loaded_bundles.Clear();
        localContainer = new BundlesList.Container();
        serverContainer = null;
        localDownloadProggres = 0f;
        serverGiven = false;
        RetryDelay = DefaultRetryDelay;
        MaxEntryBytes = DefaultMaxEntryBytes;
        serverBaseOverride = null;
        BundleCache.UseFolder(null);
        RequestResource.ResetForTests();
        BundleLoader.ResetForTests();
    }
}
