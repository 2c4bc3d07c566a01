namespace Engine.Content;

/// <summary>An event without an argument, wired in content by persistent calls and in code by listeners.</summary>
public class SceneEvent : SceneEventBase
{
    private readonly List<Action> listeners = [];

    internal override Type? FiredType => null;

    public int ListenerCount => listeners.Count;

    /// <summary>Adds a runtime listener (not saved with the content). Main thread only.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs the persistent calls, then the listeners present when the call began.</summary>
    public void Invoke()
    {
        InvokePersistent(null);
        foreach (var l in listeners.ToArray()) Guard(l);
    }
}
