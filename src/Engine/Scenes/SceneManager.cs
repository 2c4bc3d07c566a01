using Engine.Diagnostics;
using Engine.Objects;
using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>
/// Loaded scenes, the build list and scene loading. Loads are applied at the end of a frame:
/// a single load tears down every loaded scene but the kept one, then builds the new scene;
/// an additive load builds it beside the others. Main thread only.
/// </summary>
public static class SceneManager
{
    public const string StartSceneName = "Start";
    public const string BootSceneName = "Boot";
    public const string KeptSceneName = "KeptAcrossLoads";

    private static readonly List<Scene> Loaded = [];
    private static readonly List<SceneLoadOperation> Pending = [];
    private static ISceneSource source = new CodeSceneSource();
    private static string[] buildList = [];
    private static Scene? active;
    private static Scene? kept;
    private static Scene? building;

    /// <summary>Fires after a scene is built and its objects woke, before its load operation completes.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    public static event Action<Scene>? SceneUnloaded;

    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Scene names by build index: "Start" first, "Boot" second, then the rest in name order.</summary>
    public static IReadOnlyList<string> BuildList => buildList;

    /// <summary>Loaded scenes in load order; the kept scene is not among them.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>The scene new objects go to, and whose settings apply.</summary>
    public static Scene ActiveScene => active ??= CreateUntitled();

    /// <summary>Objects moved here survive single loads.</summary>
    public static Scene KeptScene => kept ??= new Scene(KeptSceneName, -1) { IsLoaded = true };

    internal static bool HasKeptScene => kept is not null;

    /// <summary>Sets where scenes come from and derives the build list from its scene names.</summary>
    public static void UseSource(ISceneSource sceneSource)
    {
        source = sceneSource;
        buildList = OrderBuildList(sceneSource.SceneNames);
    }

    /// <summary>"Start" at 0 and "Boot" at 1 when present, then the other names in ordinal order.</summary>
    public static string[] OrderBuildList(IEnumerable<string> names)
    {
        var set = names.Distinct(StringComparer.Ordinal).ToList();
        var list = new List<string>();
        foreach (var fixedName in new[] { StartSceneName, BootSceneName })
            if (set.Remove(fixedName)) list.Add(fixedName);
        set.Sort(StringComparer.Ordinal);
        list.AddRange(set);
        return [.. list];
    }

    public static int GetBuildIndex(string name) => Array.IndexOf(buildList, name);

    /// <summary>Whether a scene of that name can be loaded: in the build list, or now offered by the source (a mounted bundle's).</summary>
    public static bool HasScene(string name) => GetBuildIndex(name) >= 0 || source.SceneNames.Contains(name);

