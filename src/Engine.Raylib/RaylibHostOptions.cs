using System.Globalization;

namespace Engine.Raylib;

/// <summary>How <see cref="RaylibHost"/> opens its window, and the unattended switches tests use.</summary>
public sealed class RaylibHostOptions
{
    /// <summary>Path of a PNG screenshot to write once, at <see cref="ScreenshotFrame"/>.</summary>
    public const string ScreenshotVariable = "VORN_SCREENSHOT";

    /// <summary>The frame (counted from 1) the screenshot is taken at.</summary>
    public const string ScreenshotFrameVariable = "VORN_SCREENSHOT_FRAME";

    /// <summary>Quit by itself after this many frames.</summary>
    public const string QuitAfterFramesVariable = "VORN_QUIT_AFTER_FRAMES";

    public const int DefaultScreenshotFrame = 60;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Null: the entry assembly's product name.</summary>
    public string? Title { get; set; }

    public bool Resizable { get; set; } = true;
    public bool Antialiasing { get; set; } = true;

    /// <summary>The TTF that screen text uses unless it names its own. Null: DejaVuSans from the content folder.</summary>
    public string? DefaultFontPath { get; set; }

    public string? ScreenshotPath { get; set; }

    /// <summary>Null: <see cref="DefaultScreenshotFrame"/>, or the last frame when <see cref="QuitAfterFrames"/> comes earlier.</summary>
    public int? ScreenshotFrame { get; set; }

    public int? QuitAfterFrames { get; set; }

    public const string FixedDeltaVariable = "VORN_FIXED_DELTA";

    /// <summary>
    /// Frames to skip before measuring frame times; when set the frame rate is uncapped and the times are logged at the end.
    /// "Main@240" counts them from the first load of that scene instead of the start.
    /// </summary>
    public const string FrameStatsVariable = "VORN_FRAME_STATS";

    public int? FrameStatsAfter { get; set; }

    /// <summary>Null: <see cref="FrameStatsAfter"/> counts from the first frame; else from this scene's first load.</summary>
    public string? FrameStatsScene { get; set; }

    /// <summary>Quit by itself once this many frames were measured.</summary>
    public const string FrameStatsFramesVariable = "VORN_FRAME_STATS_FRAMES";

    public int? FrameStatsFrames { get; set; }

    /// <summary>The window's size as "800x600", for screenshots at other sizes.</summary>
    public const string WindowSizeVariable = "VORN_WINDOW_SIZE";

    /// <summary>
    /// Seconds every frame counts, whatever the clock says; for recorded runs that must play the
    /// same on a slow machine. Null uses the real frame time.
    /// </summary>
    public float? FixedDelta { get; set; }

    /// <summary>Defaults plus the VORN_SCREENSHOT, VORN_SCREENSHOT_FRAME, VORN_QUIT_AFTER_FRAMES, VORN_FRAME_STATS, VORN_FRAME_STATS_FRAMES, VORN_FIXED_DELTA and VORN_WINDOW_SIZE variables.</summary>
    public static RaylibHostOptions FromEnvironment()
    {
        var o = new RaylibHostOptions();
        var shot = Environment.GetEnvironmentVariable(ScreenshotVariable);
        if (!string.IsNullOrWhiteSpace(shot)) o.ScreenshotPath = shot;
        o.ScreenshotFrame = ReadInt(ScreenshotFrameVariable);
        o.QuitAfterFrames = ReadInt(QuitAfterFramesVariable);
        var stats = Environment.GetEnvironmentVariable(FrameStatsVariable);
        if (stats?.Split('@') is [var scene, var after] && !string.IsNullOrWhiteSpace(scene))
        {
            o.FrameStatsScene = scene.Trim();
            o.FrameStatsAfter = int.TryParse(after, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1;
        }
        else o.FrameStatsAfter = ReadInt(FrameStatsVariable);
        o.FrameStatsFrames = ReadInt(FrameStatsFramesVariable);
        if (float.TryParse(Environment.GetEnvironmentVariable(FixedDeltaVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) && dt > 0)
            o.FixedDelta = dt;
        var size = Environment.GetEnvironmentVariable(WindowSizeVariable)?.Split('x');
        if (size is [var w, var h] && int.TryParse(w, CultureInfo.InvariantCulture, out var width) && int.TryParse(h, CultureInfo.InvariantCulture, out var height)
            && width >= 320 && height >= 240)
            (o.Width, o.Height) = (width, height);
        return o;
    }

    internal int EffectiveScreenshotFrame =>
        ScreenshotFrame ?? (QuitAfterFrames is { } q && q < DefaultScreenshotFrame ? Math.Max(1, q) : DefaultScreenshotFrame);

    private static int? ReadInt(string name)
    {
        var text = Environment.GetEnvironmentVariable(name);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;
    }
}
