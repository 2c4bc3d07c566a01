/*
 * Resolves a content file to its full path, parses it on first use and gives later callers the
 * same document until Clear. Text passed straight to ParseText is not cached. Bad JSON on either
 * route becomes a ContentException naming the file.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Content;

/// <summary>Parsed JSON files under the resources root, shared between loads. Safe from any thread.</summary>
internal static class ContentFiles
{
    private static readonly ConcurrentDictionary<string, JsonDocument> Documents = new(StringComparer.Ordinal);

    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 };

    /// <summary>Parses <paramref name="file"/> (relative to the root or a mounted folder, "/" separated); missing or bad JSON fails naming the file.</summary>
    public static JsonDocument Parse(string file)
    {
        var full = Resources.FindFile(file);
        if (full is null) throw new ContentException(file, "$", "file not found");
        var key = full;
        if (Documents.TryGetValue(key, out var doc)) return doc;
        string text;
        try { text = File.ReadAllText(full, Encoding.UTF8); }
        catch (IOException e) { throw new ContentException(file, "$", $"can't be read: {e.Message}", e); }
        doc = ParseText(text, file);
        // Two threads may both parse a file; GetOrAdd keeps the first document stored, and both
        // return it.
        return Documents.GetOrAdd(key, doc);
    }

    public static JsonDocument ParseText(string text, string file)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new ContentException(file, "$", $"invalid JSON{where}", e);
        }
    }

    /// <summary>
    /// Documents are dropped, not disposed, so elements already handed out stay readable.
    /// </summary>
    public static void Clear() => Documents.Clear();

    /// <summary>
    /// Needs a JSON object, as EnumerateObject throws on other kinds; keys match case-sensitively.
    /// </summary>
    public static void OnlyKeys(JsonElement e, string path, ReadContext c, params string[] keys)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(keys, p.Name) < 0)
                throw c.Fail($"{path}.{p.Name}", $"unknown key '{p.Name}'");
    }
}