    public static Scene? GetSceneByName(string name) => Loaded.FirstOrDefault(s => s.Name == name);

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == kept) return false;
        var old = active;
        active = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Moves the root of <paramref name="go"/> to the kept scene.</summary>
    public static void KeepAcrossLoads(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == KeptScene) return;
        root.Scene.RemoveRoot(root);
        root.Transform.SetSceneRecursive(KeptScene);
        KeptScene.AddRoot(root);
    }

    /// <summary>Queues a load for the end of this frame. The scene is read now; a missing or malformed one is logged and nothing changes.</summary>
    public static SceneLoadOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        try
        {
            op.Plan = PrepareChecked(name, null);
            op.Progress = 0.9f;
        }
        catch (Exception e)
        {
            Fail(op, e);
            return op;
        }
        Pending.Add(op);
        return op;
    }

    public static SceneLoadOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadScene(NameAt(buildIndex), mode);

    /// <summary>Reads the scene on a worker thread; the build happens at the end of the first frame after reading is done.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        var progress = new Progress(op);
        BackgroundWork.Begin();
        op.Completed += _ => BackgroundWork.End();
        op.Preparing = Task.Run(() => PrepareChecked(name, progress));
        Pending.Add(op);
        return op;
    }

    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadSceneAsync(NameAt(buildIndex), mode);

    /// <summary>Tears a loaded scene down at once. The last loaded scene can't be unloaded.</summary>
    public static bool UnloadScene(Scene scene)
    {
        if (!Loaded.Contains(scene) || Loaded.Count == 1) return false;
        Unload(scene);
        if (active == scene) SetActiveScene(Loaded[0]);
        return true;
    }

    internal static Scene SceneForNewObjects() => building ?? ActiveScene;

    /// <summary>
    /// Set by hosts that step a fixed frame time (tests, recorded play): a scene read on a worker is
    /// waited for at the end of the frame that asked for it, so scenes are built on the same frames
    /// however fast the machine reads, and recorded input meets the same scene every time.
    /// </summary>
    public static bool ReadsInStep { get; set; }

    internal static void ProcessPendingLoads()
    {
        if (Pending.Count == 0) return;
        foreach (var op in Pending.ToArray())
        {
            // Waited for without throwing: a failed read is reported below.
            if (ReadsInStep && op.Preparing is { IsCompleted: false } reading) Task.WhenAny(reading).Wait();
            if (op.Preparing is { IsCompleted: false }) continue;
            Pending.Remove(op);
            if (op.Preparing is { } t)
            {
                if (t.IsFaulted)
                {
                    Fail(op, t.Exception!.GetBaseException());
                    continue;
                }
                op.Plan = t.Result;
            }
            Apply(op);
        }
    }

    private static void Apply(SceneLoadOperation op)
    {
        var scene = new Scene(op.SceneName, GetBuildIndex(op.SceneName));
        var previousBuilding = building;
        building = scene;
        var lifecycle = EngineRuntime.Lifecycle;
        lifecycle.BeginBatch();
        try
        {
            op.Plan!.Build(scene);
        }
        catch (Exception e)
        {
            building = previousBuilding;
            // Nothing of a half-built scene stays, and the loaded scenes are untouched.
            foreach (var root in scene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
            lifecycle.EndBatch();
            Fail(op, e);
            return;
        }
        building = previousBuilding;

        // The new scene is built but not awake: the old scenes go first, so their OnDestroy
        // runs before any new Awake.
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var s in Loaded.ToArray()) Unload(s);
            lifecycle.FlushDestroys();
        }
        scene.IsLoaded = true;
        Loaded.Add(scene);
        Finder.StructureChanged();
        if (op.Mode == LoadSceneMode.Single || active is null || !active.IsLoaded) SetActiveScene(scene);
        lifecycle.EndBatch();

        Log.Info($"Scene '{scene.Name}' loaded ({op.Mode}).");
        try { SceneLoaded?.Invoke(scene, op.Mode); }
        catch (Exception e) { Log.Exception(e); }
        op.Finish(scene, null);
    }

    private static void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        Finder.StructureChanged();
        if (active == scene) active = null;
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static IScenePlan PrepareChecked(string name, IProgress<float>? progress)
    {
        if (GetBuildIndex(name) < 0 && !source.SceneNames.Contains(name))
            throw new KeyNotFoundException($"Scene '{name}' is not in the build list.");
        return source.Prepare(name, progress);
    }

    private static void Fail(SceneLoadOperation op, Exception e)
    {
        Log.Error($"Loading scene '{op.SceneName}' failed: {e.Message}");
        op.Finish(null, e.Message);
    }

    private static string NameAt(int buildIndex) =>
        buildIndex >= 0 && buildIndex < buildList.Length ? buildList[buildIndex] : $"#{buildIndex}";

    private static Scene CreateUntitled()
    {
        var s = new Scene("Untitled", -1) { IsLoaded = true };
        Loaded.Add(s);
        Finder.StructureChanged();
        return s;
    }

    internal static void Reset()
    {
        Loaded.Clear();
        Finder.StructureChanged();
        Pending.Clear();
        active = null;
        kept = null;
        building = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
        source = new CodeSceneSource();
        buildList = [];
    }

    /// <summary>Enumerates every object of the loaded scenes, then of the kept scene, depth first.</summary>
    internal static IEnumerable<GameObject> AllObjects()
    {
        foreach (var s in Loaded.ToArray())
            foreach (var go in Walk(s))
                yield return go;
        if (kept is not null)
            foreach (var go in Walk(kept))
                yield return go;
    }

    private static IEnumerable<GameObject> Walk(Scene s)
    {
        foreach (var root in s.RootObjects.ToArray())
            foreach (var go in Walk(root))
                yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go)
    {
        if (go.IsDestroyed) yield break;
        yield return go;
        foreach (var child in go.Transform.Children.ToArray())
            foreach (var g in Walk(child.GameObject))
                yield return g;
    }

    private sealed class Progress(SceneLoadOperation op) : IProgress<float>
    {
        // Reading is 90% of a load; the build on the main thread is the rest.
        public void Report(float value) => op.Progress = Math.Clamp(value, 0f, 1f) * 0.9f;
    }
}
