/*
 * Runs once at start over the preload list and requests each entry with a positive count, one per
 * frame, whatever its OnStart says. TopUp then refills that template's pool. EndEvents tells that
 * the requests were made, not that the pools are full.
 */
using System.Collections;
using System.Numerics;
using Engine.Objects;

namespace ResourcesPreloader;

/// <summary>Tops the pools of the preload list up to their counts again; placed in play scenes.</summary>
public class rp_PoolChecker : Behaviour
{
    public rp_Controller.BEvent EndEvents = new();
    public rp_Controller.REvent ProgressEvents = new();

    protected override void Start() => StartTask(Checking());

    private IEnumerator Checking()
    {
        var list = rp_Main.Params?.PreloadResources ?? [];
        var count = list.Count;
        var done = 0;
        foreach (var entry in list)
        {
            if (entry is null || entry.preloadCount <= 0) continue;
            var wanted = entry.preloadCount;
            // Not awaited: a template that isn't cached yet fills its pool when it arrives.
            rp_Main.LoadAsync(entry.resource, res => TopUp(res, wanted));
            done++;
            ProgressEvents.Invoke(rp_Controller.Progress(done, count));
            yield return null;
        }
        EndEvents.Invoke(true);
    }

    private static void TopUp(EngineObject? res, int wanted)
    {
        if (res is not GameObject template) return;
        if (!rp_Main.ObjectsPulling.TryGetValue(template, out var pool)) rp_Main.ObjectsPulling[template] = pool = [];
        // Destroyed copies go first so that only live ones count, those in use included: wanted 5
        // with 4 left makes one new copy.
        pool.RemoveAll(static c => !c.Exists());
        var shelf = rp_Main.Controller.Exists() ? rp_Main.Controller.Transform : null;
        while (pool.Count < wanted)
        {
            var copy = EngineObject.Instantiate(template, shelf?.Position ?? Vector3.Zero, Quaternion.Identity, shelf);
            rp_Main.AddToPool(template, copy);
            // Being inactive is what marks a copy as free for rp_Main.Instantiate.
            copy.SetActive(false);
        }
    }
}
