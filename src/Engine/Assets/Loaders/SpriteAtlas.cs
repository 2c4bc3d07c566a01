namespace Engine.Assets;

/// <summary>Named sprites cut from one texture, from <c>&lt;path&gt;.atlas.json</c>.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);

    public SpriteAtlas(Texture2D texture, IEnumerable<Sprite> sprites)
    {
        Texture = texture;
        Sprites = [.. sprites];
        foreach (var s in Sprites) byName.TryAdd(s.Name, s);
    }

    public Texture2D Texture { get; }

    public IReadOnlyList<Sprite> Sprites { get; }

    public int SpriteCount => Sprites.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => byName.GetValueOrDefault(name);
}
