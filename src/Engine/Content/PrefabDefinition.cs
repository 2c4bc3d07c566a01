using Engine.Assets;

namespace Engine.Content;

/// <summary>A checked prefab file; each use expands it afresh into nodes, so instances never share state.</summary>
internal sealed class PrefabDefinition
{
    private PrefabDefinition(string resourcePath) => ResourcePath = resourcePath;

    public string ResourcePath { get; }

    public string File => ResourcePath + Resources.PrefabExtension;

    /// <summary>Parses and checks the prefab and every prefab nested in it. Any thread; throws <see cref="ContentException"/>.</summary>
    public static PrefabDefinition Read(string resourcePath)
    {
        var def = new PrefabDefinition(resourcePath);
        def.Expand();
        return def;
    }

    public (ObjectNode Root, Dictionary<(string Path, Type Type), (string File, string JsonPath)> Assets) Expand()
    {
        var root = TreeParser.ParseObject(ContentFiles.Parse(File).RootElement, File, "$", new Scope(), [File]);
        return (root, TreeBuilder.Check([root]));
    }
}
