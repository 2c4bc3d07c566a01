using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// An off-screen colour and depth target a camera can draw into, for previews. The backend makes
/// the GPU copy on first use and remakes it when the size changes (<see cref="Asset.Version"/>).
/// </summary>
public sealed class RenderTexture : Asset
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture is at least 1x1.");
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture is at least 1x1.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        MarkChanged();
    }
}
