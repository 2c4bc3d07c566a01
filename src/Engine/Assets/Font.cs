namespace Engine.Assets;

/// <summary>A TrueType or OpenType font; the renderer rasterizes it at the sizes it is drawn with.</summary>
public sealed class Font : Asset
{
    public Font(byte[] data) => Data = data;

    /// <summary>The font file's bytes.</summary>
    public byte[] Data { get; }
}
