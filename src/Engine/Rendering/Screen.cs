namespace Engine.Rendering;

/// <summary>The size of the window's drawing area in pixels. The host sets it every frame before the input phase; headless it stays 1280 x 720 unless a test sets it.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Width { get; set; } = DefaultWidth;
    public static int Height { get; set; } = DefaultHeight;

    public static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
    }
}
