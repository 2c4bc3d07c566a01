using StbImageSharp;

namespace EndToEnd;

/// <summary>A decoded screenshot with the few measures the checks need.</summary>
public sealed class Screenshot
{
    private readonly ImageResult image;

    private Screenshot(ImageResult image) => this.image = image;

    public int Width => image.Width;
    public int Height => image.Height;

    public static Screenshot Load(string path)
    {
        using var f = File.OpenRead(path);
        return new Screenshot(ImageResult.FromStream(f, ColorComponents.RedGreenBlue));
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    public static float Luma((byte R, byte G, byte B) p) => (0.2126f * p.R + 0.7152f * p.G + 0.0722f * p.B) / 255f;

    /// <summary>How many distinct colours (quantized to 5 bits a channel) a region holds.</summary>
    public int DistinctColours(int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<int>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(x, y);
                set.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        return set.Count;
    }

    /// <summary>Share of pixels in a region whose luma is at least <paramref name="threshold"/>.</summary>
    public float BrightShare(int x0, int y0, int x1, int y1, float threshold)
    {
        var n = 0;
        var bright = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++, n++)
                if (Luma(Pixel(x, y)) >= threshold) bright++;
        return n == 0 ? 0 : (float)bright / n;
    }

    /// <summary>
    /// Counts light-dark-light swings along a horizontal line: grid lines on a floor show as
    /// many regular swings, a flat colour or a plain gradient as almost none.
    /// </summary>
    public int Swings(int y, int x0, int x1, float step = 0.04f)
    {
        var swings = 0;
        var last = Luma(Pixel(x0, y));
        var dir = 0;
        for (var x = x0 + 1; x < x1; x++)
        {
            var l = Luma(Pixel(x, y));
            var d = l - last;
            if (MathF.Abs(d) < step) continue;
            var nd = Math.Sign(d);
            if (dir != 0 && nd != dir) swings++;
            dir = nd;
            last = l;
        }
        return swings;
    }
}
