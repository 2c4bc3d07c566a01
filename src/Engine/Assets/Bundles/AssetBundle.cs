namespace Engine.Assets.Bundles;

/// <summary>
/// An unpacked asset bundle: a folder laid out like the content root, mounted behind it so that its
/// files load through <see cref="Resources"/> as if they were built in. Main thread.
/// </summary>
public sealed class AssetBundle
{
    private AssetBundle(string name, int version, string folder)
    {
        Name = name;
        Version = version;
        Folder = folder;
    }

    public string Name { get; }

    public int Version { get; }

    /// <summary>The unpacked files.</summary>
    public string Folder { get; }

    /// <summary>Mounts an unpacked folder and gives the bundle it holds.</summary>
    public static AssetBundle Open(string name, int version, string folder)
    {
        Resources.Mount(folder);
        return new AssetBundle(name, version, folder);
    }

    /// <summary>True when the bundle carries scenes; such a bundle is asked for its scenes, not objects.</summary>
    public bool IsStreamedSceneAssetBundle => GetAllScenePaths().Length > 0;

    /// <summary>The scene files inside, "scenes/Name.scene.json", in name order.</summary>
    public string[] GetAllScenePaths()
    {
        var dir = Path.Combine(Folder, Content.ContentSceneSource.Folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, "*" + Content.ContentSceneSource.Extension)
            .Select(f => Content.ContentSceneSource.Folder + "/" + Path.GetFileName(f))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>
    /// The object named <paramref name="name"/>: the bundle's file whose path, or whose file name,
    /// without its ending is that name (first in path order); null when there is none.
    /// </summary>
    public object? LoadAsset(string name)
    {
        string? best = null;
        foreach (var file in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(Folder, file).Replace(Path.DirectorySeparatorChar, '/');
            var path = WithoutEnding(relative);
            if (path == name) { best = path; break; }
            if (best is null && path[(path.LastIndexOf('/') + 1)..] == name) best = path;
        }
        return best is null ? null : Resources.Load(best, typeof(object));
    }

    private static string WithoutEnding(string relative)
    {
        var slash = relative.LastIndexOf('/');
        var dot = relative.IndexOf('.', slash + 1);
        return dot < 0 ? relative : relative[..dot];
    }
}
