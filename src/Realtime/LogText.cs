using System.Text;

namespace Realtime;

/// <summary>Player-given text as it may appear in a log line: quoted, escaped and cut.</summary>
public static class LogText
{
    public const int MaxLength = 48;

    /// <summary>Control characters and line breaks become escapes, so a name cannot start a line of its own
    /// or pose as another log entry; long text is cut.</summary>
    public static string Quote(string? text, int maxLength = MaxLength)
    {
        text ??= "";
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        sb.Append('"');
        int shown = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (shown == maxLength)
            {
                sb.Append("\"…(").Append(text.Length).Append(" chars)");
                return sb.ToString();
            }
            shown++;
            switch (rune.Value)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    var category = Rune.GetUnicodeCategory(rune);
                    if (category is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                        or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
                        sb.Append(rune.Value <= 0xFFFF ? $"\\u{rune.Value:x4}" : $"\\U{rune.Value:x8}");
                    else
                        sb.Append(rune.ToString());
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
