using System.Text.Json;
using Engine.Assets;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Scenes from <c>scenes/&lt;Name&gt;.scene.json</c> under <see cref="Resources.Root"/> and the mounted folders:
/// <c>{ "name", "settings": { ... }, "objects": [ ... ] }</c>. <see cref="Prepare"/> reads and checks
/// the whole scene (types, fields, ids, references, methods of persistent calls, asset paths) and
/// may run on a worker thread; a malformed file throws a <see cref="ContentException"/> and nothing is built.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    public const string Folder = "scenes";
    public const string Extension = ".scene.json";

    public IEnumerable<string> SceneNames
    {
        get
        {
            // The built-in scenes, then those of mounted bundles.
            return Resources.ContentFolders()
                .Select(folder => Path.Combine(folder, Folder))
                .Where(Directory.Exists)
                .SelectMany(dir => Directory.GetFiles(dir, "*" + Extension))
                .Select(f => Path.GetFileName(f)[..^Extension.Length])
                .Distinct(StringComparer.Ordinal)
                .Order(StringComparer.Ordinal)
                .ToArray();
        }
    }

    public IScenePlan Prepare(string name, IProgress<float>? progress = null)
    {
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
            throw new ContentException(name, "$", "not a scene name");
        var file = $"{Folder}/{name}{Extension}";
        var root = ContentFiles.Parse(file).RootElement;
        progress?.Report(0.3f);
        var c = new ReadContext(file, null, live: true);
        if (root.ValueKind != JsonValueKind.Object) throw c.Fail("$", "expected an object");
        ContentFiles.OnlyKeys(root, "$", c, "name", "settings", "objects");
        if (root.TryGetProperty("name", out var ne)) ValueReader.ExpectString(ne, "$.name", c);
        var settings = root.TryGetProperty("settings", out var se)
            ? (SceneSettings)ValueReader.Read(se, typeof(SceneSettings), "$.settings", c)!
            : new SceneSettings();
        var roots = new List<ObjectNode>();
        var scope = new Scope();
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw c.Fail("$.objects", "expected an array");
            var i = 0;
            foreach (var o in objects.EnumerateArray())
                roots.Add(TreeParser.ParseObject(o, file, $"$.objects[{i++}]", scope, []));
        }
        progress?.Report(0.6f);
        var assets = TreeBuilder.Check(roots);
        progress?.Report(1f);
        return new ContentScenePlan(roots, settings, assets);
    }
}
