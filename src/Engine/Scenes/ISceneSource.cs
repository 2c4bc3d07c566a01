namespace Engine.Scenes;

/// <summary>Where scenes come from: content files, or code in tests.</summary>
public interface ISceneSource
{
    /// <summary>Names of the scenes this source can build.</summary>
    IEnumerable<string> SceneNames { get; }

    /// <summary>
    /// Reads and checks a scene without touching any live object; may run on a worker thread.
    /// Throws when the scene is missing or malformed, naming the file and the place.
    /// </summary>
    IScenePlan Prepare(string name, IProgress<float>? progress = null);
}

/// <summary>A prepared scene, built on the main thread into a new scene inside one creation batch.</summary>
public interface IScenePlan
{
    void Build(Scene into);
}

/// <summary>Scenes written in code, for tests and tools.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public IEnumerable<string> SceneNames => builders.Keys;

    public CodeSceneSource Add(string name, Action<Scene> build)
    {
        builders[name] = build;
        return this;
    }

    public IScenePlan Prepare(string name, IProgress<float>? progress = null)
    {
        if (!builders.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"No scene named '{name}'.");
        progress?.Report(1f);
        return new Plan(build);
    }

    private sealed class Plan(Action<Scene> build) : IScenePlan
    {
        public void Build(Scene into) => build(into);
    }
}
