/*
 * Parses JSON objects recursively into ObjectNodes, handing any object with a "prefab" key to
 * ParseInstance. That parses the prefab file in a scope of its own, then lays the instance's keys
 * and overrides over the result. Component fields are matched to members but their values stay raw
 * JSON in FieldValue, because a reference may name an id that is parsed later; TreeBuilder reads
 * them once the tree is complete. The scope and the prefab stack are shared and changed throughout
 * the recursion, and bad content ends it with a ContentException.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Objects;

namespace Engine.Content;

/// <summary>
/// Turns the object trees of scene and prefab files into <see cref="ObjectNode"/>s, expanding prefab
/// instances and applying their overrides. Touches no live object; may run on a worker thread.
/// </summary>
internal static class TreeParser
{
    private static readonly string[] ObjectKeys = ["id", "name", "active", "layer", "tag", "static", "transform", "rect", "components", "children"];
    /// <summary>
    /// Has no "components" or "children": an instance changes what is inside its prefab through
    /// "overrides".
    /// </summary>
    private static readonly string[] InstanceKeys = ["prefab", "id", "name", "active", "layer", "tag", "static", "transform", "rect", "overrides"];
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];
    /// <summary>
    /// A rect is placed by "anchoredPosition" and so has no "position", but it shares "rotation"
    /// and "scale" with a plain transform.
    /// </summary>
    private static readonly string[] RectKeys = ["anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "rotation", "scale"];
    private static readonly string[] OverrideKeys = ["path", "active", "type", "enabled", "fields"];

    /// <summary>
    /// The scope collects ids as a side effect. The stack lists the prefab files being expanded,
    /// outermost first; PrefabDefinition starts it with its own file so that a prefab naming itself
    /// is caught.
    /// </summary>
    public static ObjectNode ParseObject(JsonElement e, string file, string path, Scope scope, List<string> prefabStack)
    {
        // A null scope is enough because only plain values such as strings, flags, numbers and
        // vectors are read with this context; component fields carry their own scope.
        var c = new ReadContext(file, null, live: true);
        if (e.ValueKind != JsonValueKind.Object) throw c.Fail(path, "expected an object");
        if (e.TryGetProperty("prefab", out _)) return ParseInstance(e, file, path, scope, prefabStack);
        ContentFiles.OnlyKeys(e, path, c, ObjectKeys);

        var node = new ObjectNode(file, path);
        ApplyObjectKeys(node, e, path, c);
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw c.Fail($"{path}.components", "expected an array");
            var i = 0;
            foreach (var ce in comps.EnumerateArray())
                node.Components.Add(ParseComponent(ce, file, $"{path}.components[{i++}]", scope));
        }
        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw c.Fail($"{path}.children", "expected an array");
            var i = 0;
            foreach (var ke in kids.EnumerateArray())
                node.Children.Add(ParseObject(ke, file, $"{path}.children[{i++}]", scope, prefabStack));
        }
        // Runs after the children, so if a parent and its child share an id, the error is reported
        // at the parent.
        Register(e, node, path, scope, c, null);
        return node;
    }

    private static ObjectNode ParseInstance(JsonElement e, string file, string path, Scope outer, List<string> prefabStack)
    {
        var c = new ReadContext(file, null, live: true);
        ContentFiles.OnlyKeys(e, path, c, InstanceKeys);
        var prefab = ValueReader.ExpectString(e.GetProperty("prefab"), $"{path}.prefab", c);
        var problem = Resources.CheckForContent(prefab, typeof(GameObject));
        if (problem is not null) throw c.Fail($"{path}.prefab", problem);
        var prefabFile = prefab + Resources.PrefabExtension;
        // Only the current chain of files counts. A holding B holding A fails here, while two B
        // instances side by side pass, since each is popped after its parse.
        if (prefabStack.Contains(prefabFile)) throw c.Fail($"{path}.prefab", $"prefab '{prefab}' contains itself");

        // Inner ids get a separate scope, so two instances of one prefab can hold the same ids
        // without a clash.
        var inner = new Scope();
        prefabStack.Add(prefabFile);
        var root = ParseObject(ContentFiles.Parse(prefabFile).RootElement, prefabFile, "$", inner, prefabStack);
        prefabStack.RemoveAt(prefabStack.Count - 1);

        // Comes after the prefab's own parse so the instance wins, key by key. A prefab root with
        // scale 2 keeps it when the instance's "transform" gives only a position.
        ApplyObjectKeys(root, e, path, c);
        if (e.TryGetProperty("overrides", out var overrides))
        {
            if (overrides.ValueKind != JsonValueKind.Array) throw c.Fail($"{path}.overrides", "expected an array");
            var i = 0;
            // Overrides apply in file order, so a later one replaces an earlier one on the same
            // field.
            foreach (var o in overrides.EnumerateArray())
                ApplyOverride(root, o, prefab, $"{path}.overrides[{i++}]", outer, c);
        }
        Register(e, root, path, outer, c, inner);
        return root;
    }

    private static void ApplyOverride(ObjectNode root, JsonElement o, string prefab, string path, Scope outer, ReadContext c)
    {
        if (o.ValueKind != JsonValueKind.Object) throw c.Fail(path, "expected an object");
        ContentFiles.OnlyKeys(o, path, c, OverrideKeys);
        // Without "path" the empty string makes FindPath return the prefab's root.
        var at = o.TryGetProperty("path", out var pe) ? ValueReader.ExpectString(pe, $"{path}.path", c) : "";
        var target = root.FindPath(at) ?? throw c.Fail($"{path}.path", $"no object '{at}' in prefab '{prefab}'");
        if (o.TryGetProperty("active", out var ae)) target.Active = (bool)ValueReader.Read(ae, typeof(bool), $"{path}.active", c)!;
        if (!o.TryGetProperty("type", out var te))
        {
            if (o.TryGetProperty("fields", out _) || o.TryGetProperty("enabled", out _))
                throw c.Fail(path, "\"fields\" and \"enabled\" need the component's \"type\"");
            return;
        }
        var typeName = ValueReader.ExpectString(te, $"{path}.type", c);
        var type = TypeRegistry.ResolveComponent(typeName) ?? throw c.Fail($"{path}.type", $"unknown component type '{typeName}'");
        // Matches the exact type, not a base class, and takes the first such component on the
        // object.
        var component = target.Components.FirstOrDefault(x => x.Type == type)
            ?? throw c.Fail($"{path}.type", $"'{(at.Length == 0 ? root.Name : at)}' has no {type.Name}");
        if (o.TryGetProperty("enabled", out var en)) component.Enabled = (bool)ValueReader.Read(en, typeof(bool), $"{path}.enabled", c)!;
        if (!o.TryGetProperty("fields", out var fields)) return;
        if (fields.ValueKind != JsonValueKind.Object) throw c.Fail($"{path}.fields", "expected an object");
        var model = TypeModel.For(type);
        foreach (var f in fields.EnumerateObject())
        {
            var fp = $"{path}.fields.{f.Name}";
            if (!model.ByKey.TryGetValue(f.Name, out var member)) throw c.Fail(fp, $"unknown field '{f.Name}' of {type.Name}");
            // Replaces the prefab's whole value for this field. The outer scope and file go with
            // it, so an id in the override is looked up among the ids of the file that holds the
            // instance, while untouched fields keep the prefab's scope.
            component.Fields[f.Name] = new FieldValue(member, f.Value, c.File, fp, outer);
        }
    }

    private static ComponentNode ParseComponent(JsonElement e, string file, string path, Scope scope)
    {
        var c = new ReadContext(file, null, live: true);
        if (e.ValueKind != JsonValueKind.Object) throw c.Fail(path, "expected an object");
        if (!e.TryGetProperty("type", out var te)) throw c.Fail(path, "a component needs a \"type\"");
        var name = ValueReader.ExpectString(te, $"{path}.type", c);
        var type = TypeRegistry.ResolveComponent(name) ?? throw c.Fail($"{path}.type", $"unknown component type '{name}'");
        if (typeof(Transform).IsAssignableFrom(type)) throw c.Fail($"{path}.type", "the transform is given by the object's \"transform\" or \"rect\"");
        var node = new ComponentNode(type, file, path);
        var model = TypeModel.For(type);
        foreach (var p in e.EnumerateObject())
        {
            var fp = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "type":
                    continue;
                // Taken as the flag only for a Behaviour. On other components "enabled" falls
                // through to the field lookup below and fails unless the type has such a field.
                case "enabled" when typeof(Behaviour).IsAssignableFrom(type):
                    node.Enabled = (bool)ValueReader.Read(p.Value, typeof(bool), fp, c)!;
                    continue;
            }
            if (!model.ByKey.TryGetValue(p.Name, out var member)) throw c.Fail(fp, $"unknown field '{p.Name}' of {type.Name}");
            node.Fields[p.Name] = new FieldValue(member, p.Value, file, fp, scope);
        }
        return node;
    }

    /// <summary>
    /// Touches only the keys present, so it serves both a new node, over its defaults, and an
    /// expanded prefab root, over the prefab's values. Keys without a case are left to the callers.
    /// </summary>
    private static void ApplyObjectKeys(ObjectNode node, JsonElement e, string path, ReadContext c)
    {
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "name": node.Name = ValueReader.ExpectString(p.Value, at, c); break;
                case "active": node.Active = Read<bool>(p.Value, at, c); break;
                case "layer":
                    var layer = Read<int>(p.Value, at, c);
                    if (layer is < 0 or > 31) throw c.Fail(at, "a layer is 0 to 31");
                    node.Layer = layer;
                    break;
                case "tag": node.Tag = ValueReader.ExpectString(p.Value, at, c); break;
                case "static": node.Static = Read<bool>(p.Value, at, c); break;
                case "transform":
                    // Checking under "transform" alone is enough, since a clash needs both keys
                    // and this case then runs whichever comes first.
                    if (e.TryGetProperty("rect", out _)) throw c.Fail(at, "an object has \"transform\" or \"rect\", not both");
                    ReadPose(node, p.Value, at, c, TransformKeys);
                    break;
                case "rect":
                    // Is not set back to false by "transform", so an instance of a rect prefab
                    // stays a rect.
                    node.Rect = true;
                    ReadPose(node, p.Value, at, c, RectKeys);
                    break;
            }
        }
    }

    /// <summary>
    /// The caller's key list decides what is allowed for a transform or a rect; the switch covers
    /// both sets.
    /// </summary>
    private static void ReadPose(ObjectNode node, JsonElement e, string path, ReadContext c, string[] keys)
    {
        if (e.ValueKind != JsonValueKind.Object) throw c.Fail(path, "expected an object");
        ContentFiles.OnlyKeys(e, path, c, keys);
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "position": node.Position = Read<Vector3>(p.Value, at, c); break;
                case "rotation": node.Euler = Read<Vector3>(p.Value, at, c); break;
                case "scale": node.Scale = Read<Vector3>(p.Value, at, c); break;
                case "anchorMin": node.AnchorMin = Read<Vector2>(p.Value, at, c); break;
                case "anchorMax": node.AnchorMax = Read<Vector2>(p.Value, at, c); break;
                case "pivot": node.Pivot = Read<Vector2>(p.Value, at, c); break;
                case "anchoredPosition": node.AnchoredPosition = Read<Vector2>(p.Value, at, c); break;
                case "sizeDelta": node.SizeDelta = Read<Vector2>(p.Value, at, c); break;
            }
        }
    }

    /// <summary>
    /// The cast unboxes, so the reader must return exactly a T; null would throw for the value
    /// types used here.
    /// </summary>
    private static T Read<T>(JsonElement e, string path, ReadContext c) => (T)ValueReader.Read(e, typeof(T), path, c)!;

    private static void Register(JsonElement e, ObjectNode node, string path, Scope scope, ReadContext c, Scope? inner)
    {
        if (!e.TryGetProperty("id", out var ie)) return;
        var id = ValueReader.ExpectString(ie, $"{path}.id", c);
        // The slash is reserved for the joined ids made below, so a written id cannot be mistaken
        // for one.
        if (id.Length == 0 || id.Contains('/')) throw c.Fail($"{path}.id", "an id is a non-empty name without '/'");
        if (!scope.Ids.TryAdd(id, node)) throw c.Fail($"{path}.id", $"duplicate id '{id}'");
        if (inner is null) return;
        // Makes the prefab's ids reachable from outside: "lamp" in instance "room" becomes
        // "room/lamp", and "house/room/lamp" if that sits in a prefab placed as "house". An
        // instance without an id returned earlier, so its inner ids stay hidden.
        foreach (var (innerId, innerNode) in inner.Ids)
            if (!scope.Ids.TryAdd($"{id}/{innerId}", innerNode)) throw c.Fail($"{path}.id", $"duplicate id '{id}/{innerId}'");
    }
}
