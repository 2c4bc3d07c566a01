namespace Engine.Content;

/// <summary>The ids one file (or one prefab instance) can refer to; a prefab instance's inner ids show outside as "instance/inner".</summary>
internal sealed class Scope
{
    public Dictionary<string, ObjectNode> Ids { get; } = new(StringComparer.Ordinal);
}
