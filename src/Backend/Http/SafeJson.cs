using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Backend.Http;

/// <summary>
/// Compact JSON writing for replies. The client's readers test whole reply bodies for "error code"
/// (and the clock for "error"), and the data-table reply uses "~" and line feeds as separators, so
/// text that came from players or content must never show those sequences raw. JSON lets any
/// character be written as \uXXXX, which every reader decodes back to the same text.
/// </summary>
internal static class SafeJson
{
    public static void WriteString(StringBuilder sb, string value)
    {
        sb.Append('"');
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '~': sb.Append("\\u007e"); break;
                case '\uFEFF': sb.Append("\\ufeff"); break;
                default:
                    if (c < 0x20 || c == '\u2028' || c == '\u2029' || StartsError(value, i))
                        AppendEscaped(sb, c);
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    public static string Quote(string value)
    {
        var sb = new StringBuilder(value.Length + 2);
        WriteString(sb, value);
        return sb.ToString();
    }

    /// <summary>Writes any JSON value compactly, strings through <see cref="WriteString"/>.</summary>
    public static void WriteElement(StringBuilder sb, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                sb.Append('{');
                AppendJoined(sb, element.EnumerateObject(), static (sb, property) =>
                {
                    WriteString(sb, property.Name);
                    sb.Append(':');
                    WriteElement(sb, property.Value);
                });
                sb.Append('}');
                break;
            case JsonValueKind.Array:
                sb.Append('[');
                AppendJoined(sb, element.EnumerateArray(), WriteElement);
                sb.Append(']');
                break;
            case JsonValueKind.String:
                WriteString(sb, element.GetString()!);
                break;
            default:
                // Numbers, true, false and null: their raw text holds none of the guarded sequences.
                sb.Append(element.GetRawText());
                break;
        }
    }

    /// <summary>Writes each item with <paramref name="write"/>, separated by commas.</summary>
    public static void AppendJoined<T>(StringBuilder sb, IEnumerable<T> items, Action<StringBuilder, T> write)
    {
        var first = true;
        foreach (var item in items)
        {
            if (!first)
                sb.Append(',');
            first = false;
            write(sb, item);
        }
    }

    public static string Write(JsonElement element)
    {
        var sb = new StringBuilder();
        WriteElement(sb, element);
        return sb.ToString();
    }

    private static bool StartsError(string value, int index) =>
        (value[index] == 'e' || value[index] == 'E')
        && string.Compare(value, index, "error", 0, 5, StringComparison.OrdinalIgnoreCase) == 0;

    private static void AppendEscaped(StringBuilder sb, char c) =>
        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
}
