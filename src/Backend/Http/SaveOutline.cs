/*
 * Turns the save into UTF-8 in a pooled buffer and runs a Utf8JsonReader over it once, gathering
 * what it finds in an Outline. Root handles the top-level object, Records the entries of "saves",
 * and Value everything else; the three share the Outline and move the same reader forward. They
 * return false only when the text must be refused as not a JSON object, which includes a repeated
 * name. Faults in single fields are only noted, and Check turns them into refusals once the pass
 * is over, so their order doesn't depend on where they stand in the text.
 */
using System.Text;
using System.Text.Json;

namespace Backend.Http;

/// <summary>
/// The check of a cloud save in one forward pass, without building the document: well-formed JSON
/// with no member named twice in any object and every text readable Unicode, then "lastChange" a
/// short text holding an ISO 8601 date and time, and "saves" an array of objects each with texts
/// "id" and "info" and, if present, "filters" an array of texts. The refusals and their order are
/// those of reading it as a document.
/// </summary>
internal static class SaveOutline
{
    /// <summary>
    /// The reader throws JsonException on deeper nesting, which also bounds the recursion of Value.
    /// </summary>
    private const int MaxDepth = 32;

    public static void Check(string text)
    {
        var outline = new Outline();
        if (!Read(text, outline))
            throw BadInputException.Shape("\"data\" is not a JSON object");
        // Must come before the field checks: an unreadable "lastChange" leaves LastChange null
        // with kind String, and would otherwise be refused as not being a text.
        if (outline.Unreadable)
            throw BadInputException.Shape("\"data\" holds text that is not valid Unicode (a lone surrogate)");

        if (outline.LastChange is not { } lastChange)
            throw Missing("lastChange", outline.LastChangeKind);
        Fields.CheckText("lastChange", lastChange, 64, allowEmpty: false);
        if (!outline.LastChangeIsDate)
            throw BadInputException.Shape("\"lastChange\" must be an ISO 8601 date and time");
        if (outline.SavesKind != JsonValueKind.Array)
            throw Missing("saves", outline.SavesKind, JsonValueKind.Array);
        if (outline.RecordError is { } error)
            throw BadInputException.Shape(error);
    }

    /// <summary>
    /// Undefined is the default of the kind fields, so it means the member never turned up; any
    /// other kind means it came with the wrong type.
    /// </summary>
    private static BadInputException Missing(string name, JsonValueKind found, JsonValueKind wanted = JsonValueKind.String) =>
        BadInputException.Shape(found == JsonValueKind.Undefined ? $"\"{name}\" is missing" : $"\"{name}\" must be {Fields.Describe(wanted)}");

    /// <summary>
    /// What one pass has learned, plus the working storage for the name checks. Made anew for each
    /// Check, so nothing carries over between saves.
    /// </summary>
    private sealed class Outline
    {
        public string? LastChange;
        public bool LastChangeIsDate;
        public JsonValueKind LastChangeKind;
        public bool Unreadable;
        public JsonValueKind SavesKind;
        /// <summary>
        /// The first fault found among the records, kept as the finished message; later ones don't
        /// replace it.
        /// </summary>
        public string? RecordError;
        public readonly List<NameSet> Names = [];
        /// <summary>
        /// The bytes being read. The places kept in a NameSet are offsets into this array, so it
        /// must stay set for the whole pass.
        /// </summary>
        public byte[] Source = [];

        /// <summary>A fresh set of member names for the object at <paramref name="depth"/>.</summary>
        public NameSet NamesAt(int depth)
        {
            // Sets are kept per depth and reused by sibling objects. An object still open needs
            // its names until it closes, so a nested object must ask for a greater depth, or it
            // would clear its parent's set.
            while (Names.Count <= depth)
                Names.Add(new NameSet(this));
            var set = Names[depth];
            set.Clear();
            return set;
        }
    }

    /// <summary>
    /// The member names of one object, kept as places in the source: most objects of a save have a
    /// few plain names, compared byte for byte; a name with escapes, or a large object, is compared
    /// by its text.
    /// </summary>
    private sealed class NameSet(Outline outline)
    {
        /// <summary>
        /// Up to this many plain names are compared one by one; the ninth moves the object over to
        /// the hash set.
        /// </summary>
        private const int Linear = 8;
        private readonly List<(int Start, int Length)> _plain = [];
        private readonly HashSet<string> _texts = new(StringComparer.Ordinal);
        private bool _byText;

        public void Clear()
        {
            _plain.Clear();
            _texts.Clear();
            _byText = false;
        }

        /// <summary>False when the object already has a member of the reader's current name.</summary>
        public bool Add(ref Utf8JsonReader reader)
        {
            if (!_byText && !reader.ValueIsEscaped && !reader.HasValueSequence && _plain.Count < Linear)
            {
                var name = reader.ValueSpan;
                var source = outline.Source;
                foreach (var (start, length) in _plain)
                    if (length == name.Length && source.AsSpan(start, length).SequenceEqual(name))
                        return false;
                // The token starts at its opening quote, so the name itself begins one byte later.
                _plain.Add(((int)reader.TokenStartIndex + 1, name.Length));
                return true;
            }
            if (!_byText)
            {
                // From here on by text: the names so far move over.
                _byText = true;
                foreach (var (start, length) in _plain)
                    _texts.Add(System.Text.Encoding.UTF8.GetString(outline.Source, start, length));
            }
            // An unreadable name counts as new: the save is already marked, and going on lets
            // malformed JSON further along still be refused first.
            if (ReadText(ref reader, outline) is not { } text)
                return true;
            return _texts.Add(text);
        }
    }

