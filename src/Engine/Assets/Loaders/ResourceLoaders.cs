/*
 * Loads resources in two steps that share one contract: Read returns an untyped object, and Create
 * casts it back to the exact type Read produced for that kind. For maps a requested type to the
 * kinds and file endings to try. Kinds described by JSON are read twice, first with live false in
 * Read so that errors show up early, then with live true in Create to fill real objects. Changing
 * what Read returns for a kind therefore means changing the matching case in Create.
 */
using System.Text;
using System.Text.Json;
using Engine.Content;
using Engine.Objects;

namespace Engine.Assets;

/// <summary>
/// Per kind of file: which endings a requested type looks for, a read step that may run on a worker
/// (file I/O, decoding, parsing and checking) and a create step for the main thread.
/// </summary>
internal static class ResourceLoaders
{
    /// <summary>
    /// The longer JSON endings stand before plain ".json" because a name such as "a.mat.json" ends
    /// with both. Sprite is absent, so a PNG requested through this table is a Texture.
    /// </summary>
    private static readonly (ResourceKind Kind, string Ending)[] All =
    [
        (ResourceKind.Prefab, ".prefab.json"), (ResourceKind.Material, ".mat.json"), (ResourceKind.Atlas, ".atlas.json"),
        (ResourceKind.Data, ".json"), (ResourceKind.Texture, ".png"), (ResourceKind.Clip, ".wav"), (ResourceKind.Clip, ".ogg"),
        (ResourceKind.Font, ".ttf"), (ResourceKind.Font, ".otf"), (ResourceKind.Mesh, ".obj"), (ResourceKind.Text, ".txt"),
    ];

    /// <summary>Endings of JSON files that are not data assets.</summary>
    public static readonly string[] OtherJson = [".prefab.json", ".mat.json", ".atlas.json", ".sprite.json", ".scene.json"];

    /// <summary>
    /// Asset types other than data assets must match exactly; a DataAsset subclass is accepted
    /// through IsAssignableFrom. The three general types get the whole table, and an unknown type
    /// gets an empty array instead of an exception.
    /// </summary>
    public static (ResourceKind Kind, string Ending)[] For(Type t)
    {
        if (t == typeof(TextAsset)) return [(ResourceKind.Text, ".txt"), (ResourceKind.Text, ".json")];
        if (typeof(DataAsset).IsAssignableFrom(t)) return [(ResourceKind.Data, ".json")];
        if (t == typeof(GameObject)) return [(ResourceKind.Prefab, ".prefab.json")];
        if (t == typeof(Texture2D)) return [(ResourceKind.Texture, ".png")];
        if (t == typeof(Sprite)) return [(ResourceKind.Sprite, ".png")];
        if (t == typeof(SpriteAtlas)) return [(ResourceKind.Atlas, ".atlas.json")];
        if (t == typeof(AudioClip)) return [(ResourceKind.Clip, ".wav"), (ResourceKind.Clip, ".ogg")];
        if (t == typeof(Font)) return [(ResourceKind.Font, ".ttf"), (ResourceKind.Font, ".otf")];
        if (t == typeof(Material)) return [(ResourceKind.Material, ".mat.json")];
        if (t == typeof(Mesh)) return [(ResourceKind.Mesh, ".obj")];
        if (t == typeof(object) || t == typeof(EngineObject) || t == typeof(Asset)) return All;
        return [];
    }

    /// <summary>Reads and checks the file. Worker-safe; throws <see cref="ContentException"/> when malformed.</summary>
    public static object Read(ResourceKind kind, string path, string file, string full, Type requested)
    {
        try
        {
            switch (kind)
            {
                case ResourceKind.Text:
                    return File.ReadAllText(full, Encoding.UTF8);
                case ResourceKind.Font:
                    return File.ReadAllBytes(full);
                case ResourceKind.Texture:
                    return TextureCodec.DecodePixels(File.ReadAllBytes(full));
                case ResourceKind.Sprite:
                    {
                        // The cut file is optional. Without it cut stays null, and Create falls
                        // back to a default SpriteCut.
                        JsonElement? cut = Resources.FileExists(path + ".sprite.json") ? CheckJson(path + ".sprite.json", typeof(SpriteCut)) : null;
                        return (TextureCodec.DecodePixels(File.ReadAllBytes(full)), cut);
                    }
                case ResourceKind.Clip:
                    {
                        var bytes = File.ReadAllBytes(full);
                        // Both decoders return channels, rate and interleaved samples as the same
                        // tuple type, so Create needs one cast for either format. The ending test
                        // is case-sensitive, and whatever is not ".ogg" goes to the WAV decoder.
                        return file.EndsWith(".ogg", StringComparison.Ordinal) ? DecodeOgg(bytes) : WavDecoder.DecodeSamples(bytes);
                    }
                case ResourceKind.Mesh:
                    return Mesh.FromObj(File.ReadAllText(full, Encoding.UTF8));
                case ResourceKind.Prefab:
                    return PrefabDefinition.Read(path);
                case ResourceKind.Material:
                    return CheckJson(file, typeof(MaterialFile));
                case ResourceKind.Atlas:
                    return CheckJson(file, typeof(AtlasFile));
                case ResourceKind.Data:
                    {
                        var root = ContentFiles.Parse(file).RootElement;
                        var c = new ReadContext(file, null, live: false);
                        if (root.ValueKind != JsonValueKind.Object) throw c.Fail("$", "expected an object");
                        if (!root.TryGetProperty("$type", out var te)) throw c.Fail("$", "a data asset names its \"$type\"");
                        var name = ValueReader.ExpectString(te, "$.$type", c);
                        var type = TypeRegistry.ResolveDataAsset(name) ?? throw c.Fail("$.$type", $"unknown data asset type '{name}'");
                        // The type named in the file must fit the request: asking for DataAsset
                        // accepts any resolved data asset type, while asking for a subclass
                        // accepts only that class and those derived from it.
                        if (!requested.IsAssignableFrom(type)) throw c.Fail("$.$type", $"{type.Name} is not a {requested.Name}");
                        // Checks the members against the type's model without constructing the
                        // asset, which is left to Create. The resolved type travels with the JSON
                        // so that Create need not look it up again.
                        ValueReader.Populate(new object(), root, TypeModel.For(type), "$", c, DataReserved);
                        return (root, type);
                    }
            }
        }
        catch (Exception e) when (e is FormatException or IOException or InvalidDataException or ArgumentException)
        {
            // Decoder, parser and I/O errors know nothing of the resource, so they are wrapped
            // here with the file name and the root location "$".
            throw new ContentException(file, "$", e.Message, e);
        }
        // Reached only by a kind without a case above. A new ResourceKind needs a case both here
        // and in Create.
        throw new InvalidOperationException($"Unknown resource kind {kind}.");
    }

