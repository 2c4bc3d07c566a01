using System.Text.Json;

namespace Backend.Http;

/// <summary>Typed reads of JSON members that refuse anything of the wrong shape.</summary>
internal static class Fields
{
    public static readonly JsonDocumentOptions Strict = new() { MaxDepth = 32, AllowDuplicateProperties = false };

    public static JsonDocument Parse(string text, string what)
    {
        try
        {
            var document = JsonDocument.Parse(text, Strict);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
                return document;
            document.Dispose();
        }
        catch (JsonException)
        {
        }
        throw BadInputException.Shape($"{what} is not a JSON object");
    }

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
