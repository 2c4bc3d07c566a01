namespace Engine.Content;

/// <summary>One field or property of the content format: its key, type and cached accessors.</summary>
internal sealed class ContentMember(string key, Type type, Func<object, object?> get, Action<object, object?> set)
{
    public string Key { get; } = key;
    public Type Type { get; } = type;
    public Func<object, object?> Get { get; } = get;
    public Action<object, object?> Set { get; } = set;
}
