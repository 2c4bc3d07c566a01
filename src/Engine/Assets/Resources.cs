using System.Reflection;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// Content files under <see cref="Root"/>, loaded by a path without ending ("/" separated, e.g.
/// "HttpNetworking/ParametersAsset") and the type asked for: <c>.json</c> data assets (by "$type")
/// or text, <c>.prefab.json</c> prefabs (as <see cref="GameObject"/> templates), <c>.png</c> textures
/// and sprites (a <c>.sprite.json</c> beside it cuts the sprite; "atlas#name" takes a sprite from an
/// atlas), <c>.atlas.json</c> sprite atlases, <c>.wav</c> / <c>.ogg</c> clips, <c>.ttf</c> fonts,
/// <c>.txt</c> text, <c>.mat.json</c> materials and <c>.obj</c> meshes; "primitives/Cube" and the
/// other primitive kinds are built-in meshes. Loaded assets are cached
/// by path and kind and shared. A missing resource gives null and a warning; a malformed one null
/// and an error naming the file and JSON path; a path with "..", a backslash or a root is refused.
/// A prefab template is never woken or ticked: instantiate it to use it. Main thread only, except
/// <see cref="LoadAsync{T}"/>, whose reading runs on a worker.
/// </summary>
public static class Resources
{
    internal const string PrefabExtension = ".prefab.json";

    private static readonly Dictionary<(string Path, ResourceKind Kind), object> Cache = [];
    private static volatile string? root;
    private static volatile string[] mounted = [];

    /// <summary>The content folder; by default "resources" beside the entry assembly. Setting it clears the cache.</summary>
    public static string Root
    {
        get => root ??= DefaultRoot();
        set
        {
            root = Path.GetFullPath(value);
            mounted = [];
            ClearCache();
        }
    }

    /// <summary>
    /// Content folders searched after <see cref="Root"/>, in the order they were mounted (the files of
    /// unpacked asset bundles). A path the root has is always taken from the root.
    /// </summary>
    public static IReadOnlyList<string> MountedFolders => mounted;

    /// <summary>Adds a content folder behind the root and the folders mounted before it; once per folder. Main thread.</summary>
    public static void Mount(string folder)
    {
        MainThread.Assert();
        var full = Path.GetFullPath(folder);
        if (Array.IndexOf(mounted, full) >= 0) return;
        mounted = [.. mounted, full];
    }

    /// <summary>The root, then the mounted folders.</summary>
    internal static string[] ContentFolders() => [Root, .. mounted];

    /// <summary>The full path of <paramref name="relative"/> in the first content folder that has it, or null. Any thread.</summary>
    internal static string? FindFile(string relative)
    {
        foreach (var folder in ContentFolders())
        {
            var full = Path.Combine(folder, relative);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>Whether a resource of <paramref name="type"/> is at <paramref name="path"/>, without loading it or logging.</summary>
    public static bool Exists(string path, Type type) =>
        PathProblem(path) is null && (BuiltInMesh(path, type) is not null || Locate(ContentFolders(), path, type) is not null);

    /// <summary>Forgets every cached asset and parsed file; assets already handed out stay usable.</summary>
    public static void ClearCache()
    {
        Cache.Clear();
        ContentFiles.Clear();
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        try
        {
            var found = LoadCore(path, type);
            if (found is null) Log.Warning($"Resource '{path}' ({type.Name}) not found under {Root}.");
            return found;
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Every resource of type <typeparamref name="T"/> in <paramref name="folder"/> and below, in path order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        folder = folder.Trim('/');
        if (folder.Length > 0 && PathProblem(folder) is { } problem)
        {
            Log.Error($"Resources.LoadAll('{folder}'): {problem}");
            return [];
        }
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return [];
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var full in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Root, full).Replace(Path.DirectorySeparatorChar, '/');
            foreach (var (_, ending) in ResourceLoaders.For(typeof(T)))
            {
                if (!rel.EndsWith(ending, StringComparison.Ordinal)) continue;
                if (ending == ".json" && ResourceLoaders.OtherJson.Any(o => rel.EndsWith(o, StringComparison.Ordinal))) continue;
                paths.Add(rel[..^ending.Length]);
                break;
            }
        }
        var list = new List<T>();
        foreach (var p in paths)
            if (Load<T>(p) is { } a) list.Add(a);
        return [.. list];
    }

    /// <summary>
    /// Loads on a worker (reading, decoding, checking) and makes the asset on the main thread; the
    /// request completes there, at once when the asset is already cached.
    /// </summary>
    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        var request = new ResourceRequest<T>(path);
        var type = typeof(T);
        var problem = PathProblem(path);
        if (problem is not null || path.Contains('#'))
        {
            // Atlas sprites and refused paths take the plain route; it logs what is wrong.
            request.Finish(Load<T>(path), problem);
            return request;
        }
        foreach (var (kind, _) in ResourceLoaders.For(type))
            if (Cache.TryGetValue((path, kind), out var hit) && hit is T t)
            {
                request.Finish(t, null);
                return request;
            }
        var rootNow = Root;
        var foldersNow = ContentFolders();
        BackgroundWork.Begin();
        request.Completed += _ => BackgroundWork.End();
        Task.Run(() =>
        {
            try
            {
                var located = Locate(foldersNow, path, type);
                if (located is null)
                {
                    MainThread.Post(() =>
                    {
                        Log.Warning($"Resource '{path}' ({type.Name}) not found under {rootNow}.");
                        request.Finish(null, "not found");
                    });
                    return;
                }
                var (kind, file, full) = located.Value;
                var raw = ResourceLoaders.Read(kind, path, file, full, type);
                request.Progress = 0.5f;
                MainThread.Post(() =>
                {
                    try { request.Finish(CachedOrAdd(path, kind, () => Made(kind, path, file, raw)) as T, null); }
                    catch (ContentException e) { Log.Error(e.Message); request.Finish(null, e.Message); }
                });
            }
            catch (ContentException e)
            {
                MainThread.Post(() => { Log.Error(e.Message); request.Finish(null, e.Message); });
            }
        });
        return request;
    }

