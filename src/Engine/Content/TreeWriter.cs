/*
 * Turns live GameObject trees into a JSON array with one node per root and the children nested
 * inside. Collect first gathers the whole set of objects, because a reference may point to one
 * that is written later. WriteObject then builds the nodes depth first, while ValueWriter asks the
 * shared WriteContext for the ids of referenced objects. The ids go into the nodes last, once
 * every value that can ask for one has been written.
 */
using System.Text.Json.Nodes;
using Engine.Objects;

namespace Engine.Content;

/// <summary>Writes live object trees in the scene and prefab format; prefab instances are written out whole.</summary>
internal static class TreeWriter
{
    public static JsonArray WriteRoots(IEnumerable<GameObject> roots, string what)
    {
        var list = roots.Where(r => !r.IsDestroyed).ToList();
        var tree = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var r in list) Collect(r, tree);
        var w = new WriteContext(tree, what);
        var nodes = new Dictionary<GameObject, JsonObject>(ReferenceEqualityComparer.Instance);
        var array = new JsonArray();
        foreach (var r in list) array.Add(WriteObject(r, w, nodes));
        // Every object with an id needs an entry in nodes or this lookup throws, so Collect and
        // WriteObject must skip the same destroyed children. Inserting at 0 puts the id ahead of
        // the name.
        foreach (var (go, id) in w.Ids) nodes[go].Insert(0, "id", id);
        return array;
    }

    private static void Collect(GameObject go, HashSet<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.Transform.Children)
            if (!c.IsDestroyed) Collect(c.GameObject, into);
    }

    private static JsonObject WriteObject(GameObject go, WriteContext w, Dictionary<GameObject, JsonObject> nodes)
    {
        var o = new JsonObject { ["name"] = go.Name };
        nodes[go] = o;
        // These four keys are written only when they differ from the default, so a missing key
        // stands for active, layer 0, untagged and not static.
        if (!go.ActiveSelf) o["active"] = false;
        if (go.Layer != 0) o["layer"] = go.Layer;
        if (go.Tag != GameObject.Untagged) o["tag"] = go.Tag;
        if (go.IsStatic) o["static"] = true;
        var t = go.Transform;
        if (t is RectTransform r)
        {
            var rect = new JsonObject
            {
                ["anchorMin"] = ValueWriter.Write(r.AnchorMin, typeof(System.Numerics.Vector2), w),
                ["anchorMax"] = ValueWriter.Write(r.AnchorMax, typeof(System.Numerics.Vector2), w),
                ["pivot"] = ValueWriter.Write(r.Pivot, typeof(System.Numerics.Vector2), w),
                ["anchoredPosition"] = ValueWriter.Write(r.AnchoredPosition, typeof(System.Numerics.Vector2), w),
                ["sizeDelta"] = ValueWriter.Write(r.SizeDelta, typeof(System.Numerics.Vector2), w),
            };
            // For a rect, rotation and scale appear only when they differ from identity and one; a
            // plain transform below writes all three keys.
            if (t.LocalRotation != System.Numerics.Quaternion.Identity) rect["rotation"] = ValueWriter.Write(t.LocalEulerAngles, typeof(System.Numerics.Vector3), w);
            if (t.LocalScale != System.Numerics.Vector3.One) rect["scale"] = ValueWriter.Write(t.LocalScale, typeof(System.Numerics.Vector3), w);
            o["rect"] = rect;
        }
        else
        {
            o["transform"] = new JsonObject
            {
                ["position"] = ValueWriter.Write(t.LocalPosition, typeof(System.Numerics.Vector3), w),
                ["rotation"] = ValueWriter.Write(t.LocalEulerAngles, typeof(System.Numerics.Vector3), w),
                ["scale"] = ValueWriter.Write(t.LocalScale, typeof(System.Numerics.Vector3), w),
            };
        }
        var comps = new JsonArray();
        foreach (var c in go.Components)
        {
            // The transform was already written above under its own key, so it must not show up
            // again as a component.
            if (c is Transform || c.IsDestroyed) continue;
            var co = new JsonObject { ["type"] = TypeRegistry.NameOf(c.GetType()) };
            if (c is Behaviour { Enabled: false }) co["enabled"] = false;
            // WriteMembers appends to the object it is given, which keeps "type" and "enabled"
            // ahead of the members.
            comps.Add(ValueWriter.WriteMembers(c, TypeModel.For(c.GetType()), co, w));
        }
        if (comps.Count > 0) o["components"] = comps;
        var kids = new JsonArray();
        foreach (var child in t.Children)
            if (!child.IsDestroyed) kids.Add(WriteObject(child.GameObject, w, nodes));
        if (kids.Count > 0) o["children"] = kids;
        return o;
    }
}
