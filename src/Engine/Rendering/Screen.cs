namespace Engine.Rendering;

/// <summary>How a full-screen window covers the screen; the numbers are the ones content stores.</summary>
public enum FullScreenMode
{
    ExclusiveFullScreen = 0,
    FullScreenWindow = 1,
    MaximizedWindow = 2,
    Windowed = 3,
}

/// <summary>The size of the window's drawing area in pixels. The host sets it every frame before the input phase; headless it stays 1280 x 720 unless a test sets it.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Width { get; set; } = DefaultWidth;
    public static int Height { get; set; } = DefaultHeight;

    /// <summary>The full-screen kind asked for; the desktop window covers the screen borderless in every full-screen kind.</summary>
    public static FullScreenMode FullScreenMode { get; set; } = FullScreenMode.FullScreenWindow;

    /// <summary>Whether the window covers the screen (the same switch as the application's).</summary>
    public static bool FullScreen
    {
        get => Platform.Application.FullScreen;
        set => Platform.Application.FullScreen = value;
    }

    public static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        FullScreenMode = FullScreenMode.FullScreenWindow;
    }
}
