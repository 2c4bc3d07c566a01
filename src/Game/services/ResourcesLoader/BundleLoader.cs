/*
 * Answers the head of RequestResource.loadClusters by the first route that fits: NoInfo for an
 * unlisted bundle, a bundle in memory, the cache, then a download task.
 * BundleLoadingManager.isLoading holds the queue between frames: Update sets it and Finish clears
 * it, so a route that skipped Finish would stall later requests. Start runs the catalogue sync,
 * which ends in finished even when the fetch fails, so Update then serves from the saved versions.
 */
using Engine.Objects;
using Engine.Scenes;

namespace ResourcesLoader;

/// <summary>
/// The pump: once the catalogue is settled it serves the queue one request at a time. It stands in
/// the boot scene and is kept across loads; the first request makes one when none is there.
/// </summary>
public class BundleLoader : Behaviour
{
    private static BundleLoader? instance;

    internal static void Ensure()
    {
        if (instance.Exists()) return;
        var go = new GameObject("[Bundle loader]");
        go.AddComponent<BundleLoader>();
    }

    protected override void Awake()
    {
        if (instance.Exists() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        SceneManager.KeepAcrossLoads(GameObject);
    }

    protected override void Start()
    {
        // A duplicate must not sync again: that would put syncState back to begin and rebuild
        // localContainer.
        if (instance == this) StartTask(BundleLoadingManager.SynchronizeVersions());
    }

    protected override void Update()
    {
        if (instance != this || BundleLoadingManager.syncState != SyncState.finished || BundleLoadingManager.isLoading) return;
        if (RequestResource.loadClusters.Count == 0) return;
        BundleLoadingManager.isLoading = true;
        var cluster = RequestResource.loadClusters[0];
        var what = cluster.bundle_name + ":" + cluster.object_name;
        // Checks the built-in list, so an id known just to the server's catalogue gets NoInfo.
        if (BundleLoadingManager.List.Find(cluster.bundle_name) is null)
        {
            Engine.Diagnostics.Log.Info("BundleNotInBase:" + what);
            End(cluster, null, RequestResource.NoInfo);
            return;
        }
        if (BundleLoadingManager.loaded_bundles.TryGetValue(cluster.bundle_name, out var bundle))
        {
            var (o, info) = BundleLoadingManager.FromLoaded(bundle, cluster);
            End(cluster, o, info);
            return;
        }
        // On true the cluster is already answered, so Finish follows, not End.
        if (BundleLoadingManager.TryFromCache(cluster))
        {
            Finish(cluster);
            return;
        }
        StartTask(Serve(cluster));
    }

    private static System.Collections.IEnumerator Serve(LoadCluster cluster)
    {
        yield return BundleLoadingManager.GetAssetBundle(cluster);
        Finish(cluster);
    }

    private static void End(LoadCluster cluster, object? o, string info)
    {
        cluster.Answer(o, info);
        Finish(cluster);
    }

    private static void Finish(LoadCluster cluster)
    {
        RequestResource.loadClusters.Remove(cluster);
        BundleLoadingManager.isLoading = false;
        BundleLoadingManager.localDownloadProggres = 0f;
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate must leave the live pump's reference, or Ensure would make
        // another.
        if (instance == this) instance = null;
    }

    internal static void ResetForTests() => instance = null;
}
