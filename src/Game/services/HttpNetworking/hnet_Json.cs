/*
 * Turns request records into JSON text and parses JSON text back into typed objects. Writing walks
 * the value recursively into one shared StringBuilder, choosing a form by runtime type and falling
 * back to reflection over public fields, whose order is cached per type. Strings and dates are
 * handed to the platform serializer for quoting and escaping. Reading goes wholly through that
 * serializer, so the hand-written output rules do not apply there.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace HttpNetworking;

/// <summary>
/// The JSON the backend exchanges. Writing: compact, the public fields of a record from its base
/// class down in declaration order, a text that is none as "", a whole floating-point number with
/// ".0" (950 is 950.0), dates in the round-trip form that keeps their kind. Reading: public fields by
/// exact name, unknown members ignored; a text of the wrong shape throws <see cref="JsonException"/>.
/// </summary>
public static class hnet_Json
{
    /// <summary>
    /// Reflection runs once per type; the cached array also fixes the order of the written fields.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsOf = new();

    /// <summary>
    /// IncludeFields is needed because the serializer otherwise looks only at properties, and the
    /// records hold plain fields.
    /// </summary>
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 64,
    };

    private static readonly JsonSerializerOptions DateOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(object? value)
    {
        var sb = new StringBuilder();
        WriteValue(sb, value, 0);
        return sb.ToString();
    }

    public static T Read<T>(string json) => (T)Read(json, typeof(T));

    /// <summary>Reads <paramref name="json"/> as <paramref name="type"/>; a JSON null or a text of another shape throws.</summary>
    public static object Read(string json, Type type) =>
        JsonSerializer.Deserialize(json, type, ReadOptions) ?? throw new JsonException("The text holds no " + type.Name + ".");

    private static void WriteValue(StringBuilder sb, object? value, int depth)
    {
        // The root is depth 0, so a value at depth 65 throws; an object that refers back to itself
        // ends here instead of overflowing the stack.
        if (depth > 64) throw new InvalidOperationException("Nested too deep to write as JSON.");
        switch (value)
        {
            case null:
                sb.Append("\"\"");
                return;
            case string s:
                WriteString(sb, s);
                return;
            case bool b:
                sb.Append(b ? "true" : "false");
                return;
            case double d:
                WriteFloat(sb, d);
                return;
            // Widening to double shows the float's exact value: 0.1f is written as
            // 0.10000000149011612.
            case float f:
                WriteFloat(sb, f);
                return;
            // Decimals are not primitive, so they need their own case; 950m stays 950, without the
            // ".0".
            case decimal m:
                sb.Append(m.ToString(CultureInfo.InvariantCulture));
                return;
            case Enum e:
                sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                return;
            // Without this case a date would reach the field walk and come out as {}, having no
            // public instance fields.
            case DateTime or DateTimeOffset:
                sb.Append(JsonSerializer.Serialize(value, value.GetType(), DateOptions));
                return;
            case IFormattable when value.GetType().IsPrimitive:
                sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                return;
            // Must stay ahead of IEnumerable, which dictionaries also implement; otherwise they
            // would be written as arrays.
            case IDictionary map:
                {
                    sb.Append('{');
                    var first = true;
                    foreach (DictionaryEntry entry in map)
                    {
                        if (!first) sb.Append(',');
                        first = false;
                        WriteString(sb, Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                        sb.Append(':');
                        WriteValue(sb, entry.Value, depth + 1);
                    }
                    sb.Append('}');
                    return;
                }
            case IEnumerable list:
                {
                    sb.Append('[');
                    var first = true;
                    foreach (var item in list)
                    {
                        if (!first) sb.Append(',');
                        first = false;
                        WriteValue(sb, item, depth + 1);
                    }
                    sb.Append(']');
                    return;
                }
            // Properties are not written, only public instance fields.
            default:
                {
                    sb.Append('{');
                    var first = true;
                    foreach (var field in FieldsOf.GetOrAdd(value.GetType(), OrderedFields))
                    {
                        if (!first) sb.Append(',');
                        first = false;
                        WriteString(sb, field.Name);
                        sb.Append(':');
                        WriteValue(sb, field.GetValue(value), depth + 1);
                    }
                    sb.Append('}');
                    return;
                }
        }
    }

    private static void WriteFloat(StringBuilder sb, double d)
    {
        if (!double.IsFinite(d)) throw new InvalidOperationException("JSON has no form for " + d.ToString(CultureInfo.InvariantCulture) + ".");
        var text = d.ToString("R", CultureInfo.InvariantCulture);
        sb.Append(text);
        // An exponent already marks a floating-point number, so 1E+20 is left as it is.
        if (text.IndexOfAny(['.', 'E', 'e']) < 0) sb.Append(".0");
    }

    private static void WriteString(StringBuilder sb, string s) =>
        sb.Append(JsonSerializer.Serialize(s, DateOptions));

    private static FieldInfo[] OrderedFields(Type type)
    {
        var chain = new List<Type>();
        // Inserting at the front puts the base first: a Session record writes Version, socialType
        // and the other identity fields, then data.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        return chain
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken))
            .ToArray();
    }
}