    private static bool Read(string text, Outline outline)
    {
        // The maximum byte count is an upper bound, so the encoding always fits; the rented array
        // may be longer still, hence the slice to the real length.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(text, buffer);
            outline.Source = buffer;
            return Read(buffer.AsSpan(0, length), outline);
        }
        finally
        {
            // Dropped before the buffer goes back, because the pool may hand the array to another
            // caller at once.
            outline.Source = [];
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static bool Read(ReadOnlySpan<byte> utf8, Outline outline)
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
        catch (InvalidOperationException)
        {
            // A member name with a lone surrogate can't be compared, as in the document's own check.
            outline.Unreadable = true;
            // True, though the rest is left unread, so that Check goes on to the refusal for
            // unreadable text.
            return true;
        }
    }

    private static bool Root(ref Utf8JsonReader reader, Outline outline)
    {
        var names = outline.NamesAt(0);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // The name has to be recognised before the reader moves on to the value.
            // ValueTextEquals compares unescaped text, so an escaped spelling matches too.
            var name = reader.ValueTextEquals("lastChange"u8) ? Member.LastChange : reader.ValueTextEquals("saves"u8) ? Member.Saves : Member.Other;
            if (!names.Add(ref reader) || !reader.Read())
                return false;
            switch (name)
            {
                case Member.LastChange:
                    outline.LastChangeKind = Kind(reader.TokenType);
                    if (reader.TokenType == JsonTokenType.String)
                    {
                        if (ReadText(ref reader, outline) is { } lastChange)
                        {
                            outline.LastChange = lastChange;
                            // ReadText doesn't move the reader, so this looks at the same string
                            // token.
                            outline.LastChangeIsDate = reader.TryGetDateTime(out _);
                        }
                        continue;
                    }
                    break;
                case Member.Saves:
                    outline.SavesKind = Kind(reader.TokenType);
                    if (reader.TokenType == JsonTokenType.StartArray)
                    {
                        if (!Records(ref reader, outline))
                            return false;
                        continue;
                    }
                    break;
            }
            // Other members, and the two known ones when of the wrong kind, are still walked
            // through, so a repeated name inside them is found.
            if (!Value(ref reader, outline, 1))
                return false;
        }
        return reader.TokenType == JsonTokenType.EndObject;
    }

    /// <summary>
    /// Expects the reader on the opening bracket of "saves" and leaves it on the closing one. A
    /// faulty record doesn't stop the pass, since a syntax error or repeated name after it takes
    /// precedence.
    /// </summary>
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
            // Starts true so that a record without "filters" passes; an empty array passes as
            // well, while null does not.
            var filters = true;
            // The depths count containers: the root object is 0, the "saves" array 1, a record 2,
            // its member values 3 and the items of "filters" 4.
            var names = outline.NamesAt(2);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.ValueTextEquals("id"u8) ? Member.Id : reader.ValueTextEquals("info"u8) ? Member.Info
                    : reader.ValueTextEquals("filters"u8) ? Member.Filters : Member.Other;
                if (!names.Add(ref reader) || !reader.Read())
                    return false;
                switch (name)
                {
                    case Member.Id:
                        id = Kind(reader.TokenType);
                        break;
                    case Member.Info:
                        info = Kind(reader.TokenType);
                        break;
                    case Member.Filters:
                        filters = reader.TokenType == JsonTokenType.StartArray;
                        if (filters)
                        {
                            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                            {
                                // One item that isn't a text makes this false for good, but the
                                // remaining items are still read to reach the closing bracket.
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
            // Judged only at the end of the record, so the order is id, info, filters however the
            // members are arranged: {"info":1} is refused for its missing "id".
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
                    if (!names.Add(ref reader) || !reader.Read() || !Value(ref reader, outline, depth + 1))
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
            case JsonTokenType.String:
                // Without an escape there can be no lone surrogate, as the bytes come from the
                // UTF-8 encoder. Escaped text is decoded only for the mark ReadText may set; the
                // result is dropped.
                if (reader.ValueIsEscaped)
                    ReadText(ref reader, outline);
                return true;
            default:
                return true;
        }
    }

    /// <summary>The text at the reader; null, and the save marked unreadable, for an escaped lone surrogate.</summary>
    private static string? ReadText(ref Utf8JsonReader reader, Outline outline)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            outline.Unreadable = true;
            return null;
        }
    }

    /// <summary>
    /// Remembers which known member a value belongs to once the reader has left its name.
    /// </summary>
    private enum Member
    {
        Other,
        LastChange,
        Saves,
        Id,
        Info,
        Filters,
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
