using System.Text;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>A piece of text in one style.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold);

/// <summary>
/// Parses the markup the UI understands: &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt; … &lt;/color&gt;,
/// &lt;b&gt; … &lt;/b&gt;, and &lt;noparse&gt; … &lt;/noparse&gt; for literal text. Anything else is literal.
/// </summary>
public static class RichText
{
    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";

    /// <summary>Makes text from outside (player names, chat) show literally inside rich text.</summary>
    public static string Escape(string text) =>
        // A closing tag inside can't end the block early: split it so it never matches.
        NoParseOpen + text.Replace(NoParseClose, "</no" + NoParseClose + NoParseOpen + "parse>", StringComparison.OrdinalIgnoreCase) + NoParseClose;

    /// <summary>Splits <paramref name="text"/> into runs; with <paramref name="enabled"/> false the whole text is one plain run.</summary>
    public static List<TextRun> Parse(string text, bool enabled = true)
    {
        var runs = new List<TextRun>();
        if (!enabled) { if (text.Length > 0) runs.Add(new TextRun(text, null, false)); return runs; }
        var colors = new Stack<Color>();
        var bold = 0;
        var sb = new StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0));
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<') { sb.Append(text[i++]); continue; }
            var end = text.IndexOf('>', i);
            if (end < 0) { sb.Append(text, i, text.Length - i); break; }
            var tag = text.Substring(i + 1, end - i - 1);
            var lower = tag.ToLowerInvariant();
            if (lower == "noparse")
            {
                var close = text.IndexOf(NoParseClose, end + 1, StringComparison.OrdinalIgnoreCase);
                var stop = close < 0 ? text.Length : close;
                sb.Append(text, end + 1, stop - end - 1);
                i = close < 0 ? text.Length : close + NoParseClose.Length;
                continue;
            }
            if (lower == "b") { Flush(); bold++; }
            else if (lower == "/b" && bold > 0) { Flush(); bold--; }
            else if (lower.StartsWith("color=", StringComparison.Ordinal) && TryColor(tag[6..].Trim('"', '\''), out var c)) { Flush(); colors.Push(c); }
            else if (lower == "/color" && colors.Count > 0) { Flush(); colors.Pop(); }
            else { sb.Append(text, i, end - i + 1); }
            i = end + 1;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without markup.</summary>
    public static string Strip(string text, bool enabled = true)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, enabled)) sb.Append(r.Text);
        return sb.ToString();
    }

    private static bool TryColor(string value, out Color c)
    {
        if (Color.TryParseHex(value, out c)) return true;
        c = value.ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1f, 0.65f, 0f),
            _ => default,
        };
        return c != default;
    }
}
