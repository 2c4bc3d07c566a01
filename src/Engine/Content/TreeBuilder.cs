using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.Content;

/// <summary>
/// Checks parsed trees (off the main thread) and builds them into live objects (on the main thread,
/// inside a creation batch): every object and component first, then every field, so references
/// resolve and nothing wakes before the whole tree is filled.
/// </summary>
internal static class TreeBuilder
{
    /// <summary>Reads every field in check mode; returns the assets the tree names, each with the place it was first named.</summary>
    public static Dictionary<(string Path, Type Type), (string File, string JsonPath)> Check(IEnumerable<ObjectNode> roots)
    {
        var assets = new HashSet<(string, Type)>();
        var firstUse = new Dictionary<(string, Type), (string, string)>();
        foreach (var node in roots.SelectMany(r => r.Walk()))
            foreach (var cn in node.Components)
                foreach (var f in cn.Fields.Values)
                {
                    ValueReader.Read(f.Value, f.Member.Type, f.Path, new ReadContext(f.File, f.Scope, live: false) { Assets = assets });
                    foreach (var a in assets) firstUse.TryAdd(a, (f.File, f.Path));
                }
        return firstUse;
    }

    /// <summary>Loads the named assets before any object is made, so a bad asset leaves nothing half-built.</summary>
    public static void LoadAssets(Dictionary<(string Path, Type Type), (string File, string JsonPath)> assets)
    {
        foreach (var ((path, type), (file, at)) in assets) Resources.LoadForContent(path, type, file, at);
    }

    public static GameObject Create(ObjectNode n, Transform? parent)
    {
        var go = new GameObject(n.Name, n.Active, n.Rect) { Layer = n.Layer, Tag = n.Tag, IsStatic = n.Static };
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        var t = go.Transform;
        t.LocalPosition = n.Position;
        t.LocalRotation = Rotations.Euler(n.Euler);
        t.LocalScale = n.Scale;
        if (t is RectTransform r)
        {
            r.AnchorMin = n.AnchorMin;
            r.AnchorMax = n.AnchorMax;
            r.Pivot = n.Pivot;
            r.AnchoredPosition = n.AnchoredPosition;
            r.SizeDelta = n.SizeDelta;
        }
        n.Live = go;
        foreach (var cn in n.Components)
        {
            var c = go.AddComponent(cn.Type);
            if (c is Behaviour b) b.Enabled = cn.Enabled;
            cn.Live = c;
        }
        foreach (var child in n.Children) Create(child, t);
        return go;
    }

    public static void Fill(IEnumerable<ObjectNode> roots)
    {
        foreach (var node in roots.SelectMany(r => r.Walk()))
            foreach (var cn in node.Components)
                foreach (var f in cn.Fields.Values)
                {
                    var value = ValueReader.Read(f.Value, f.Member.Type, f.Path, new ReadContext(f.File, f.Scope, live: true));
                    f.Member.Set(cn.Live!, value);
                }
    }
}