    /// <summary>Why a resource path is refused, or null when it is fine.</summary>
    internal static string? PathProblem(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "an empty resource path";
        if (path.Contains('\\')) return $"'{path}': backslashes are not allowed in resource paths";
        if (path.StartsWith('/') || path.Contains(':') || Path.IsPathRooted(path)) return $"'{path}': absolute paths are not allowed";
        foreach (var part in path.Split('/'))
            if (part is "" or "." or "..") return $"'{path}': '..', '.' and empty parts are not allowed";
        return null;
    }

    /// <summary>The prefix of the meshes every build has: "primitives/Cube", "primitives/Sphere", ...</summary>
    public const string PrimitivesFolder = "primitives/";

    private static Mesh? BuiltInMesh(string path, Type type)
    {
        if (!path.StartsWith(PrimitivesFolder, StringComparison.Ordinal) || !type.IsAssignableFrom(typeof(Mesh))) return null;
        return Enum.TryParse<Engine.Rendering.PrimitiveKind>(path[PrimitivesFolder.Length..], ignoreCase: false, out var kind) && Enum.IsDefined(kind)
            ? Engine.Rendering.Primitives.GetMesh(kind)
            : null;
    }

    internal static bool FileExists(string relative) => FindFile(relative) is not null;

    /// <summary>Why content can't name this asset (bad path, no file of a fitting kind), or null. Any thread.</summary>
    internal static string? CheckForContent(string path, Type type)
    {
        var plain = path.Split('#')[0];
        if (PathProblem(plain) is { } problem) return problem;
        if (BuiltInMesh(plain, type) is not null) return null;
        var asked = path.Contains('#') ? typeof(SpriteAtlas) : type;
        if (ResourceLoaders.For(asked).Length == 0) return $"{type.Name} is not a kind of resource";
        return Locate(ContentFolders(), plain, asked) is null ? $"no {type.Name} at '{plain}'" : null;
    }

    /// <summary>Loads an asset named by content; throws <see cref="ContentException"/> at the naming place when it can't.</summary>
    internal static object LoadForContent(string path, Type type, string file, string jsonPath)
    {
        var found = LoadCore(path, type);
        return found ?? throw new ContentException(file, jsonPath, $"no {type.Name} at '{path}'");
    }

    internal static object CachedOrAdd(string path, ResourceKind kind, Func<object> make)
    {
        if (Cache.TryGetValue((path, kind), out var hit)) return hit;
        var made = make();
        Cache[(path, kind)] = made;
        return made;
    }

    private static object Made(ResourceKind kind, string path, string file, object raw)
    {
        var made = ResourceLoaders.Create(kind, path, file, raw);
        if (made is EngineObject o)
        {
            if (made is Asset a) a.ResourcePath = path;
            if (made is not GameObject) o.Name = path[(path.LastIndexOf('/') + 1)..];
        }
        return made;
    }

    private static object? LoadCore(string path, Type type)
    {
        MainThread.Assert();
        var hash = path.IndexOf('#');
        if (hash >= 0 && type == typeof(Sprite))
        {
            var atlas = LoadCore(path[..hash], typeof(SpriteAtlas)) as SpriteAtlas;
            return atlas?.GetSprite(path[(hash + 1)..]);
        }
        if (PathProblem(path) is { } problem) throw new ContentException(path, "$", problem);
        if (BuiltInMesh(path, type) is { } builtIn) return builtIn;
        foreach (var (kind, _) in ResourceLoaders.For(type))
            if (Cache.TryGetValue((path, kind), out var hit) && type.IsInstanceOfType(hit))
                return hit;
        var located = Locate(ContentFolders(), path, type);
        if (located is null) return null;
        var (k, file, full) = located.Value;
        var raw = ResourceLoaders.Read(k, path, file, full, type);
        var made = CachedOrAdd(path, k, () => Made(k, path, file, raw));
        return type.IsInstanceOfType(made) ? made : throw new ContentException(file, "$", $"is a {made.GetType().Name}, not a {type.Name}");
    }

    private static (ResourceKind Kind, string File, string Full)? Locate(string[] folders, string path, Type type)
    {
        foreach (var rootFolder in folders)
            foreach (var (kind, ending) in ResourceLoaders.For(type))
            {
                var file = path + ending;
                var full = Path.Combine(rootFolder, file);
                if (File.Exists(full)) return (kind, file, full);
            }
        return null;
    }

    private static string DefaultRoot()
    {
        var location = Assembly.GetEntryAssembly()?.Location;
        var dir = string.IsNullOrEmpty(location) ? AppContext.BaseDirectory : Path.GetDirectoryName(location)!;
        return Path.Combine(dir, "resources");
    }
}
