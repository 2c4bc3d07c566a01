/*
 * Decides by reflection which members of a type belong to the content format and which ValueKind
 * each value has. For builds and caches a model per type through Create, which asks Supported, and
 * so KindOf and Classify, about every candidate member. ValueReader looks members up by key in the
 * model, and ValueWriter walks them in order. Both caches are static and concurrent, and their
 * results depend on nothing but the type, so a race at worst computes the same answer twice.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Engine.Assets;
using Engine.Objects;

namespace Engine.Content;

/// <summary>
/// The content shape of a type, computed once: its members by key and how each value is written.
/// Members: public instance fields and non-public ones marked <see cref="SerializeFieldAttribute"/>
/// (by exact name); for the engine's own types also public settable properties (key in camel case).
/// Members of an unsupported type (delegates, interfaces, object) are not part of the format.
/// </summary>
internal sealed class TypeModel
{
    private static readonly ConcurrentDictionary<Type, TypeModel> Models = new();
    private static readonly ConcurrentDictionary<Type, ValueKind> Kinds = new();
    private static readonly Assembly EngineAssembly = typeof(TypeModel).Assembly;

    private TypeModel(Type type, List<ContentMember> members)
    {
        Type = type;
        Members = members;
        foreach (var m in members) ByKey.TryAdd(m.Key, m);
    }

    public Type Type { get; }
    public IReadOnlyList<ContentMember> Members { get; }
    public Dictionary<string, ContentMember> ByKey { get; } = new(StringComparer.Ordinal);

    public static TypeModel For(Type type) => Models.GetOrAdd(type, Create);

    public static ValueKind KindOf(Type t) => Kinds.GetOrAdd(t, Classify);

    /// <summary>Element type of arrays, lists, nullable and dictionaries (the value type).</summary>
    public static Type ElementOf(Type t) =>
        t.IsArray ? t.GetElementType()! : t.IsGenericType ? t.GetGenericArguments()[^1] : t;

    private static TypeModel Create(Type type)
    {
        var members = new List<ContentMember>();
        // The walk up the base types ends at the first of these, so their own members never enter
        // the format. Asking for Transform itself therefore gives a model without members.
        var stops = new HashSet<Type> { typeof(object), typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Asset), typeof(DataAsset), typeof(Transform), typeof(ValueType) };
        var chain = new List<Type>();
        for (var t = type; t is not null && !stops.Contains(t); t = t.BaseType) chain.Add(t);
        // Base types go first, so their members are written first, and on a name clash the base
        // member is kept and the derived one dropped.
        chain.Reverse();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                // Supported is tested before the name is claimed, so an unsupported field leaves
                // its name free for a later member.
                if (!Supported(f.FieldType) || !seen.Add(f.Name)) continue;
                members.Add(new ContentMember(f.Name, f.FieldType, f.GetValue, f.SetValue));
            }
            // Tested at each level of the chain: a game class derived from an engine component
            // gets the engine base's properties, but from its own level only fields.
            if (t.Assembly != EngineAssembly) continue;
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                if (!Supported(p.PropertyType)) continue;
                // LocalScale becomes localScale, for example. A field named speed and a property
                // named Speed thus share one key, and the field wins because fields are read
                // first.
                var key = char.ToLowerInvariant(p.Name[0]) + p.Name[1..];
                // An override is declared again at the derived level; the base entry already holds
                // the key, so the property is listed once.
                if (!seen.Add(key)) continue;
                members.Add(new ContentMember(key, p.PropertyType, p.GetValue, p.SetValue));
            }
        }
        return new TypeModel(type, members);
    }

    private static bool Supported(Type t) => KindOf(t) != ValueKind.Unsupported;

    private static ValueKind Classify(Type t)
    {
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)) return ValueKind.Integer;
        if (t == typeof(float) || t == typeof(double)) return ValueKind.Float;
        if (t == typeof(string)) return ValueKind.String;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(Mathematics.Color)) return ValueKind.Color;
        if (t == typeof(Mathematics.Rect)) return ValueKind.Rect;
        if (Nullable.GetUnderlyingType(t) is { } inner) return Supported(inner) ? ValueKind.Nullable : ValueKind.Unsupported;
        // int[][] passes, since each level has rank 1, while int[,] does not. The recursion ends
        // because the element type is always simpler than the array.
        if (t.IsArray) return t.GetArrayRank() == 1 && Supported(t.GetElementType()!) ? ValueKind.Array : ValueKind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Supported(t.GetGenericArguments()[0]) ? ValueKind.List : ValueKind.Unsupported;
        // Keys must be strings because they become the property names of a JSON object.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return t.GetGenericArguments()[0] == typeof(string) && Supported(t.GetGenericArguments()[1]) ? ValueKind.Dictionary : ValueKind.Unsupported;
        if (t == typeof(GameObject)) return ValueKind.GameObject;
        if (typeof(Component).IsAssignableFrom(t)) return ValueKind.Component;
        if (typeof(Asset).IsAssignableFrom(t)) return ValueKind.Asset;
        // This has to come before the Plain test, which would otherwise accept an event that has a
        // parameterless constructor.
        if (typeof(SceneEventBase).IsAssignableFrom(t))
            return !t.IsAbstract && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
                ? ValueKind.Event : ValueKind.Unsupported;
        // The integer, float and bool types have returned by now, so the primitives left to reject
        // are those such as char and nint.
        if (t.IsPrimitive || t.IsPointer || t.IsByRef || t.IsAbstract || t.IsInterface || t.IsGenericTypeDefinition || t.ContainsGenericParameters) return ValueKind.Unsupported;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object) || t == typeof(decimal)) return ValueKind.Unsupported;
        // Supported System types, such as List, the vectors and enums like DayOfWeek, have
        // returned above; this turns away the rest, DateTime for one.
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return ValueKind.Unsupported;
        // ValueReader creates these with Activator, which needs no constructor for a struct and
        // accepts a non-public one for a class. Members are not examined here, so a type that
        // contains itself causes no endless recursion.
        if (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            return ValueKind.Plain;
        return ValueKind.Unsupported;
    }
}
