using System.Numerics;
using Engine.Objects;
using ResourcesPreloader.Scriptables;

namespace ResourcesPreloader;

/// <summary>
/// The one way the game loads resources by path: a cache for the life of the process (a path that
/// names nothing is cached as nothing) and pools of ready copies of selected templates. Main thread only.
/// </summary>
public static partial class rp_Main
{
    private static Store State = new();

    public static rp_Parameters? Params => State.Params;

    /// <summary>The first controller to start; handed-back copies wait under its object.</summary>
    public static rp_Controller? Controller => State.Controller;

    public static Dictionary<string, EngineObject?> PrerloadedObjects => State.PrerloadedObjects;

    public static Dictionary<GameObject, List<GameObject>> ObjectsPulling => State.ObjectsPulling;

    public static void Init(rp_Controller c)
    {
        if (State.Params is not null) return;
        State.Controller = c;
        State.Params = Load<rp_Parameters>(rp_Parameters.AssetPath);
    }

    public static GameObject Instantiate(GameObject target, bool activate) =>
        Instantiate(target, Vector3.Zero, Quaternion.Identity, null, activate);

    public static GameObject Instantiate(GameObject target, Transform? parent, bool activate) =>
        Instantiate(target, Vector3.Zero, Quaternion.Identity, parent, activate);

    public static GameObject Instantiate(GameObject target, Vector3 pos, bool activate) =>
        Instantiate(target, pos, Quaternion.Identity, null, activate);

    public static GameObject Instantiate(GameObject target, Vector3 pos, Quaternion rot, bool activate) =>
        Instantiate(target, pos, rot, null, activate);

    /// <summary>
    /// The first live inactive copy of a pooled template, else a new copy (pooled when the template
    /// is). With a parent, the local pose is <paramref name="pos"/> and <paramref name="rot"/>, or the
    /// template's own where they are zero and identity; without one a reused copy keeps its world pose.
    /// </summary>
    public static GameObject Instantiate(GameObject target, Vector3 pos, Quaternion rot, Transform? parent, bool activate)
    {
        State.ObjectsPulling.TryGetValue(target, out var pool);
        var copy = pool?.FirstOrDefault(static c => c.Exists() && !c.ActiveSelf);
        if (copy is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: true);
        }
        else
        {
            copy = EngineObject.Instantiate(target, pos, rot, parent);
            pool?.Add(copy);
        }
        if (parent is not null) ApplyLocalPose(copy.Transform, target.Transform, pos, rot);
        copy.SetActive(activate);
        return copy;
    }

    /// <summary>Hands a pooled copy back to its pool; destroys anything else.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go is null) return;
        if (IsPooled(go))
        {
            go.Transform.SetParent(State.Controller.Exists() ? State.Controller.Transform : null, worldPositionStays: true);
            go.SetActive(false);
            return;
        }
        EngineObject.Destroy(go);
    }

    /// <summary>Removes <paramref name="go"/> from the pool of the template cached under <paramref name="path"/> and destroys it; nothing otherwise.</summary>
    public static void FullDestroy(string path, GameObject go)
    {
        if (PoolOf(path) is not { } pool || !pool.Remove(go)) return;
        EngineObject.Destroy(go);
    }

    /// <summary>A pooled object is gone: it leaves the pool of the template cached under <paramref name="path"/>.</summary>
    public static void OnDestroy(string? path, GameObject go)
    {
        if (string.IsNullOrEmpty(path)) return;
        PoolOf(path)?.Remove(go);
    }

    public static void AddToPool(GameObject target, GameObject o)
    {
        if (!State.ObjectsPulling.TryGetValue(target, out var pool)) State.ObjectsPulling[target] = pool = [];
        if (!pool.Contains(o)) pool.Add(o);
    }

    internal static void ResetForTests()
    {
        State = new Store();
        AsyncLoader = DefaultAsyncLoader;
        rp_PoolItem.ResetForTests();
        rp_Controller.State = rp_Controller.States.Ready;
    }

    private static bool IsPooled(GameObject go) =>
        rp_PoolItem.allPool.TryGetValue(go.Transform, out var marker)
        && !string.IsNullOrEmpty(marker.path)
        && PoolOf(marker.path) is { } pool
        && pool.Contains(go);

    private static List<GameObject>? PoolOf(string path) =>
        State.PrerloadedObjects.TryGetValue(path, out var cached) && cached is GameObject template
        && State.ObjectsPulling.TryGetValue(template, out var pool) ? pool : null;

    private static void ApplyLocalPose(Transform copy, Transform template, Vector3 pos, Quaternion rot)
    {
        copy.LocalPosition = pos.LengthSquared() < 1e-10f ? template.LocalPosition : pos;
        copy.LocalRotation = Quaternion.Dot(rot, Quaternion.Identity) > 0.999999f ? template.LocalRotation : rot;
        copy.LocalScale = template.LocalScale;
    }

    private sealed class Store
    {
        public rp_Parameters? Params;
        public rp_Controller? Controller;
        public readonly Dictionary<string, EngineObject?> PrerloadedObjects = new(StringComparer.Ordinal);
        public readonly Dictionary<GameObject, List<GameObject>> ObjectsPulling = new(ReferenceEqualityComparer.Instance);
    }
}
