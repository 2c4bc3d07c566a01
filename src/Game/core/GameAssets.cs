namespace Game;

/// <summary>
/// Loads settings assets by resource path for the core services, from the engine's resources
/// unless tests put fixtures in <see cref="Loader"/>. A missing asset reads as none and the
/// services fall back to their built-in defaults.
/// </summary>
public static class GameAssets
{
    private static readonly Lock Gate = new();
    private static readonly Func<string, Type, object?> Default = static (path, type) => Engine.Assets.Resources.Load(path, type);
    private static Func<string, Type, object?>? loader = Default;

    /// <summary>Path and asset type to the asset, or null when there is none. Any thread.</summary>
    public static Func<string, Type, object?>? Loader
    {
        get { lock (Gate) return loader; }
        set { lock (Gate) loader = value; }
    }

    /// <summary>
    /// The asset at <paramref name="path"/> as <typeparamref name="T"/>, or null. A failing loader reads
    /// as none; an asset of another class is an error (the engine's loader logs it the same way).
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var current = Loader;
        if (current is null) return null;
        try
        {
            var found = current(path, typeof(T));
            if (found is null or T) return (T?)found;
            Engine.Diagnostics.Log.Error("Asset " + path + " is a " + found.GetType().Name + ", not a " + typeof(T).Name);
            return null;
        }
        catch (Exception e)
        {
            Engine.Diagnostics.Log.Warning("Asset " + path + " can't be loaded: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The asset at <paramref name="path"/> handed to <paramref name="done"/> on the main thread, read
    /// and decoded on a worker from the engine's resources; from another <see cref="Loader"/> at once.
    /// Main thread.
    /// </summary>
    public static void LoadLater<T>(string path, Action<T?> done) where T : class
    {
        if (!ReferenceEquals(Loader, Default))
        {
            done(Load<T>(path));
            return;
        }
        Engine.Assets.Resources.LoadAsync<T>(path).Completed += r => done(r.Asset);
    }

    internal static void ResetForTests() => Loader = Default;
}
