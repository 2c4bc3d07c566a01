namespace Engine.Assets;

/// <summary>
/// An asynchronous load. The file is read and decoded on a worker; the asset is made on the main
/// thread during the main-thread queue of a frame, where <see cref="Completed"/> then fires.
/// A missing or malformed resource completes with a null <see cref="Asset"/> and an <see cref="Error"/>.
/// </summary>
public sealed class ResourceRequest<T> where T : class
{
    private Action<ResourceRequest<T>>? completed;

    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }

    /// <summary>0 when queued, 0.5 once the file is read, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    public T? Asset { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Fires once on the main thread when done; a handler added after that runs at once.</summary>
    public event Action<ResourceRequest<T>> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Finish(T? asset, string? error)
    {
        Asset = asset;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var c = completed;
        completed = null;
        try { c?.Invoke(this); }
        catch (Exception e) { Diagnostics.Log.Exception(e); }
    }
}
