namespace Engine.Scenes;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>
/// A scene load in flight. Progress rises while the scene is read (to 0.9) and reaches 1 when the
/// scene is built, at the end of a frame, just before <see cref="Completed"/> fires on the main thread.
/// </summary>
public sealed class SceneLoadOperation
{
    private Action<SceneLoadOperation>? completed;

    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }

    /// <summary>The error when the load failed; the loaded scenes were left as they were.</summary>
    public string? Error { get; private set; }

    public Scene? Scene { get; private set; }

    internal Task<IScenePlan>? Preparing;
    internal IScenePlan? Plan;

    /// <summary>Fires once when done (at once if already done), after the scene-loaded notice.</summary>
    public event Action<SceneLoadOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Finish(Scene? scene, string? error)
    {
        Scene = scene;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }
}
