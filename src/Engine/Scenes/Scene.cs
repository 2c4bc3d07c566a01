/*
 * Keeps one scene's roots in order and reports each change to Finder, so cached finds walk again;
 * an object's own scene link is set by the caller.
 */
using Engine.Objects;

namespace Engine.Scenes;

/// <summary>A loaded set of root objects. Build index -1 for scenes outside the build list.</summary>
public sealed class Scene
{
    private static int lastHandle;
    private readonly List<GameObject> roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        // Starts at 1; the atomic increment keeps handles distinct across threads.
        Handle = Interlocked.Increment(ref lastHandle);
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>
    /// A live view, so loops that destroy roots copy it first.
    /// </summary>
    public IReadOnlyList<GameObject> RootObjects => roots;

    public int RootCount => roots.Count;

    internal void AddRoot(GameObject go)
    {
        roots.Add(go);
        Finder.StructureChanged();
    }

    internal void RemoveRoot(GameObject go)
    {
        roots.Remove(go);
        Finder.StructureChanged();
    }

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        roots.Remove(go);
        // The index applies after removal: moving A to 2 in A, B, C gives B, C, A.
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        Finder.StructureChanged();
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
