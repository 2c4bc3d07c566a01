using System.Numerics;
using Engine.Mathematics;

namespace Engine.Assets;

/// <summary>A rectangle of a texture with a pivot and nine-slice borders, in pixels.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, Rect rect, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture2D Texture { get; }

    /// <summary>The area in the texture, in pixels, measured from the top-left.</summary>
    public Rect Rect { get; }

    /// <summary>Normalized pivot in the rect (0,0 bottom-left; 1,1 top-right).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders: left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }

    public static Sprite Whole(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height));
}
