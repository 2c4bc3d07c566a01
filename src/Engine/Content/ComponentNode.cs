using Engine.Objects;

namespace Engine.Content;

/// <summary>A component of a parsed object: its type, enabled flag and field values by key.</summary>
internal sealed class ComponentNode(Type type, string file, string path)
{
    public Type Type { get; } = type;
    public string File { get; } = file;
    public string Path { get; } = path;
    public bool Enabled { get; set; } = true;
    public Dictionary<string, FieldValue> Fields { get; } = new(StringComparer.Ordinal);
    public Component? Live { get; set; }
}
