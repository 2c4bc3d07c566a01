using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Writes live content back to the JSON format, and reads data that comes from outside the
/// content folder (server tables, bundles) by the same rules: data only, types from the registry,
/// asset paths inside the root. Main thread only.
/// </summary>
public static class ContentSerializer
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// The scene file of <paramref name="scene"/>: its settings and every root object. Prefab
    /// instances are written out whole; references to objects outside the scene are written as null
    /// and persistent calls to them are left out, each with a warning.
    /// </summary>
    public static string WriteScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var w = new WriteContext(null, $"scene '{scene.Name}'");
        var o = new JsonObject
        {
            ["name"] = scene.Name,
            ["settings"] = ValueWriter.Write(SceneSettings.Of(scene) ?? new SceneSettings(), typeof(SceneSettings), w),
            ["objects"] = TreeWriter.WriteRoots(scene.RootObjects, $"scene '{scene.Name}'"),
        };
        return o.ToJsonString(Indented);
    }

    /// <summary>The prefab file of the tree under <paramref name="root"/>.</summary>
    public static string WriteObject(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return TreeWriter.WriteRoots([root], $"object '{root.Name}'")[0]!.ToJsonString(Indented);
    }

    /// <summary>A data asset (with "$type") or a plain record as JSON.</summary>
    public static string WriteData(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var w = new WriteContext(null, value.GetType().Name);
        var o = new JsonObject();
        if (value is DataAsset) o["$type"] = TypeRegistry.NameOf(value.GetType());
        ValueWriter.WriteMembers(value, TypeModel.For(value.GetType()), o, w);
        return o.ToJsonString(Indented);
    }

    /// <summary>
    /// Reads <typeparamref name="T"/> (a plain record, or a data asset named by "$type") from JSON that
    /// came from <paramref name="source"/> (used in error messages). The whole text is checked before
    /// anything is made; a problem throws a <see cref="ContentException"/>.
    /// </summary>
    public static T ReadData<T>(string json, string source) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        var root = ContentFiles.ParseText(json, source).RootElement;
        var type = typeof(T);
        var check = new ReadContext(source, null, live: false);
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("$type", out var te)) throw check.Fail("$", "a data asset names its \"$type\"");
            var name = ValueReader.ExpectString(te, "$.$type", check);
            type = TypeRegistry.ResolveDataAsset(name) ?? throw check.Fail("$.$type", $"unknown data asset type '{name}'");
            if (!typeof(T).IsAssignableFrom(type)) throw check.Fail("$.$type", $"{type.Name} is not a {typeof(T).Name}");
            ValueReader.Populate(new object(), root, TypeModel.For(type), "$", check, ResourceLoaders.DataReserved);
            var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
            ValueReader.Populate(asset, root, TypeModel.For(type), "$", new ReadContext(source, null, live: true), ResourceLoaders.DataReserved);
            return (T)(object)asset;
        }
        if (TypeModel.KindOf(type) != ValueKind.Plain) throw new ArgumentException($"{type.Name} is not plain data.", nameof(T));
        ValueReader.Read(root, type, "$", check);
        return (T)ValueReader.Read(root, type, "$", new ReadContext(source, null, live: true))!;
    }
}
