namespace Game;

/// <summary>
/// Loads settings assets by resource path for the core services. Tests replace
/// <see cref="Loader"/> with fixtures; without a loader every lookup finds nothing and the
/// services fall back to their built-in defaults.
/// </summary>
public static class GameAssets
{
    private static readonly Lock Gate = new();
    private static Func<string, Type, object?>? loader;

    /// <summary>Path and asset type to the asset, or null when there is none. Any thread.</summary>
    public static Func<string, Type, object?>? Loader
    {
        get { lock (Gate) return loader; }
        set { lock (Gate) loader = value; }
    }

    /// <summary>The asset at <paramref name="path"/> as <typeparamref name="T"/>, or null. A failing loader reads as none.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var current = Loader;
        if (current is null) return null;
        return current(path, typeof(T)) as T;
    }
}
