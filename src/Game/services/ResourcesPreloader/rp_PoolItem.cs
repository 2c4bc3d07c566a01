using Engine.Objects;

namespace ResourcesPreloader;

/// <summary>
/// Marks a pooled template (content sets <see cref="path"/> to its load path). When a copy first
/// runs, the marker of its hierarchy root is registered, which lets <see cref="rp_Main.Destroy"/>
/// hand that root back to its pool.
/// </summary>
public class rp_PoolItem : Behaviour
{
    /// <summary>Registered as the marker of its hierarchy root; run-time state, so copies never inherit it.</summary>
    public bool isRoot { get; private set; }

    public string path = "";

    public static Dictionary<Transform, rp_PoolItem> allPool = new(ReferenceEqualityComparer.Instance);
    public static HashSet<Transform> rootPool = new(ReferenceEqualityComparer.Instance);

    protected override void Start()
    {
        if (isRoot) return;
        var root = RootOf(Transform);
        if (rootPool.Contains(root)) return;
        var marker = root.GetComponent<rp_PoolItem>() ?? root.GameObject.AddComponent<rp_PoolItem>();
        marker.isRoot = true;
        allPool[root] = marker;
        rootPool.Add(root);
    }

    protected override void OnDestroy()
    {
        rp_Main.OnDestroy(path, GameObject);
        if (isRoot) rootPool.Remove(Transform);
        if (allPool.TryGetValue(Transform, out var m) && m == this) allPool.Remove(Transform);
    }

    /// <summary>
    /// The top of the hierarchy, except that the preloader's object is a shelf, not a parent: a copy
    /// resting there is its own root, so preloaded copies can be handed back like any other.
    /// </summary>
    private static Transform RootOf(Transform t)
    {
        var shelf = rp_Main.Controller.Exists() ? rp_Main.Controller.Transform : null;
        while (t.Parent is { } p && p != shelf) t = p;
        return t;
    }

    internal static void ResetForTests()
    {
        allPool.Clear();
        rootPool.Clear();
    }
}
