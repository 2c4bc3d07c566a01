/*
 * Picks the method that GameObject.SendMessage invokes, by reflecting once per type and name and
 * then matching the argument against the cached candidates on each call.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Objects;

/// <summary>Cached lookup of message receivers by type and name.</summary>
internal static class MessageMethods
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static MethodInfo? Find(Type type, string name, object? argument)
    {
        var candidates = Cache.GetOrAdd((type, name), static key =>
        {
            var list = new List<MethodInfo>();
            // Walks from the derived type up, one level at a time, so private base methods are
            // found and an override comes before its base declaration.
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                        list.Add(m);
            return [.. list];
        });
        MethodInfo? none = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            // Only a fallback: a fitting one-parameter method wins, even one from a base type.
            if (ps.Length == 0) { none ??= m; continue; }
            var pt = ps[0].ParameterType;
            // Null fits reference and nullable parameters; a boxed int doesn't fit a long.
            if (argument is null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null : pt.IsInstanceOfType(argument))
                return m;
        }
        return none;
    }
}
