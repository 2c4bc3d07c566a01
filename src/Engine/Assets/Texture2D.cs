/*
 * Pairs an image's raw bytes with its filter and wrap settings; the size and array are fixed at
 * construction, the bytes and settings stay changeable.
 */
namespace Engine.Assets;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>An RGBA8 image, rows from the top. Change <see cref="Pixels"/> then call <see cref="Asset.MarkChanged"/>.</summary>
public sealed class Texture2D : Asset
{
    public Texture2D(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1x1.");
        Width = width;
        Height = height;
        // A passed array is kept, not copied, so the caller's later writes show here too.
        Pixels = pixels ?? new byte[width * height * 4];
        // Four bytes a pixel: a 2 x 3 image needs exactly 24.
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel data must be width * height * 4 bytes.", nameof(pixels));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
}
