/*
 * Works through the preload list as a task, with one load in flight at a time. Start hands the
 * controller to rp_Main, whose Init loads the list, so Init must run before Preload reads Params.
 * For each entry Preloading sets State to Wait, requests the resource and yields until Arrived has
 * made the copies and set Ready. At the end warm-up copies are destroyed, while pooled ones stay
 * for rp_Main.Instantiate to hand out.
 */
using System.Collections;
using System.Numerics;
using CustomDebugger;
using Engine.Assets;
using Engine.Content;
using Engine.Objects;
using Engine.Rendering;
using Engine.Scenes;
using ResourcesPreloader.Scriptables;
using EngineTime = Engine.Runtime.Time;

namespace ResourcesPreloader;

/// <summary>
/// The boot scene's preloader: loads the configured list one entry at a time (at least a frame
/// each), makes warm-up and pooled copies, reports progress, and raises <see cref="EndEvents"/> with
/// true at the end. Kept across scene loads.
/// </summary>
public class rp_Controller : Behaviour
{
    public enum States
    {
        Ready = 0,
        Wait = 1,
    }

    public class BEvent : SceneEvent<bool> { }

    public class REvent : SceneEvent<float> { }

    /// <summary>After this many seconds on one entry the wait is logged.</summary>
    private const float SlowLoadSeconds = 0.25f;

    public bool OnStart = true;
    public BEvent EndEvents = new();
    public REvent ProgressEvents = new();

    public static States State;

    private MeshRenderer? warmUpRenderer;

    protected override void Start()
    {
        SceneManager.KeepAcrossLoads(GameObject);
        rp_Main.Init(this);
        if (OnStart) Preload();
    }

    public void Preload() => StartTask(Preloading(rp_Main.Params?.PreloadResources ?? []));

    private IEnumerator Preloading(List<rp_Parameters.ResourceClass> list)
    {
        var count = list.Count;
        var done = 0;
        var warmUp = new List<GameObject>();
        var timer = 0f;
        foreach (var entry in list)
        {
            if (entry is null || !entry.OnStart)
            {
                // Skipped entries count as done, so progress can still reach 1 at the end.
                done++;
                continue;
            }
            var path = entry.resource;
            // Set before the request because a cached path calls Arrived at once; set afterwards,
            // it would overwrite Ready and the loop below would never end.
            State = States.Wait;
            // 0 becomes one warm-up copy and 3 stays 3; -1 stays -1, so the copy loop in Arrived
            // runs zero times and the resource is only cached.
            var copies = entry.preloadCount == 0 ? 1 : entry.preloadCount;
            var pooled = entry.preloadCount > 0;
            try
            {
                rp_Main.LoadAsync(path, res => Arrived(res, copies, pooled, warmUp));
            }
            catch (Exception e)
            {
                Debugger.Error("<rp_Controller> [Loading] LoadAsync Error: " + e.Message);
                // Releases the wait after a throw, so the list goes on to the next entry.
                State = States.Ready;
            }
            var slow = false;
            while (State == States.Wait)
            {
                yield return null;
                timer += EngineTime.DeltaTime;
                if (!slow)
                {
                    // The first log comes once the wait passes 0.25 seconds, later ones every
                    // second frame.
                    if (timer <= SlowLoadSeconds) continue;
                    slow = true;
                }
                else
                {
                    if (State != States.Wait) break;
                    yield return null;
                }
                TooLong(path, timer);
            }
            timer = 0f;
            yield return null;
            done++;
            // Holding back 0.01 keeps the value below full until the last event: 1 of 4 gives
            // 0.24, 4 of 4 gives 0.99.
            ProgressEvents.Invoke(Progress(done, count) - 0.01f);
        }
        foreach (var copy in warmUp) EngineObject.Destroy(copy);
        // With an empty list Progress would divide 0 by 0 and give NaN, so 1 is reported directly.
        ProgressEvents.Invoke(count == 0 ? 1f : Progress(done, count));
        yield return null;
        // Hides the pooled copies, since rp_Main.Instantiate reuses only inactive ones.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.SetActive(false);
        EndEvents.Invoke(true);
    }

    /// <summary>done ÷ (count ÷ 100) ÷ 100 in single precision, as the progress bar has always shown it.</summary>
    internal static float Progress(int done, int count)
    {
        float hundredth = count / 100f;
        float percent = done / hundredth;
        return percent / 100f;
    }

    private static void TooLong(string path, float timer) =>
        Debugger.Error("<rp_Controller> [Loading] Preloading Too Long. Resource: " + path + " [" + timer + "]");

    private void Arrived(EngineObject? res, int copies, bool pooled, List<GameObject> warmUp)
    {
        switch (res)
        {
            case GameObject template:
                for (var i = 0; i < copies; i++)
                {
                    var copy = EngineObject.Instantiate(template, Transform.Position, Quaternion.Identity, Transform);
                    if (pooled) rp_Main.AddToPool(template, copy);
                    else warmUp.Add(copy);
                }
                break;
            case Material material:
                // One sphere serves every material; each new one replaces the last.
                if (!warmUpRenderer.Exists())
                {
                    var sphere = Primitives.Create(PrimitiveKind.Sphere, name: "WarmUp");
                    sphere.Transform.Position = Transform.Position;
                    sphere.Transform.SetParent(Transform, worldPositionStays: true);
                    warmUpRenderer = sphere.GetComponent<MeshRenderer>();
                }
                if (warmUpRenderer is not null) warmUpRenderer.SharedMaterial = material;
                break;
            case null:
                Debugger.Error("<rp_Controller> [Loading] Asset not found.");
                break;
        }
        State = States.Ready;
    }
}
