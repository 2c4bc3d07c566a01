using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Assets;

/// <summary>PNG (and other common image formats) to and from <see cref="Texture2D"/>.</summary>
public static class TextureCodec
{
    /// <summary>Decodes an image to RGBA8, rows from the top. Throws <see cref="FormatException"/> when it can't.</summary>
    public static Texture2D Decode(byte[] data)
    {
        var (w, h, px) = DecodePixels(data);
        return new Texture2D(w, h, px);
    }

    internal static (int Width, int Height, byte[] Pixels) DecodePixels(byte[] data)
    {
        try
        {
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return (image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"not a readable image: {e.Message}", e);
        }
    }

    /// <summary>The texture as a PNG file's bytes. Any thread, as long as nobody writes the pixels meanwhile.</summary>
    public static byte[] EncodeToPng(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
