using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Where characters of a label land once laid out: for tap areas over parts of a text (links).
/// Positions are in the label's local units, measured from the top-left of its rectangle, y down.
/// </summary>
public static class TextCarets
{
    /// <summary>A caret: its top-left point, the line it is on and that line's height.</summary>
    public readonly record struct Caret(Vector2 Position, int Line, float LineHeight);

    /// <summary>
    /// Lays out <paramref name="plain"/> (no markup) with the label's font, size, spacing and
    /// rectangle, and finds the caret before <paramref name="index"/> (the end when it is past it).
    /// </summary>
    public static Caret Find(Text label, string plain, int index)
    {
        var rect = label.RectTransform.Rect;
        float? wrap = label.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : null;
        var size = label.ResolvedFontSize;
        var layout = TextLayout.Layout([new TextRun(plain, null, label.Bold)], label.Font, size, label.LineSpacing, wrap);
        var anchor = Text.AnchorFraction(label.Alignment);
        var top = (rect.Height - layout.Height) * (1f - anchor.Y);
        var m = TextMeasure.Current;
        var consumed = 0;
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            var text = string.Concat(line.Runs.Select(r => r.Text));
            // Lines drop the spaces and breaks they were cut at: skip them in the source too.
            var start = consumed;
            while (start < plain.Length && text.Length > 0 && plain[start] != text[0] && char.IsWhiteSpace(plain[start])) start++;
            var end = start + text.Length;
            var left = (rect.Width - line.Width) * anchor.X;
            if (index <= end || li == layout.Lines.Count - 1)
            {
                var within = Math.Clamp(index - start, 0, text.Length);
                var x = left + m.Measure(label.Font, size, text[..within], label.Bold);
                return new Caret(new Vector2(x, top + li * layout.LineHeight), li, m.LineHeight(label.Font, size));
            }
            consumed = end;
        }
        return new Caret(new Vector2(0, top), 0, m.LineHeight(label.Font, size));
    }
}
