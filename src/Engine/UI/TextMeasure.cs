using Engine.Assets;

namespace Engine.UI;

/// <summary>Font metrics for layout and best fit. The window backend installs one with real glyph widths.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> (one line) at <paramref name="size"/> pixels.</summary>
    float Measure(Font? font, int size, string text, bool bold);

    /// <summary>The same for characters; measurers that can read them without a string should.</summary>
    float Measure(Font? font, int size, ReadOnlySpan<char> text, bool bold) => Measure(font, size, text.ToString(), bold);

    /// <summary>The distance between baselines at <paramref name="size"/> and line spacing 1.</summary>
    float LineHeight(Font? font, int size);
}

/// <summary>Metrics without a font rasterizer: every character is half the size wide; lines are the size tall.</summary>
public sealed class MonospaceMeasurer : ITextMeasurer
{
    public float Measure(Font? font, int size, string text, bool bold) => text.Length * size * 0.5f;
    public float Measure(Font? font, int size, ReadOnlySpan<char> text, bool bold) => text.Length * size * 0.5f;
    public float LineHeight(Font? font, int size) => size;
}

/// <summary>The measurer in use. Set once by the host; headless it is <see cref="MonospaceMeasurer"/>.</summary>
public static class TextMeasure
{
    public static ITextMeasurer Current { get; set; } = new MonospaceMeasurer();
}
