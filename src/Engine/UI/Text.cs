using Engine.Content;
using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>Where content sits in a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>
/// A label: TTF font, size, colour, alignment, wrapping, line spacing, rich text and best fit. With
/// best fit the size used is the largest from <see cref="ResizeTextMinSize"/> to
/// <see cref="ResizeTextMaxSize"/> at which the text fits; read it from <see cref="ResolvedFontSize"/>.
/// Text from players should pass through <see cref="RichText.Escape"/>.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [SerializeField] private string text = "";

    // Text set from characters (SetText) lives here and becomes a string only when Value is read:
    // labels that change every frame make none.
    private char[] chars = [];
    private int charCount;
    private bool textIsInChars;
    private int textVersion;

    public string Value
    {
        get
        {
            if (textIsInChars)
            {
                text = new string(chars, 0, charCount);
                textIsInChars = false;
            }
            return text;
        }
        set
        {
            value ??= "";
            if (textIsInChars)
            {
                var same = value.AsSpan().SequenceEqual(chars.AsSpan(0, charCount));
                text = value;
                textIsInChars = false;
                if (same) return;
            }
            else if (text == value) return;
            text = value;
            textVersion++;
            UiSystem.MarkDirty();
        }
    }

    /// <summary>The current text, without making a string of it.</summary>
    public ReadOnlySpan<char> Chars => textIsInChars ? chars.AsSpan(0, charCount) : text.AsSpan();

    /// <summary>
    /// Sets the text from <paramref name="value"/>, copied into a buffer the label keeps; no string is
    /// made unless <see cref="Value"/> is read. Text that reads the same changes nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, Math.Max(16, chars.Length * 2))];
        value.CopyTo(chars);
        charCount = value.Length;
        textIsInChars = true;
        textVersion++;
        UiSystem.MarkDirty();
    }

    public Font? Font;
    public int FontSize = 14;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;
    public float LineSpacing = 1f;
    public bool SupportRichText = true;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize = 10;
    public int ResizeTextMaxSize = 40;

    /// <summary>Bold for the whole label, on top of &lt;b&gt; tags.</summary>
    public bool Bold;

    /// <summary>The font size of the last layout (after best fit).</summary>
    public int ResolvedFontSize => Layout().FontSize;

    public Text() => RaycastTarget = false;

    // The last layouts and what they were made from: a label is drawn and measured every frame
    // but changes seldom. The results are never changed once made, so they are shared.
    // The text is known by its string or, set from characters, by the count of changes.
    private readonly record struct LayoutKey(string? Text, int TextVersion, bool Rich, bool Bold, Font? Font, int Size, float Spacing, float? Wrap,
        bool Fit, int Min, int Max, Vector2 RectSize, ITextMeasurer Measure);

    private (LayoutKey Key, TextLayoutResult Result)? laidOut;
    private (LayoutKey Key, TextLayoutResult Result)? unwrapped;
    private (LayoutKey Key, TextLayoutResult Result)? wrapped;

    // The same, for text that lays out as one line of one plain run: only its width is kept, and
    // nothing is allocated to find it (-1: not one plain line).
    private (LayoutKey Key, float Width)? plainFitted;
    private (LayoutKey Key, float Width)? plainUnwrapped;
    private (LayoutKey Key, float Width)? plainWrapped;

    private LayoutKey KeyFor(float? wrap, bool fit, int min, int max, Vector2 size) =>
        new(textIsInChars ? null : text, textVersion, SupportRichText, Bold, Font, FontSize, LineSpacing, wrap, fit, min, max, size, TextMeasure.Current);

    /// <summary>The text broken into lines for the current rectangle and settings.</summary>
    public TextLayoutResult Layout()
    {
        var rect = RectTransform.Rect;
        float? wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : null;
        var key = KeyFor(wrap, ResizeTextForBestFit, ResizeTextMinSize, ResizeTextMaxSize, rect.Size);
        if (laidOut is { } last && last.Key == key) return last.Result;
        var result = LayoutNow(rect, wrap);
        laidOut = (key, result);
        return result;
    }

    /// <summary>
    /// Whether the text, at the current rectangle and settings, lays out as one line of one run in the
    /// label's own style (no markup, line break or wrap), and that line's width: what <see cref="Layout"/>
    /// would give, found without making it. Drawing and layout read <see cref="Chars"/> then.
    /// </summary>
    public bool TryPlainLine(out float width)
    {
        var rect = RectTransform.Rect;
        float? wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : null;
        width = ResizeTextForBestFit ? -1 : PlainWidth(ref plainFitted, KeyFor(wrap, false, ResizeTextMinSize, ResizeTextMaxSize, rect.Size), wrap);
        return width >= 0;
    }

    private float PlainWidth(ref (LayoutKey Key, float Width)? slot, LayoutKey key, float? wrap)
    {
        if (slot is { } last && last.Key == key) return last.Width;
        var width = TextLayout.PlainLineWidth(Chars, SupportRichText, Font, FontSize, Bold, wrap);
        slot = (key, width);
        return width;
    }

    /// <summary>The layout at <see cref="FontSize"/> without best fit, wrapped at <paramref name="wrap"/>.</summary>
    private TextLayoutResult Unfitted(float? wrap)
    {
        var key = KeyFor(wrap, false, 0, 0, default);
        ref var slot = ref wrap is null ? ref unwrapped : ref wrapped;
        if (slot is { } last && last.Key == key) return last.Result;
        var result = TextLayout.Layout(Runs(), Font, FontSize, LineSpacing, wrap);
        slot = (key, result);
        return result;
    }

    /// <summary>The width and height of <see cref="Unfitted"/>, without making it when the text is one plain line.</summary>
    private (float Width, float Height) UnfittedSize(float? wrap)
    {
        var width = PlainWidth(ref wrap is null ? ref plainUnwrapped : ref plainWrapped, KeyFor(wrap, false, 0, 0, default), wrap);
        if (width >= 0) return (width, TextMeasure.Current.LineHeight(Font, FontSize));
        var layout = Unfitted(wrap);
        return (layout.Width, layout.Height);
    }

    private TextLayoutResult LayoutNow(Mathematics.Rect rect, float? wrap)
    {
        var runs = Runs();
        if (!ResizeTextForBestFit) return TextLayout.Layout(runs, Font, FontSize, LineSpacing, wrap);
        int lo = Math.Min(ResizeTextMinSize, ResizeTextMaxSize), hi = Math.Max(ResizeTextMinSize, ResizeTextMaxSize);
        var best = TextLayout.Layout(runs, Font, lo, LineSpacing, wrap);
        // Fitting shrinks as the size grows, so a binary search finds the largest fit.
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            var r = TextLayout.Layout(runs, Font, mid, LineSpacing, wrap);
            if (Fits(r, rect.Size)) { best = r; lo = mid; }
            else hi = mid - 1;
        }
        return best;
    }

    private bool Fits(TextLayoutResult r, Vector2 size) =>
        r.Height <= size.Y + 0.01f && (HorizontalOverflow == HorizontalWrapMode.Overflow ? r.Width <= size.X + 0.01f : r.Lines.All(l => l.Width <= size.X + 0.01f));

    private List<TextRun> Runs()
    {
        var runs = RichText.Parse(Value, SupportRichText);
        if (Bold) for (var i = 0; i < runs.Count; i++) runs[i] = runs[i] with { Bold = true };
        return runs;
    }

    /// <summary>The width the text wants on one line per paragraph, at <see cref="FontSize"/>.</summary>
    public float PreferredWidth => UnfittedSize(null).Width;

    /// <summary>The height the text wants when wrapped to the current width.</summary>
    public float PreferredHeight => UnfittedSize(HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : null).Height;

    public float GetMin(int axis) => 0;
    public float GetPreferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    public float GetFlexible(int axis) => -1;

    /// <summary>Horizontal and vertical fractions (0 left/bottom .. 1 right/top) of an anchor.</summary>
    public static Vector2 AnchorFraction(TextAnchor a) => new((int)a % 3 * 0.5f, 1f - (int)a / 3 * 0.5f);
}
