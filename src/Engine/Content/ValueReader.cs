/*
 * Converts JSON into typed values, with Read choosing the conversion from the ValueKind that
 * TypeModel gives the declared type. Containers and plain objects recurse through Read and
 * Populate, extending the path so that an error names the exact element. The ReadContext selects
 * one of two passes: a check pass validates everything but yields null for references and assets,
 * and a live pass also resolves them and stores members. Object references are looked up by id in
 * the context's scope, and event calls are additionally matched to a method of the target
 * component.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.Content;

/// <summary>Reads JSON values into field values by the field's declared type, naming the JSON path on every error.</summary>
internal static class ValueReader
{
    /// <summary>
    /// A null result can mean a JSON null, or a reference or asset met during a check pass, so
    /// callers must not take it as an error. Failures are thrown through c.Fail. JSON null is
    /// refused for bools, numbers, enums, vectors, colours, rects and structs.
    /// </summary>
    public static object? Read(JsonElement e, Type t, string path, ReadContext c)
    {
        switch (TypeModel.KindOf(t))
        {
            case ValueKind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw c.Fail(path, "expected true or false"),
                };
            case ValueKind.Integer:
                return ReadInteger(e, t, path, c);
            case ValueKind.Float:
                {
                    if (e.ValueKind != JsonValueKind.Number) throw c.Fail(path, "expected a number");
                    var d = e.GetDouble();
                    if (t == typeof(double)) return d;
                    // A double such as 1e39 is beyond the float range and turns into infinity when
                    // cast, which is how the overflow is noticed. Doubles have already returned.
                    if (float.IsInfinity((float)d)) throw c.Fail(path, "number out of range for a float");
                    return (float)d;
                }
            case ValueKind.String:
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw c.Fail(path, "expected a string"),
                };
            case ValueKind.Enum:
                {
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var n)) throw c.Fail(path, $"expected a whole number (enum {t.Name})");
                    var value = Enum.ToObject(t, n);
                    // A flags enum may hold an unnamed combination: with values 1 and 2, the
                    // number 3 is accepted. Any other enum must match a defined value exactly.
                    if (!t.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(t, value))
                        throw c.Fail(path, $"{n} is not a value of {t.Name}");
                    return value;
                }
            case ValueKind.Vector2:
                {
                    var f = Floats(e, 2, 2, path, c);
                    return new Vector2(f[0], f[1]);
                }
            case ValueKind.Vector3:
                {
                    var f = Floats(e, 3, 3, path, c);
                    return new Vector3(f[0], f[1], f[2]);
                }
            case ValueKind.Vector4:
                {
                    var f = Floats(e, 4, 4, path, c);
                    return new Vector4(f[0], f[1], f[2], f[3]);
                }
            case ValueKind.Quaternion:
                {
                    var f = Floats(e, 4, 4, path, c);
                    return new Quaternion(f[0], f[1], f[2], f[3]);
                }
            case ValueKind.Color:
                {
                    var f = Floats(e, 3, 4, path, c);
                    // Three numbers mean an opaque colour: [1, 0.5, 0] gets alpha 1.
                    return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
                }
            case ValueKind.Rect:
                {
                    var f = Floats(e, 4, 4, path, c);
                    return new Rect(f[0], f[1], f[2], f[3]);
                }
            case ValueKind.Nullable:
                // A boxed nullable is just its boxed inner value, so the inner result can be
                // returned as it is.
                return e.ValueKind == JsonValueKind.Null ? null : Read(e, Nullable.GetUnderlyingType(t)!, path, c);
            case ValueKind.Array:
                {
                    if (e.ValueKind == JsonValueKind.Null) return null;
                    if (e.ValueKind != JsonValueKind.Array) throw c.Fail(path, "expected an array");
                    var elem = t.GetElementType()!;
                    var arr = Array.CreateInstance(elem, e.GetArrayLength());
                    var i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        // The index is part of the path, so a bad third element of "hits" is
                        // reported at "hits[2]".
                        arr.SetValue(Read(item, elem, $"{path}[{i}]", c), i);
                        i++;
                    }
                    return arr;
                }
            case ValueKind.List:
                {
                    if (e.ValueKind == JsonValueKind.Null) return null;
                    if (e.ValueKind != JsonValueKind.Array) throw c.Fail(path, "expected an array");
                    var elem = t.GetGenericArguments()[0];
                    // Classify lets only List<> itself through as this kind, so the cast to the
                    // non-generic IList holds and Add accepts the boxed elements.
                    var list = (IList)Activator.CreateInstance(t)!;
                    var i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        list.Add(Read(item, elem, $"{path}[{i}]", c));
                        i++;
                    }
                    return list;
                }
            case ValueKind.Dictionary:
                {
                    if (e.ValueKind == JsonValueKind.Null) return null;
                    if (e.ValueKind != JsonValueKind.Object) throw c.Fail(path, "expected an object");
                    var elem = t.GetGenericArguments()[1];
                    var dict = (IDictionary)Activator.CreateInstance(t)!;
                    // A key that occurs twice overwrites the earlier entry, because the indexer is
                    // used and not Add.
                    foreach (var p in e.EnumerateObject())
                        dict[p.Name] = Read(p.Value, elem, $"{path}.{p.Name}", c);
                    return dict;
                }
            case ValueKind.GameObject:
            case ValueKind.Component:
                return ReadReference(e, t, path, c);
            case ValueKind.Asset:
                return ReadAsset(e, t, path, c);
            case ValueKind.Event:
                return ReadEvent(e, t, path, c);
            case ValueKind.Plain:
                {
                    // A null is allowed for classes only; for a struct it falls through and fails
                    // the object check below.
                    if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
                    if (e.ValueKind != JsonValueKind.Object) throw c.Fail(path, $"expected an object ({t.Name})");
                    // Checked before the instance is made, so no constructor of a type from an
                    // unregistered assembly runs here.
                    if (!TypeRegistry.IsRegistered(t.Assembly)) throw c.Fail(path, $"type {t.FullName} is not from a registered assembly");
                    // A struct comes back boxed, and Populate sets the members inside that same
                    // box, so its changes are kept. The variable must stay an object for this to
                    // work.
                    var obj = Activator.CreateInstance(t, nonPublic: true)!;
                    // No keys are reserved for a plain value, so each one has to name a member.
                    Populate(obj, e, TypeModel.For(t), path, c, null);
                    return obj;
                }
            default:
                throw c.Fail(path, $"values of type {t.Name} are not part of the content format");
        }
    }

    /// <summary>Reads each key of <paramref name="e"/> into the member of the same key; unknown keys fail.</summary>
    public static void Populate(object target, JsonElement e, TypeModel model, string path, ReadContext c, ISet<string>? reserved)
    {
        // Only the keys present are visited: a member missing from the JSON keeps the value it
        // already has, such as its constructor default.
        foreach (var p in e.EnumerateObject())
        {
            // Reserved keys belong to the caller and are passed over without being read or checked
            // here.
            if (reserved is not null && reserved.Contains(p.Name)) continue;
            var at = $"{path}.{p.Name}";
            if (!model.ByKey.TryGetValue(p.Name, out var member))
                throw c.Fail(at, $"unknown field '{p.Name}' of {model.Type.Name}");
            // The value is read in both passes so that a check pass finds nested errors too. Only
            // the store depends on Live, since a check pass yields null for references and assets.
            var value = Read(p.Value, member.Type, at, c);
            if (c.Live) member.Set(target, value);
        }
    }

    public static string ExpectString(JsonElement e, string path, ReadContext c) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw c.Fail(path, "expected a string");

    private static object ReadInteger(JsonElement e, Type t, string path, ReadContext c)
    {
        if (e.ValueKind != JsonValueKind.Number) throw c.Fail(path, "expected a whole number");
        try
        {
            // ChangeType throws when the number does not fit the target: 300 for a byte ends as an
            // out of range failure with the path.
            if (e.TryGetInt64(out var l)) return Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            // Reached by whole numbers above long.MaxValue. They fit only a ulong, and every other
            // integer type overflows into the same failure.
            if (e.TryGetUInt64(out var u)) return Convert.ChangeType(u, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw c.Fail(path, $"number out of range for {t.Name}");
        }
        // Fractions such as 1.5 and whole numbers beyond the ulong range match neither attempt and
        // end here.
        throw c.Fail(path, "expected a whole number");
    }

    /// <summary>
    /// Both bounds are inclusive, and the length of the result tells the caller how many numbers
    /// were given, which Color uses to see whether alpha is present.
    /// </summary>
    private static float[] Floats(JsonElement e, int min, int max, string path, ReadContext c)
    {
        var shape = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
        if (e.ValueKind != JsonValueKind.Array) throw c.Fail(path, $"expected {shape}");
        var n = e.GetArrayLength();
        if (n < min || n > max) throw c.Fail(path, $"expected {shape}");
        var f = new float[n];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw c.Fail($"{path}[{i}]", "expected a number");
            f[i++] = (float)item.GetDouble();
        }
        return f;
    }

    /// <summary>
    /// The caller must already know that e is an object, because EnumerateObject throws on any
    /// other kind without naming the path.
    /// </summary>
    private static void OnlyKeys(JsonElement e, string path, ReadContext c, params string[] keys)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(keys, p.Name) < 0)
                throw c.Fail($"{path}.{p.Name}", $"unknown key '{p.Name}'");
    }

    private static object? ReadReference(JsonElement e, Type t, string path, ReadContext c)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) throw c.Fail(path, "expected a reference { \"$ref\": id }");
        // A GameObject field can hold a prefab asset as well as an object of the scene. For a
        // component field "$asset" is not accepted and fails as an unknown key.
        if (t == typeof(GameObject) && e.TryGetProperty("$asset", out _)) return ReadAsset(e, t, path, c);
        return ResolveReference(e, t, path, c, requireComponent: false).Value;
    }

    /// <summary>Checks a { "$ref", "component" } object; the value is the live object or component in a live pass.</summary>
    private static (object? Value, Type? Component) ResolveReference(JsonElement e, Type t, string path, ReadContext c, bool requireComponent)
    {
        OnlyKeys(e, path, c, "$ref", "component");
        if (!e.TryGetProperty("$ref", out var idElement)) throw c.Fail(path, "expected a reference { \"$ref\": id }");
        var id = ExpectString(idElement, $"{path}.$ref", c);
        // The scope holds the ids of the objects being read; without one there is nothing an id
        // could refer to.
        if (c.Scope is null) throw c.Fail($"{path}.$ref", "object references are only allowed in scenes and prefabs");
        if (!c.Scope.Ids.TryGetValue(id, out var node)) throw c.Fail($"{path}.$ref", $"no object with id '{id}'");

        // From here on, a null want means the object itself is referenced and not one of its
        // components.
        Type? want = t == typeof(GameObject) ? null : t;
        if (e.TryGetProperty("component", out var ce))
        {
            var name = ExpectString(ce, $"{path}.component", c);
            var ct = TypeRegistry.ResolveComponent(name) ?? throw c.Fail($"{path}.component", $"unknown component type '{name}'");
            if (want is null && !requireComponent) throw c.Fail($"{path}.component", "a reference to an object names no component");
            if (want is not null && !want.IsAssignableFrom(ct)) throw c.Fail($"{path}.component", $"{ct.Name} is not a {want.Name}");
            // The named type narrows the search: a field declared with a base type then looks for
            // exactly the type the content names, or one derived from it.
            want = ct;
        }
        else if (requireComponent)
        {
            throw c.Fail(path, "a call's target names its \"component\"");
        }
        // This looks at the parsed node and not at the live object, so a missing component is
        // already found in a check pass.
        if (want is not null && !Has(node, want)) throw c.Fail(path, $"object '{id}' has no {want.Name}");
        if (!c.Live) return (null, want);
        // In a live pass, an object must be built before any value that refers to it is read;
        // otherwise the reference fails here, even though its id is known.
        var go = node.Live ?? throw c.Fail(path, $"object '{id}' is not built");
        return (want is null ? go : go.GetComponent(want), want);
    }

    /// <summary>
    /// Every object counts as having a Transform, so a wanted type of Transform or a base such as
    /// Component matches without a look at the component list. RectTransform matches only when the
    /// node is marked as a rect.
    /// </summary>
    private static bool Has(ObjectNode node, Type want) =>
        want.IsAssignableFrom(typeof(Transform))
        || (node.Rect && want.IsAssignableFrom(typeof(RectTransform)))
        || node.Components.Any(cn => want.IsAssignableFrom(cn.Type));

    private static object? ReadAsset(JsonElement e, Type t, string path, ReadContext c)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$asset", out var pe))
            throw c.Fail(path, "expected an asset { \"$asset\": path }");
        OnlyKeys(e, path, c, "$asset");
        var resourcePath = ExpectString(pe, $"{path}.$asset", c);
        // A check pass asks only whether the path suits the type, and notes the pair when the
        // context has a collection for it. The null returned is never stored by Populate.
        if (!c.Live)
        {
            var problem = Resources.CheckForContent(resourcePath, t);
            if (problem is not null) throw c.Fail($"{path}.$asset", problem);
            c.Assets?.Add((resourcePath, t));
            return null;
        }
        return Resources.LoadForContent(resourcePath, t, c.File, $"{path}.$asset");
    }

    private static object? ReadEvent(JsonElement e, Type t, string path, ReadContext c)
    {
        // Created before the null check, so a JSON null gives an empty event and not a null one.
        // Its FiredType is also needed to validate calls during a check pass.
        var ev = (SceneEventBase)Activator.CreateInstance(t, nonPublic: true)!;
        if (e.ValueKind == JsonValueKind.Null) return ev;
        if (e.ValueKind != JsonValueKind.Array) throw c.Fail(path, "expected an array of calls");
        var i = 0;
        foreach (var call in e.EnumerateArray())
        {
            var cp = $"{path}[{i++}]";
            if (call.ValueKind != JsonValueKind.Object) throw c.Fail(cp, "expected a call { \"target\", \"method\" }");
            OnlyKeys(call, cp, c, "target", "method", "arg", "dynamic");
            if (!call.TryGetProperty("target", out var te)) throw c.Fail(cp, "a call needs a \"target\"");
            if (te.ValueKind != JsonValueKind.Object) throw c.Fail($"{cp}.target", "expected a reference { \"$ref\": id, \"component\": type }");
            // Asking for a component makes componentType non-null in both passes, while target
            // stays null in a check pass. The method lookup therefore works from the type.
            var (target, componentType) = ResolveReference(te, typeof(Component), $"{cp}.target", c, requireComponent: true);
            if (!call.TryGetProperty("method", out var me)) throw c.Fail(cp, "a call needs a \"method\"");
            var name = ExpectString(me, $"{cp}.method", c);

            // An "arg" that is present but null still counts, so the method is called with a null
            // argument and not without one.
            var hasArg = call.TryGetProperty("arg", out var argElement);
            var fired = false;
            if (call.TryGetProperty("dynamic", out var de))
            {
                if (de.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw c.Fail($"{cp}.dynamic", "expected true or false");
                fired = de.ValueKind == JsonValueKind.True;
            }
            // An explicit "dynamic": false next to "arg" is accepted, because only a true value
            // conflicts.
            if (hasArg && fired) throw c.Fail(cp, "a call has either \"arg\" or \"dynamic\", not both");
            var mode = hasArg ? PersistentCallMode.Fixed : fired ? PersistentCallMode.Fired : PersistentCallMode.NoArgument;
            // Must come before the method search, which compares parameter types with FiredType.
            if (mode == PersistentCallMode.Fired && ev.FiredType is null) throw c.Fail($"{cp}.dynamic", $"{t.Name} is fired without a value");

            // The mode picks between overloads: no parameter, one that can take the fired value,
            // or one whose type content can express. For a fixed argument the first such overload
            // wins, and the JSON kind of "arg" plays no part in the choice.
            var method = PersistentCall.Callable(componentType!, name).FirstOrDefault(m =>
            {
                var ps = m.GetParameters();
                return mode switch
                {
                    PersistentCallMode.NoArgument => ps.Length == 0,
                    PersistentCallMode.Fired => ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(ev.FiredType),
                    _ => ps.Length == 1 && TypeModel.KindOf(ps[0].ParameterType) is not (ValueKind.Unsupported or ValueKind.Event),
                };
            });
            if (method is null)
            {
                var taking = mode switch
                {
                    PersistentCallMode.NoArgument => "no argument",
                    PersistentCallMode.Fired => $"a {ev.FiredType!.Name}",
                    _ => "one argument",
                };
                throw c.Fail($"{cp}.method", $"{componentType!.Name} has no method '{name}' taking {taking}");
            }
            // The argument has no type of its own in the JSON; the chosen method's parameter
            // decides how it is read, so this has to follow the search.
            var arg = mode == PersistentCallMode.Fixed ? Read(argElement, method.GetParameters()[0].ParameterType, $"{cp}.arg", c) : null;
            // A check pass validates every call but adds none, so the event it returns is empty.
            if (c.Live && target is Component tc) ev.AddPersistent(new PersistentCall(tc, method, mode, arg));
        }
        return ev;
    }
}
