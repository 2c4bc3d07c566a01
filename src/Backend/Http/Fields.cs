using System.Runtime.InteropServices;
using System.Text.Json;

namespace Backend.Http;

/// <summary>Typed reads of JSON members that refuse anything of the wrong shape.</summary>
internal static class Fields
{
    public static readonly JsonDocumentOptions Strict = new() { MaxDepth = 32, AllowDuplicateProperties = false };

    /// <summary>Parses a JSON object whose every text, names included, is readable Unicode.</summary>
    public static JsonDocument Parse(string text, string what) =>
        Parse(text.AsMemory(), static text => JsonDocument.Parse(text, Strict), what);

    /// <summary>The same over UTF-8 bytes, which the document goes on reading until it is disposed.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string what) =>
        Parse(utf8, static utf8 => JsonDocument.Parse(utf8, Strict), what);

    private static JsonDocument Parse<T>(T input, Func<T, JsonDocument> parse, string what)
    {
        JsonDocument? document = null;
        try
        {
            try
            {
                document = parse(input);
            }
            catch (InvalidOperationException)
            {
                // The duplicate check reads every member name, and a name with a lone surrogate can't be read.
                throw Unreadable(what);
            }
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                CheckTexts(document.RootElement, what);
                return document;
            }
        }
        catch (JsonException)
        {
        }
        catch (BadInputException)
        {
            document?.Dispose();
            throw;
        }
        document?.Dispose();
        throw BadInputException.Shape($"{what} is not a JSON object");
    }

    /// <summary>
    /// JSON lets a text hold an escaped lone surrogate ("\ud800"), which no reader can turn into a
    /// string: the game's own reader throws on it. Such a request is refused as a whole.
    /// </summary>
    private static void CheckTexts(JsonElement element, string what)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    if (MayHoldSurrogate(JsonMarshal.GetRawUtf8PropertyName(member)))
                        Readable(member, what);
                    CheckTexts(member.Value, what);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    CheckTexts(item, what);
                break;
            case JsonValueKind.String:
                if (MayHoldSurrogate(JsonMarshal.GetRawUtf8Value(element)))
                    Readable(element, what);
                break;
        }
    }

    /// <summary>
    /// Whether raw JSON text has an escaped surrogate ("\uD800" to "\uDFFF"), the only way a lone one
    /// gets in: the reader has already checked the bytes themselves. Only such a text is read to see
    /// whether its surrogates pair up, so a large text is not copied just to be looked at.
    /// </summary>
    private static bool MayHoldSurrogate(ReadOnlySpan<byte> raw)
    {
        for (int i = raw.IndexOf((byte)'\\'); i >= 0 && i + 1 < raw.Length;)
        {
            if (raw[i + 1] == (byte)'u' && i + 3 < raw.Length && (raw[i + 2] | 0x20) == (byte)'d'
                && (raw[i + 3] is (byte)'8' or (byte)'9' || (raw[i + 3] | 0x20) is >= (byte)'a' and <= (byte)'f'))
                return true;
            // On past the escaped character, so an escaped backslash is not taken for the start of an escape.
            int next = raw[(i + 2)..].IndexOf((byte)'\\');
            i = next < 0 ? -1 : i + 2 + next;
        }
        return false;
    }

    private static void Readable(JsonProperty member, string what)
    {
        try
        {
            _ = member.Name;
        }
        catch (InvalidOperationException)
        {
            throw Unreadable(what);
        }
    }

    private static void Readable(JsonElement text, string what)
    {
        try
        {
            text.GetString();
        }
        catch (InvalidOperationException)
        {
            throw Unreadable(what);
        }
    }

    private static BadInputException Unreadable(string what) =>
        BadInputException.Shape($"{what} holds text that is not valid Unicode (a lone surrogate)");

    public static JsonElement Member(JsonElement obj, string name, JsonValueKind kind)
    {
        if (!obj.TryGetProperty(name, out var value))
            throw BadInputException.Shape($"\"{name}\" is missing");
        if (value.ValueKind != kind)
            throw BadInputException.Shape($"\"{name}\" must be {Describe(kind)}");
        return value;
    }

    /// <summary>A one-line text of at most <paramref name="maxLength"/> characters.</summary>
    public static string Text(JsonElement obj, string name, int maxLength, bool allowEmpty = true)
    {
        return CheckText(name, Member(obj, name, JsonValueKind.String).GetString()!, maxLength, allowEmpty);
    }

    /// <summary>The checks of <see cref="Text"/> on a text already read.</summary>
    public static string CheckText(string name, string text, int maxLength, bool allowEmpty = true)
    {
        if (text.Length > maxLength)
            throw BadInputException.Shape($"\"{name}\" is longer than {maxLength} characters");
        if (!allowEmpty && text.Length == 0)
            throw BadInputException.Shape($"\"{name}\" is empty");
        if (text.Any(char.IsControl))
            throw BadInputException.Shape($"\"{name}\" holds control characters");
        return text;
    }

    /// <summary>A text member that carries a JSON document of its own.</summary>
    public static string EmbeddedJson(JsonElement obj, string name) =>
        Member(obj, name, JsonValueKind.String).GetString()!;

    public static int Int(JsonElement obj, string name)
    {
        var value = Member(obj, name, JsonValueKind.Number);
        return value.TryGetInt32(out var number)
            ? number
            : throw BadInputException.Shape($"\"{name}\" must be a 32-bit whole number");
    }

    public static double Number(JsonElement obj, string name)
    {
        var value = Member(obj, name, JsonValueKind.Number).GetDouble();
        return double.IsFinite(value) ? value : throw BadInputException.Shape($"\"{name}\" must be finite");
    }

    public static bool Bool(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var value))
            throw BadInputException.Shape($"\"{name}\" is missing");
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw BadInputException.Shape($"\"{name}\" must be true or false"),
        };
    }

    public static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => kind.ToString(),
    };
}
