namespace ResourcesLoader;

/// <summary>One queued request: a bundle's object and who waits for it.</summary>
public class LoadCluster
{
    public string bundle_name = "";
    public string object_name = "";

    /// <summary>Filled when the download starts.</summary>
    public int object_version;

    public RequestResource.Delegate? object_del;
    public Type objectType = typeof(object);

    /// <summary>Callers that asked for the same object while this request waited or ran; they get the same answer.</summary>
    internal readonly List<RequestResource.Delegate> followers = [];

    internal void Answer(object? o, string info)
    {
        object_del?.Invoke(o, info);
        foreach (var f in followers) f(o, info);
    }
}
