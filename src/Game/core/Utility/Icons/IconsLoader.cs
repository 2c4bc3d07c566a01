using Engine.Assets;
using Engine.Diagnostics;
using Engine.Mathematics;

namespace Utility;

/// <summary>One atlas group: its resource paths in search order and, once used, their atlases (an empty slot for a path without one).</summary>
public class AtlasStorage(List<string> Path, IconType Type, SpriteAtlas?[]? Atlas)
{
    public List<string> path = Path;
    public IconType type = Type;
    public SpriteAtlas?[]? atlas = Atlas;
}

/// <summary>
/// The fixed table of icon atlas groups. A group's atlases load together on first use and stay
/// for the process. An atlas is a packed <c>.atlas.json</c>, or a folder of PNGs packed when loaded.
/// </summary>
public static class IconsLoader
{
    private static readonly string[] MarketItemPaths =
    [
        "Girl_Dress", "Girl_Hairstyles", "Girl_Hats", "Girl_Hoods", "Girl_Jackets_Skirts_Sweaters", "Girl_Legs_A", "Girl_Legs_B",
        "Girl_Legs_C", "Girl_Legs_D", "Girl_Legs_HA", "Girl_Legs_HB", "Girl_Legs_HC", "Girl_Legs_S", "Girl_Shoes", "Girl_Tshirt_ABC",
        "Girl_Tshirt_SA_SB_SC", "Glasses_A", "MarketplaceAtlas", "Outerwear", "Trousers", "Skins", "Skins_1", "Shoes", "Hairstyle",
        "Women_Hairstyle", "Women_Legs", "Women_Shoes", "Women_Outerwear", "Men_Hairstyle", "Men_Legs", "Men_Shoes", "Men_Outerwear",
        "HandsItem_A", "HandsItem_B",
    ];

    public static readonly List<AtlasStorage> atlasList =
    [
        new([.. MarketItemPaths.Select(p => "MarketplaceIcons/" + p)], IconType.MarketItem, null),
        new(["MapsAtlas_1", "MapsAtlas_2", "MapsAtlas_3", "MapsAtlas_4", "MapsAtlas_5", "MapsAtlas_6"], IconType.Map, null),
        new(["UIElements"], IconType.UIElements, null),
        new(["Ranks"], IconType.Ranks, null),
        new(["News"], IconType.News, null),
    ];

    /// <summary>How an atlas path is loaded; tests count loads through it.</summary>
    public static Func<string, SpriteAtlas?> AtlasSource { get; set; } = DefaultSource;

    /// <summary>Draws the random icons; tests seed it.</summary>
    public static Random Random { get; set; } = new();

    // A folder of images is packed; a packed atlas file is loaded; a path with neither is an empty slot.
    private static SpriteAtlas? DefaultSource(string path) =>
        AtlasPacker.LoadFolder(path) ?? (File.Exists(Path.Combine(Resources.Root, path + ".atlas.json")) ? Game.GameAssets.Load<SpriteAtlas>(path) : null);

    public static SpriteAtlas?[]? GetAtlas(IconType type)
    {
        var group = atlasList.Find(g => g.type == type);
        if (group is null)
        {
            Log.Warning("[IconsLoader]<GetAtlas> Can't find atlas of type: " + type);
            return null;
        }
        group.atlas ??= [.. group.path.Select(p => AtlasSource(p))];
        return group.atlas;
    }

    /// <summary>The sprite of exactly that name, from the first atlas of the group (in path order) that has it.</summary>
    public static Sprite? GetIcon(IconType type, string name)
    {
        var atlases = GetAtlas(type);
        if (atlases is not null)
            foreach (var a in atlases)
                if (a?.GetSprite(name) is { } s) return s;
        Log.Warning("[IconsLoader]<GetIcon> Can't find icon of type: " + type + ", with name: " + name);
        return null;
    }

    /// <summary>A random sprite of the group: an atlas at random among those that hold sprites, then one of its sprites.</summary>
    public static Sprite? GetIcon(IconType type)
    {
        var atlases = GetAtlas(type);
        // Paths without an atlas and atlases without sprites are passed over rather than picked.
        var usable = atlases?.Where(a => a is { SpriteCount: > 0 }).ToList();
        if (usable is null || usable.Count == 0)
        {
            Log.Warning("[IconsLoader]<GetIcon> Can't find random icon of type: " + type);
            return null;
        }
        var atlas = usable[Random.Next(usable.Count)]!;
        return atlas.Sprites[Random.Next(atlas.SpriteCount)];
    }

    /// <summary>A texture holding exactly the sprite's pixels: the sprite's own texture when the sprite covers it whole.</summary>
    public static Texture2D TextureFromSprite(Sprite sprite)
    {
        var r = sprite.Rect;
        var t = sprite.Texture;
        // Both sides are compared: a sprite as wide as its texture but shorter is still a cut.
        if (MathF.Abs(r.Width - t.Width) <= float.Epsilon && MathF.Abs(r.Height - t.Height) <= float.Epsilon) return t;
        int w = (int)r.Width, h = (int)r.Height, x0 = (int)r.X, y0 = (int)r.Y;
        var made = new Texture2D(w, h);
        for (var row = 0; row < h; row++)
            Buffer.BlockCopy(t.Pixels, ((y0 + row) * t.Width + x0) * 4, made.Pixels, row * w * 4, w * 4);
        made.MarkChanged();
        return made;
    }

    public static void SaveTexture2d(Sprite sprite, string fileName) => SaveTexture2d(TextureFromSprite(sprite), fileName);

    public static void SaveTexture2d(Texture2D texture, string fileName) => File.WriteAllBytes(fileName, texture.EncodeToPng());

    internal static void ResetForTests()
    {
        foreach (var g in atlasList) g.atlas = null;
        AtlasSource = DefaultSource;
        Random = new Random();
    }
}
