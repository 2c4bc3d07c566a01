/*
 * Converts live values to JSON nodes, choosing the shape from the ValueKind of the declared type,
 * as ValueReader does on the way back. Write handles a single value, and WriteMembers loops over a
 * TypeModel and calls Write for each member, so nested objects recurse between the two. Object and
 * component references become ids taken from the WriteContext. What cannot be expressed, such as a
 * reference outside the written tree, is logged as a warning and saved as null, or left out if it
 * is an event call.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.Content;

/// <summary>Writes field values in the same shapes <see cref="ValueReader"/> reads.</summary>
internal static class ValueWriter
{
    public static JsonNode? Write(object? v, Type t, WriteContext w)
    {
        // A null event is written as an empty array, which ValueReader turns into an empty event.
        if (v is null) return TypeModel.KindOf(t) == ValueKind.Event ? new JsonArray() : null;
        switch (TypeModel.KindOf(t))
        {
            case ValueKind.Bool: return JsonValue.Create((bool)v);
            case ValueKind.Integer:
                // ulong has its own branch because Convert.ToInt64 throws for values above
                // long.MaxValue.
                return v is ulong u ? JsonValue.Create(u) : JsonValue.Create(Convert.ToInt64(v, CultureInfo.InvariantCulture));
            // Floats are not widened to double first, since 0.1f would then be written as
            // 0.10000000149011612.
            case ValueKind.Float: return v is double d ? JsonValue.Create(d) : JsonValue.Create((float)v);
            case ValueKind.String: return JsonValue.Create((string)v);
            case ValueKind.Enum: return JsonValue.Create(Convert.ToInt64(v, CultureInfo.InvariantCulture));
            case ValueKind.Vector2: { var x = (Vector2)v; return Numbers(x.X, x.Y); }
            case ValueKind.Vector3: { var x = (Vector3)v; return Numbers(x.X, x.Y, x.Z); }
            case ValueKind.Vector4: { var x = (Vector4)v; return Numbers(x.X, x.Y, x.Z, x.W); }
            case ValueKind.Quaternion: { var x = (Quaternion)v; return Numbers(x.X, x.Y, x.Z, x.W); }
            case ValueKind.Color: { var x = (Color)v; return Numbers(x.R, x.G, x.B, x.A); }
            case ValueKind.Rect: { var x = (Rect)v; return Numbers(x.X, x.Y, x.Width, x.Height); }
            // Boxing has already removed the nullable wrapper, so only the type has to be
            // unwrapped.
            case ValueKind.Nullable: return Write(v, Nullable.GetUnderlyingType(t)!, w);
            case ValueKind.Array:
            case ValueKind.List:
                {
                    var elem = TypeModel.ElementOf(t);
                    var arr = new JsonArray();
                    foreach (var item in (IEnumerable)v) arr.Add(Write(item, elem, w));
                    return arr;
                }
            case ValueKind.Dictionary:
                {
                    var elem = TypeModel.ElementOf(t);
                    var o = new JsonObject();
                    foreach (DictionaryEntry e in (IDictionary)v) o[(string)e.Key] = Write(e.Value, elem, w);
                    return o;
                }
            case ValueKind.GameObject:
                {
                    var go = (GameObject)v;
                    // The prefab test goes first, because a prefab is named by its resource path
                    // and needs no id from the written tree.
                    if (PrefabAssets.TryGet(go, out var def)) return new JsonObject { ["$asset"] = def.ResourcePath };
                    // A destroyed object never asks for an id and takes the same route as one
                    // outside the tree: a warning and null.
                    var id = go.IsDestroyed ? null : w.IdFor(go);
                    if (id is not null) return new JsonObject { ["$ref"] = id };
                    Log.Warning($"{w.What}: a reference to '{go.Name}' outside what is written is saved as null.");
                    return null;
                }
            case ValueKind.Component:
                {
                    var c = (Component)v;
                    var id = c.IsDestroyed ? null : w.IdFor(c.GameObject);
                    if (id is not null) return new JsonObject { ["$ref"] = id, ["component"] = TypeRegistry.NameOf(c.GetType()) };
                    Log.Warning($"{w.What}: a reference to '{c}' outside what is written is saved as null.");
                    return null;
                }
            case ValueKind.Asset:
                {
                    var a = (Asset)v;
                    // A sprite from an atlas needs its name as well as the path: for path
                    // "ui/icons" and name "ok" the result is "ui/icons#ok", provided
                    // "ui/icons.atlas.json" exists. Otherwise the path alone is written.
                    if (a.ResourcePath is { } path)
                        return new JsonObject { ["$asset"] = a is Sprite && a.Name.Length > 0 && Resources.FileExists(path + ".atlas.json") ? $"{path}#{a.Name}" : path };
                    Log.Warning($"{w.What}: the asset '{a.Name}' was not loaded from a resource and is saved as null.");
                    return null;
                }
            case ValueKind.Event:
                return WriteEvent((SceneEventBase)v, w);
            case ValueKind.Plain:
                return WriteMembers(v, TypeModel.For(v.GetType()), new JsonObject(), w);
            default:
                return null;
        }
    }

    public static JsonObject WriteMembers(object target, TypeModel model, JsonObject into, WriteContext w)
    {
        // Members holding null are written too, as explicit nulls. Keys already in the object stay
        // ahead of those added here, and the same object is returned.
        foreach (var m in model.Members) into[m.Key] = Write(m.Get(target), m.Type, w);
        return into;
    }

    private static JsonArray WriteEvent(SceneEventBase ev, WriteContext w)
    {
        var calls = new JsonArray();
        foreach (var call in ev.PersistentCalls)
        {
            var id = call.Target.IsDestroyed ? null : w.IdFor(call.Target.GameObject);
            if (id is null)
            {
                Log.Warning($"{w.What}: a call to '{call.MethodName}' on an object outside what is written is left out.");
                // The whole call is dropped instead of getting a null target, because ValueReader
                // rejects a call whose target is not an object.
                continue;
            }
            var o = new JsonObject
            {
                ["target"] = new JsonObject { ["$ref"] = id, ["component"] = TypeRegistry.NameOf(call.Target.GetType()) },
                ["method"] = call.MethodName,
            };
            // A null argument still writes the "arg" key, and that key is what makes ValueReader
            // choose the fixed mode again.
            if (call.Mode == PersistentCallMode.Fixed) o["arg"] = Write(call.Argument, call.Method.GetParameters()[0].ParameterType, w);
            if (call.Mode == PersistentCallMode.Fired) o["dynamic"] = true;
            calls.Add(o);
        }
        return calls;
    }

    private static JsonArray Numbers(params float[] values)
    {
        var a = new JsonArray();
        foreach (var f in values) a.Add(JsonValue.Create(f));
        return a;
    }
}
