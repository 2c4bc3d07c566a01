namespace Engine.Content;

/// <summary>
/// An event fired with a value of <typeparamref name="T"/>. Game code subclasses it for each
/// argument type (a class with a parameterless constructor) so content can name it.
/// </summary>
public class SceneEvent<T> : SceneEventBase
{
    private readonly List<Action<T>> listeners = [];

    internal override Type? FiredType => typeof(T);

    public int ListenerCount => listeners.Count;

    /// <summary>Adds a runtime listener (not saved with the content). Main thread only.</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs the persistent calls (fired-argument calls get <paramref name="value"/>), then the listeners.</summary>
    public void Invoke(T value)
    {
        // Most events have nobody listening; those cost no boxing and no copies.
        if (HasPersistentCalls) InvokePersistent(value);
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Engine.Diagnostics.Log.Exception(e); }
        }
    }
}
