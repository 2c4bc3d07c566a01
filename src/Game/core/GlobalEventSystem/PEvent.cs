namespace GlobalEventSystem;

/// <summary>
/// An event whose handlers take the value array and the key. Handlers run in the order they were
/// added; one added or removed during a dispatch takes effect from the next dispatch. A handler
/// added twice runs twice, and one removal takes away its latest registration.
/// </summary>
public class PEvent
{
    private readonly List<Action<object[], string>> handlers = [];
    private Action<object[], string>[]? snapshot;

    public int HandlerCount => handlers.Count;

    public void AddListener(Action<object[], string> handler)
    {
        handlers.Add(handler);
        snapshot = null;
    }

    public void RemoveListener(Action<object[], string> handler)
    {
        var at = handlers.LastIndexOf(handler);
        if (at < 0) return;
        handlers.RemoveAt(at);
        snapshot = null;
    }

    /// <summary>Runs every handler in order. A failing handler ends the dispatch and the failure goes to the caller.</summary>
    public void Invoke(object[] data, string key)
    {
        foreach (var h in snapshot ??= handlers.ToArray()) h(data, key);
    }
}
