using System.Reflection;
using Engine.Assets;
using Engine.Objects;

namespace Engine.Content;

/// <summary>
/// The only way content names a type. Holds the project's own assemblies (the engine's is always
/// there; hosts register the game's); names are full names with "." for nested types. Only
/// concrete components and data assets resolve by name; plain records are used by a field's
/// declared type and must come from a registered assembly. Safe from any thread.
/// </summary>
public static class TypeRegistry
{
    private static readonly Lock Gate = new();
    private static volatile Snapshot current = Build([typeof(TypeRegistry).Assembly]);

    /// <summary>Adds an assembly; registering one twice does nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (current.Assemblies.Contains(assembly)) return;
            current = Build([.. current.Assemblies, assembly]);
        }
    }

    public static IReadOnlyList<Assembly> Assemblies => current.Assemblies;

    public static bool IsRegistered(Assembly assembly) => current.Assemblies.Contains(assembly);

    /// <summary>The content name of a type: its full name with "." between nested types.</summary>
    public static string NameOf(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    /// <summary>A concrete component type by name (the transform types included, for references), or null.</summary>
    public static Type? ResolveComponent(string name) =>
        current.Types.TryGetValue(name, out var t) && typeof(Component).IsAssignableFrom(t) ? t : null;

    /// <summary>A concrete data asset type by name, or null.</summary>
    public static Type? ResolveDataAsset(string name) =>
        current.Types.TryGetValue(name, out var t) && typeof(DataAsset).IsAssignableFrom(t) ? t : null;

    private static Snapshot Build(Assembly[] assemblies)
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var a in assemblies)
        {
            Type[] all;
            try { all = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { all = [.. e.Types.Where(t => t is not null)!]; }
            foreach (var t in all)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
                types.TryAdd(NameOf(t), t);
            }
        }
        return new Snapshot(assemblies, types);
    }

    private sealed record Snapshot(Assembly[] Assemblies, Dictionary<string, Type> Types);
}
