using Engine.Objects;

namespace Engine.Content;

/// <summary>What a write knows: the objects being written (references to them get ids) and the ids given so far.</summary>
internal sealed class WriteContext(HashSet<GameObject>? tree, string what)
{
    private readonly HashSet<string> used = new(StringComparer.Ordinal);

    public string What { get; } = what;
    public Dictionary<GameObject, string> Ids { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The id of an object inside the written tree (made from its name on first use), or null for one outside.</summary>
    public string? IdFor(GameObject go)
    {
        if (tree is null || !tree.Contains(go)) return null;
        if (Ids.TryGetValue(go, out var id)) return id;
        var stem = new string([.. go.Name.Select(ch => ch == '/' ? '_' : ch)]);
        if (stem.Length == 0) stem = "object";
        id = stem;
        for (var n = 2; !used.Add(id); n++) id = $"{stem}-{n}";
        Ids[go] = id;
        return id;
    }
}
