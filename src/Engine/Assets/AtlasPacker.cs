using Engine.Diagnostics;
using Engine.Mathematics;

namespace Engine.Assets;

/// <summary>
/// Builds a <see cref="SpriteAtlas"/> from separate images: one texture, each image a named
/// rectangle in it. Shelf packing, tallest first, with a transparent gutter so bilinear sampling
/// never bleeds a neighbour in. A folder of PNGs in the resources becomes an atlas at load time
/// (<see cref="LoadFolder"/>), so content keeps plain images and the game draws from one texture.
/// </summary>
public static class AtlasPacker
{
    public const int Gutter = 2;

    /// <summary>Packs the images under their names; the same name twice keeps the first.</summary>
    public static SpriteAtlas Pack(IReadOnlyList<(string Name, Texture2D Image)> images, int maxWidth = 2048)
    {
        var order = images.Select((img, i) => (img.Name, img.Image, Index: i))
            .OrderByDescending(e => e.Image.Height).ThenBy(e => e.Index).ToList();
        var width = Math.Max(1, Math.Min(maxWidth, NextPow2(order.Count == 0 ? 1 : (int)Math.Ceiling(Math.Sqrt(order.Sum(e => (double)(e.Image.Width + Gutter) * (e.Image.Height + Gutter)))))));
        width = Math.Max(width, order.Count == 0 ? 1 : order.Max(e => e.Image.Width + Gutter * 2));
        var places = new List<(string Name, Texture2D Image, int Index, int X, int Y)>();
        int x = Gutter, y = Gutter, shelf = 0;
        foreach (var (name, image, index) in order)
        {
            if (x + image.Width + Gutter > width)
            {
                x = Gutter;
                y += shelf + Gutter;
                shelf = 0;
            }
            places.Add((name, image, index, x, y));
            x += image.Width + Gutter;
            shelf = Math.Max(shelf, image.Height);
        }
        var height = NextPow2(Math.Max(1, y + shelf + Gutter));
        var texture = new Texture2D(width, height);
        var sprites = new List<Sprite>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, image, _, px, py) in places.OrderBy(p => p.Index))
        {
            Blit(image, texture, px, py);
            if (seen.Add(name))
                sprites.Add(new Sprite(texture, new Rect(px, py, image.Width, image.Height)) { Name = name });
        }
        return new SpriteAtlas(texture, sprites) { Name = "packed" };
    }

    /// <summary>
    /// The PNGs directly in the resource folder <paramref name="path"/>, packed and named by file
    /// name without the ending; null when the folder has none or the path is refused.
    /// </summary>
    public static SpriteAtlas? LoadFolder(string path)
    {
        if (Resources.PathProblem(path) is { } problem)
        {
            Log.Warning($"AtlasPacker: {problem}");
            return null;
        }
        var dir = Path.Combine(Resources.Root, path);
        if (!Directory.Exists(dir)) return null;
        var images = new List<(string, Texture2D)>();
        foreach (var file in Directory.EnumerateFiles(dir, "*.png").Order(StringComparer.Ordinal))
        {
            try { images.Add((Path.GetFileNameWithoutExtension(file), TextureCodec.Decode(File.ReadAllBytes(file)))); }
            catch (FormatException e) { Log.Warning($"AtlasPacker: {file} skipped: {e.Message}"); }
        }
        if (images.Count == 0) return null;
        var atlas = Pack(images);
        atlas.Name = path;
        return atlas;
    }

    private static void Blit(Texture2D from, Texture2D to, int x, int y)
    {
        var row = from.Width * 4;
        for (var r = 0; r < from.Height; r++)
            Buffer.BlockCopy(from.Pixels, r * row, to.Pixels, ((y + r) * to.Width + x) * 4, row);
    }

    private static int NextPow2(int v)
    {
        var p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
