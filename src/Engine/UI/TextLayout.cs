using Engine.Assets;

namespace Engine.UI;

/// <summary>A laid-out line: its runs and its width.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> Runs, float Width);

/// <summary>Text broken into lines for a width, with the font size used and the total height.</summary>
public sealed record TextLayoutResult(IReadOnlyList<TextLine> Lines, int FontSize, float LineHeight, float Width, float Height);

/// <summary>Breaks styled runs into lines with the current <see cref="TextMeasure"/>.</summary>
public static class TextLayout
{
    /// <summary>Lays out <paramref name="runs"/>; <paramref name="maxWidth"/> null never wraps (only at line breaks).</summary>
    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, Font? font, int size, float lineSpacing, float? maxWidth)
    {
        var m = TextMeasure.Current;
        var lines = new List<TextLine>();
        var current = new List<TextRun>();
        var width = 0f;

        void EndLine()
        {
            lines.Add(new TextLine(Merge(current), width));
            current = [];
            width = 0f;
        }

        foreach (var run in runs)
        {
            var parts = run.Text.Replace("\r\n", "\n").Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0) EndLine();
                foreach (var word in Words(parts[p]))
                {
                    var w = m.Measure(font, size, word, run.Bold);
                    if (maxWidth is { } max && width > 0 && width + w > max && !string.IsNullOrWhiteSpace(word))
                    {
                        TrimTrailingSpace(current, ref width, font, size);
                        EndLine();
                    }
                    if (width == 0 && current.Count == 0 && lines.Count > 0 && word == " " && maxWidth is not null) continue;
                    current.Add(run with { Text = word });
                    width += w;
                }
            }
        }
        if (current.Count > 0 || lines.Count == 0 || runs.Count > 0 && runs[^1].Text.EndsWith('\n')) EndLine();
        var lh = m.LineHeight(font, size) * lineSpacing;
        var maxW = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        var height = lines.Count == 0 ? 0 : m.LineHeight(font, size) + lh * (lines.Count - 1);
        return new TextLayoutResult(lines, size, lh, maxW, height);
    }

    /// <summary>
    /// The width <see cref="Layout"/> gives <paramref name="text"/> when it makes one line of one run (no
    /// markup with <paramref name="rich"/>, no line break, nothing wrapped at <paramref name="maxWidth"/>),
    /// measured word by word the same way; -1 otherwise, or for no text. Allocates nothing.
    /// </summary>
    public static float PlainLineWidth(ReadOnlySpan<char> text, bool rich, Font? font, int size, bool bold, float? maxWidth)
    {
        if (text.IsEmpty || text.IndexOfAny('\n', '\r') >= 0 || rich && text.Contains('<')) return -1;
        var m = TextMeasure.Current;
        var width = 0f;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != ' ') continue;
            if (i > start && !Add(text[start..i])) return -1;
            if (i < text.Length && !Add(" ")) return -1;
            start = i + 1;
        }
        return width;

        bool Add(ReadOnlySpan<char> word)
        {
            var w = m.Measure(font, size, word, bold);
            if (maxWidth is { } max && width > 0 && width + w > max && !word.IsWhiteSpace()) return false;
            width += w;
            return true;
        }
    }

    // Words keep their following space so widths add up; runs of spaces stay as they are.
    private static IEnumerable<string> Words(string s)
    {
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] != ' ') continue;
            if (i > start) yield return s[start..i];
            yield return " ";
            start = i + 1;
        }
        if (start < s.Length) yield return s[start..];
    }

    private static void TrimTrailingSpace(List<TextRun> line, ref float width, Font? font, int size)
    {
        while (line.Count > 0 && line[^1].Text == " ")
        {
            width -= TextMeasure.Current.Measure(font, size, " ", line[^1].Bold);
            line.RemoveAt(line.Count - 1);
        }
    }

    private static List<TextRun> Merge(List<TextRun> runs)
    {
        var merged = new List<TextRun>();
        foreach (var r in runs)
        {
            if (merged.Count > 0 && merged[^1].Color == r.Color && merged[^1].Bold == r.Bold)
                merged[^1] = merged[^1] with { Text = merged[^1].Text + r.Text };
            else merged.Add(r);
        }
        return merged;
    }
}
