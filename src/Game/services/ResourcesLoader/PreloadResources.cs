using CustomDebugger;
using Engine.Objects;

namespace ResourcesLoader;

/// <summary>Requests a list of resources at its start, each through <see cref="RequestResource.Load"/>, and counts what arrived.</summary>
public class PreloadResources : Behaviour
{
    public static PreloadResources? Instance;

    public List<string> ResourcePaths = [];

    /// <summary>0 to 100, in whole-number steps: three paths end at 99.</summary>
    public float Progress;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (ResourcePaths.Count == 0)
        {
            Progress = 100;
            return;
        }
        var step = 100 / ResourcePaths.Count;
        foreach (var path in ResourcePaths.ToArray())
            RequestResource.Load(path, typeof(object), (o, _) => ResourceLoaded(path, o, step));
    }

    private void ResourceLoaded(string path, object? o, int step)
    {
        if (o is null)
        {
            Debugger.Error("<PreloadResources> [ResourceLoaded] Can't load some resource {" + path + "}");
            return;
        }
        Progress += step;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
