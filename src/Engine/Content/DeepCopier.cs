using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.Content;

/// <summary>
/// Copies plain data deeply (every instance field, shared and cyclic references kept as such).
/// Engine objects are not copied: a reference is swapped for its copy when the map has one
/// (a reference inside a copied tree) and kept otherwise (assets, objects outside).
/// </summary>
internal sealed class DeepCopier(IReadOnlyDictionary<EngineObject, EngineObject>? map)
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private readonly Dictionary<object, object> seen = new(ReferenceEqualityComparer.Instance);

    public object? Copy(object? v)
    {
        if (v is null) return null;
        if (v is EngineObject eo) return map is not null && map.TryGetValue(eo, out var mapped) ? mapped : eo;
        var t = v.GetType();
        if (IsImmutable(t) || v is Delegate || v is Type || v is MemberInfo) return v;
        if (!t.IsValueType && seen.TryGetValue(v, out var done)) return done;
        switch (v)
        {
            case SceneEventBase ev:
                {
                    var copy = ev.CopyWith(c => map is not null && map.TryGetValue(c, out var m) ? (Component)m : c);
                    seen[v] = copy;
                    return copy;
                }
            case Array a:
                {
                    var copy = Array.CreateInstance(t.GetElementType()!, a.Length);
                    seen[v] = copy;
                    for (var i = 0; i < a.Length; i++) copy.SetValue(Copy(a.GetValue(i)), i);
                    return copy;
                }
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(t)!;
            seen[v] = copy;
            foreach (var item in (IList)v) copy.Add(Copy(item));
            return copy;
        }
        var obj = RuntimeHelpers.GetUninitializedObject(t);
        if (!t.IsValueType) seen[v] = obj;
        foreach (var f in Fields.GetOrAdd(t, AllFields)) f.SetValue(obj, Copy(f.GetValue(v)));
        return obj;
    }

    /// <summary>Copies the content members of one component or data asset onto another of the same type.</summary>
    public void CopyMembers(object from, object to)
    {
        foreach (var m in TypeModel.For(from.GetType()).Members) m.Set(to, Copy(m.Get(from)));
    }

    private static bool IsImmutable(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(DateTime) || t == typeof(DateTimeOffset)
        || t == typeof(TimeSpan) || t == typeof(Guid) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)
        || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Rect) || t == typeof(Matrix4x4);

    private static FieldInfo[] AllFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return [.. list];
    }
}
