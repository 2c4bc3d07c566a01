/*
 * Holds one object as plain data between parsing and building. TreeParser fills it and lets prefab
 * instances overwrite its values, then TreeBuilder.Create turns it into a GameObject and stores
 * that in Live, which is null until then. Values no JSON key sets keep the defaults here.
 */
using System.Numerics;
using Engine.Objects;

namespace Engine.Content;

/// <summary>One object of a parsed scene or prefab with prefab instances expanded; built into a live object on the main thread.</summary>
internal sealed class ObjectNode(string file, string path)
{
    public string File { get; } = file;
    public string Path { get; } = path;
    public string Name { get; set; } = "GameObject";
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = GameObject.Untagged;
    public bool Static { get; set; }
    public bool Rect { get; set; }
    public Vector3 Position { get; set; }
    public Vector3 Euler { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    public List<ComponentNode> Components { get; } = [];
    public List<ObjectNode> Children { get; } = [];
    public GameObject? Live { get; set; }

    /// <summary>
    /// Lazy and depth first, parent before children: A with children B (holding C) and D gives A,
    /// B, C, D.
    /// </summary>
    public IEnumerable<ObjectNode> Walk()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var n in c.Walk())
                yield return n;
    }

    /// <summary>
    /// Names are relative to this node, whose own name is not part of the path. An empty path
    /// returns this node, and among children of equal name the first wins.
    /// </summary>
    public ObjectNode? FindPath(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.Children.FirstOrDefault(c => c.Name == part);
            if (node is null) return null;
        }
        return node;
    }
}
