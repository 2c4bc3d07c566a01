using Engine.Objects;

namespace Engine.Scenes;

/// <summary>
/// Finds components and objects across the loaded scenes. The order is stable: scenes in load
/// order, then the kept scene; within a scene, roots in order, depth first; components in order.
/// </summary>
public static class Finder
{
    private static int structureVersion;

    /// <summary>
    /// Called on every change of what a scene walk would see: objects and components added,
    /// removed, destroyed or (de)activated, parents and scenes changed. Cached finds start over.
    /// </summary>
    internal static void StructureChanged() => structureVersion++;

    /// <summary>
    /// <see cref="All{T}"/> as of the last change of the scenes' structure: one walk per change
    /// instead of one per call. The array is shared; callers only read it, and still check each
    /// component's own enabled state.
    /// </summary>
    internal static T[] Cached<T>() where T : class
    {
        if (CachedFind<T>.Version != structureVersion)
        {
            CachedFind<T>.Refresh();
            CachedFind<T>.Version = structureVersion;
        }
        return CachedFind<T>.Items;
    }

    private static class CachedFind<T> where T : class
    {
        public static int Version = -1;
        public static T[] Items = [];
        private static readonly List<T> Found = [];

        // Most changes (a hint shown, an effect spawned) leave a type's list as it was: then the
        // array stays, and the walk itself makes nothing.
        public static void Refresh()
        {
            Found.Clear();
            var scenes = SceneManager.LoadedScenes;
            for (var i = 0; i < scenes.Count; i++) CollectActive(scenes[i], Found);
            if (SceneManager.HasKeptScene) CollectActive(SceneManager.KeptScene, Found);
            if (!SameItems(Found, Items)) Items = [.. Found];
        }
    }

    private static bool SameItems<T>(List<T> found, T[] items) where T : class
    {
        if (found.Count != items.Length) return false;
        for (var i = 0; i < items.Length; i++)
            if (!ReferenceEquals(found[i], items[i])) return false;
        return true;
    }

    // The same objects in the same order as the walk of AllObjects, without its snapshots: nothing
    // runs while it collects. A destroyed object's children are left out with it.
    private static void CollectActive<T>(Scene scene, List<T> into) where T : class
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) CollectActive(roots[i], into);
    }

    private static void CollectActive<T>(GameObject go, List<T> into) where T : class
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchy)
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in go.Transform.Children) CollectActive(child.GameObject, into);
    }

    /// <summary>The first component of type T on an object active in the hierarchy (or any, with <paramref name="includeInactive"/>).</summary>
    public static T? First<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive)
        {
            var found = Cached<T>();
            return found.Length > 0 ? found[0] : null;
        }
        foreach (var go in SceneManager.AllObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public static T[] All<T>(bool includeInactive = false) where T : class =>
        includeInactive ? Walk<T>(includeInactive: true) : [.. Cached<T>()];

    /// <summary>
    /// <see cref="All{T}"/> without a copy, for a look-up made every frame: valid until the scenes
    /// next change, so read it at once and keep nothing of it.
    /// </summary>
    public static ReadOnlySpan<T> AllShared<T>() where T : class => Cached<T>();

    private static T[] Walk<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in SceneManager.AllObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return [.. list];
    }

    /// <summary>An active object by name, or by a path "root/child" from a root.</summary>
    public static GameObject? FindObject(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash < 0)
        {
            foreach (var go in SceneManager.AllObjects())
                if (go.ActiveInHierarchy && go.Name == nameOrPath) return go;
            return null;
        }
        var path = nameOrPath.TrimStart('/');
        slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var go in SceneManager.AllObjects())
        {
            if (go.Transform.ParentField is not null || go.Name != rootName) continue;
            var t = slash < 0 ? go.Transform : go.Transform.Find(path[(slash + 1)..]);
            if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }
}
