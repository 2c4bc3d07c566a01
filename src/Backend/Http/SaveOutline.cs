using System.Text;
using System.Text.Json;

namespace Backend.Http;

/// <summary>
/// The outline check of a cloud save in one forward pass, without building the document: well-formed
/// JSON with no member named twice in any object, then "lastChange" a short text and "saves" an array
/// of objects each with texts "id" and "info" and, if present, "filters" an array of texts. The
/// refusals and their order are those of reading it as a document.
/// </summary>
internal static class SaveOutline
{
    private const int MaxDepth = 32;

    public static void Check(string text)
    {
        var outline = new Outline();
        if (!Read(Encoding.UTF8.GetBytes(text), outline))
            throw BadInputException.Shape("\"data\" is not a JSON object");

        if (outline.LastChange is not { } lastChange)
            throw Missing("lastChange", outline.LastChangeKind);
        Fields.CheckText("lastChange", lastChange, 64, allowEmpty: false);
        if (outline.SavesKind != JsonValueKind.Array)
            throw Missing("saves", outline.SavesKind, JsonValueKind.Array);
        if (outline.RecordError is { } error)
            throw BadInputException.Shape(error);
    }

    private static BadInputException Missing(string name, JsonValueKind found, JsonValueKind wanted = JsonValueKind.String) =>
        BadInputException.Shape(found == JsonValueKind.Undefined ? $"\"{name}\" is missing" : $"\"{name}\" must be {Fields.Describe(wanted)}");

    private sealed class Outline
    {
        public string? LastChange;
        public JsonValueKind LastChangeKind;
        public JsonValueKind SavesKind;
        public string? RecordError;
        public readonly List<HashSet<string>> Names = [];

        /// <summary>A fresh set of member names for the object at <paramref name="depth"/>.</summary>
        public HashSet<string> NamesAt(int depth)
        {
            while (Names.Count <= depth)
                Names.Add(new HashSet<string>(StringComparer.Ordinal));
            var set = Names[depth];
            set.Clear();
            return set;
        }
    }

    private static bool Read(byte[] utf8, Outline outline)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return false;
            if (!Root(ref reader, outline))
                return false;
            // Anything after the root object is an error of the reader's own.
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool Root(ref Utf8JsonReader reader, Outline outline)
    {
        var names = outline.NamesAt(0);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            if (!names.Add(name) || !reader.Read())
                return false;
            switch (name)
            {
                case "lastChange":
                    outline.LastChangeKind = Kind(reader.TokenType);
                    if (reader.TokenType == JsonTokenType.String)
                        outline.LastChange = reader.GetString();
                    break;
                case "saves":
                    outline.SavesKind = Kind(reader.TokenType);
                    if (reader.TokenType == JsonTokenType.StartArray)
                    {
                        if (!Records(ref reader, outline))
                            return false;
                        continue;
                    }
                    break;
            }
            if (!Value(ref reader, outline, 1))
                return false;
        }
        return reader.TokenType == JsonTokenType.EndObject;
    }

    private static bool Records(ref Utf8JsonReader reader, Outline outline)
    {
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                outline.RecordError ??= "each of \"saves\" must be an object";
                if (!Value(ref reader, outline, 2))
                    return false;
                continue;
            }
            var id = JsonValueKind.Undefined;
            var info = JsonValueKind.Undefined;
            var filters = true;
            var names = outline.NamesAt(2);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                if (!names.Add(name) || !reader.Read())
                    return false;
                switch (name)
                {
                    case "id":
                        id = Kind(reader.TokenType);
                        break;
                    case "info":
                        info = Kind(reader.TokenType);
                        break;
                    case "filters":
                        filters = reader.TokenType == JsonTokenType.StartArray;
                        if (filters)
                        {
                            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                            {
                                filters &= reader.TokenType == JsonTokenType.String;
                                if (!Value(ref reader, outline, 4))
                                    return false;
                            }
                            continue;
                        }
                        break;
                }
                if (!Value(ref reader, outline, 3))
                    return false;
            }
            if (reader.TokenType != JsonTokenType.EndObject)
                return false;
            if (outline.RecordError is null)
            {
                if (id != JsonValueKind.String)
                    outline.RecordError = id == JsonValueKind.Undefined ? "\"id\" is missing" : "\"id\" must be a text";
                else if (info != JsonValueKind.String)
                    outline.RecordError = info == JsonValueKind.Undefined ? "\"info\" is missing" : "\"info\" must be a text";
                else if (!filters)
                    outline.RecordError = "\"filters\" must be an array of texts";
            }
        }
        return reader.TokenType == JsonTokenType.EndArray;
    }

    /// <summary>Reads past the value at the reader, checking the member names of every object in it.</summary>
    private static bool Value(ref Utf8JsonReader reader, Outline outline, int depth)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var names = outline.NamesAt(depth);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    if (!names.Add(reader.GetString()!) || !reader.Read() || !Value(ref reader, outline, depth + 1))
                        return false;
                }
                return reader.TokenType == JsonTokenType.EndObject;
            case JsonTokenType.StartArray:
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (!Value(ref reader, outline, depth + 1))
                        return false;
                }
                return reader.TokenType == JsonTokenType.EndArray;
            default:
                return true;
        }
    }

    private static JsonValueKind Kind(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => JsonValueKind.Object,
        JsonTokenType.StartArray => JsonValueKind.Array,
        JsonTokenType.String => JsonValueKind.String,
        JsonTokenType.Number => JsonValueKind.Number,
        JsonTokenType.True => JsonValueKind.True,
        JsonTokenType.False => JsonValueKind.False,
        JsonTokenType.Null => JsonValueKind.Null,
        _ => JsonValueKind.Undefined,
    };
}