    public static readonly HashSet<string> DataReserved = ["$type"];

    /// <summary>Makes the asset from what <see cref="Read"/> returned. Main thread.</summary>
    public static object Create(ResourceKind kind, string path, string file, object raw)
    {
        switch (kind)
        {
            case ResourceKind.Text:
                return new TextAsset((string)raw);
            case ResourceKind.Font:
                return new Font((byte[])raw);
            case ResourceKind.Texture:
                {
                    var (w, h, px) = ((int, int, byte[]))raw;
                    return new Texture2D(w, h, px);
                }
            case ResourceKind.Sprite:
                {
                    // Unboxing a tuple needs its exact type, including the nullable JsonElement,
                    // so this cast has to mirror the tuple built in Read.
                    var ((w, h, px), cut) = (((int, int, byte[]), JsonElement?))raw;
                    // The texture goes through the cache under the Texture kind, so that sprite
                    // and texture loads of one path can share a Texture2D.
                    var texture = Resources.CachedOrAdd(path, ResourceKind.Texture, () => new Texture2D(w, h, px));
                    // A default SpriteCut has no Rect, so Cut takes the whole image: a 64 by 32
                    // texture gives the rectangle 0, 0, 64, 32 with a centred pivot.
                    var spriteCut = cut is { } ce ? (SpriteCut)Fill(ce, typeof(SpriteCut), path + ".sprite.json") : new SpriteCut();
                    return spriteCut.Cut((Texture2D)texture);
                }
            case ResourceKind.Clip:
                {
                    var (channels, rate, samples) = ((int, int, float[]))raw;
                    return new AudioClip(channels, rate, samples);
                }
            case ResourceKind.Mesh:
                // Read has already built the Mesh, so it is passed on as it is.
                return raw;
            case ResourceKind.Prefab:
                return PrefabAssets.CreateTemplate((PrefabDefinition)raw);
            case ResourceKind.Material:
                return ((MaterialFile)Fill((JsonElement)raw, typeof(MaterialFile), file)).ToMaterial();
            case ResourceKind.Atlas:
                {
                    var atlas = (AtlasFile)Fill((JsonElement)raw, typeof(AtlasFile), file);
                    // An atlas that names no texture uses the one at its own path. The sprites are
                    // all cut from this single instance.
                    var texture = atlas.Texture ?? (Texture2D?)Resources.LoadForContent(path, typeof(Texture2D), file, "$.texture")!;
                    return new SpriteAtlas(texture, atlas.Sprites.Select(s => s.Cut(texture)));
                }
            case ResourceKind.Data:
                {
                    var (root, type) = ((JsonElement, Type))raw;
                    // nonPublic lets a data asset keep its parameterless constructor private or
                    // protected.
                    var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
                    ValueReader.Populate(asset, root, TypeModel.For(type), "$", new ReadContext(file, null, live: true), DataReserved);
                    return asset;
                }
        }
        throw new InvalidOperationException($"Unknown resource kind {kind}.");
    }

    /// <summary>
    /// Reads the JSON as the given shape only to raise errors, drops the result and returns the raw
    /// element for Fill. That element depends on its JsonDocument, which must not be disposed
    /// before Create has run.
    /// </summary>
    private static JsonElement CheckJson(string file, Type shape)
    {
        var root = ContentFiles.Parse(file).RootElement;
        ValueReader.Read(root, shape, "$", new ReadContext(file, null, live: false));
        return root;
    }

    private static object Fill(JsonElement e, Type shape, string file) =>
        ValueReader.Read(e, shape, "$", new ReadContext(file, null, live: true))!;

    private static (int, int, float[]) DecodeOgg(byte[] bytes)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
        var channels = reader.Channels;
        // The capacity is only a starting size, capped at 16,777,216 floats so that a huge
        // reported length can't reserve more up front; the list still grows past it.
        var samples = new List<float>((int)Math.Min(reader.TotalSamples * channels, 1 << 24));
        // Holds 4096 samples per channel, so 8192 floats for stereo, which keeps the buffer a
        // whole number of frames.
        var buffer = new float[4096 * channels];
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            samples.AddRange(buffer.AsSpan(0, n));
        return (channels, reader.SampleRate, [.. samples]);
    }
}
