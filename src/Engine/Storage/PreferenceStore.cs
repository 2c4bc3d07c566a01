using System.Globalization;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// One preferences file and its values in memory, behind <see cref="Preferences"/>. Loads on the
/// first call; every member is safe from any thread.
/// </summary>
internal sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private const string IntType = "int";
    private const string FloatType = "float";
    private const string StringType = "string";

    private readonly Lock gate = new();
    // Held across snapshot and write, so an older snapshot can't land after a newer one.
    private readonly Lock saveGate = new();
    private Dictionary<string, object>? values;
    private bool dirty;

    public PreferenceStore(string folder) => FilePath = Path.Combine(Path.GetFullPath(folder), FileName);

    public string FilePath { get; }

    public bool IsLoaded
    {
        get { lock (gate) return values is not null; }
    }

    /// <summary>Runs between the flush and the rename of a save; tests throw from it to cut a write short.</summary>
    public Action? BeforeRename { get; set; }

    public void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var map = Values();
        lock (gate)
        {
            if (map.TryGetValue(key, out var old) && old.Equals(value)) return;
            map[key] = value;
            dirty = true;
        }
    }

    /// <summary>The value under <paramref name="key"/> if it is a <typeparamref name="T"/>; otherwise <paramref name="fallback"/>.</summary>
    public T Get<T>(string key, T fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        var map = Values();
        lock (gate) return map.TryGetValue(key, out var v) && v is T typed ? typed : fallback;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var map = Values();
        lock (gate) return map.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var map = Values();
        lock (gate) dirty |= map.Remove(key);
    }

    public void DeleteAll()
    {
        var map = Values();
        lock (gate)
        {
            dirty |= map.Count > 0;
            map.Clear();
        }
    }

    /// <summary>Writes the file atomically if anything changed since the last save. Logs and returns false on failure.</summary>
    public bool Save()
    {
        lock (saveGate)
        {
            byte[] bytes;
            lock (gate)
            {
                if (values is null || !dirty) return true;
                bytes = Serialize(values);
                dirty = false;
            }
            try
            {
                AtomicFile.Write(FilePath, bytes, BeforeRename);
                return true;
            }
            catch (Exception e)
            {
                lock (gate) dirty = true;
                Log.Warning($"Preferences could not be saved to {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    // Loads under the lock but logs after it, so a log listener can't run inside the store's lock.
    private Dictionary<string, object> Values()
    {
        string? warning = null;
        Dictionary<string, object> map;
        lock (gate) map = values ??= Load(ref warning);
        if (warning is not null) Log.Warning(warning);
        return map;
    }

    private Dictionary<string, object> Load(ref string? warning)
    {
        if (!File.Exists(FilePath)) return new(StringComparer.Ordinal);
        Dictionary<string, object> map;
        List<string> dropped;
        try
        {
            (map, dropped) = Parse(File.ReadAllBytes(FilePath));
        }
        catch (Exception e)
        {
            warning = MoveAside(e);
            return new(StringComparer.Ordinal);
        }
        if (dropped.Count == 0) return map;
        var shown = string.Join(", ", dropped.Take(5)) + (dropped.Count > 5 ? $" and {dropped.Count - 5} more" : "");
        if (map.Count == 0)
        {
            warning = MoveAside(new FormatException($"no readable entry: {shown}"));
            return map;
        }
        // The good entries are kept: the file as it was goes aside whole, and the file itself is
        // rewritten with what could be read, so it holds only readable entries from now on.
        warning = $"Preferences file {FilePath}: {dropped.Count} unreadable entr{(dropped.Count == 1 ? "y" : "ies")} left out ({shown}); " + CopyAside();
        try
        {
            AtomicFile.Write(FilePath, Serialize(map));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirty = true;
            warning += $" Rewriting it failed ({e.Message}); the next save tries again.";
        }
        return map;
    }

    private string AsideName()
    {
        var stamped = $"{FilePath}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        var aside = stamped;
        for (var n = 2; File.Exists(aside); n++) aside = $"{stamped}-{n}";
        return aside;
    }

    private string MoveAside(Exception reason)
    {
        var aside = AsideName();
        try
        {
            File.Move(FilePath, aside);
            return $"Preferences file {FilePath} is unreadable ({reason.Message}); moved it to {aside} and started empty.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Preferences file {FilePath} is unreadable ({reason.Message}) and could not be moved aside ({e.Message}); started empty.";
        }
    }

    private string CopyAside()
    {
        var aside = AsideName();
        try
        {
            File.Copy(FilePath, aside);
            return $"the whole file is kept at {aside}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be copied aside ({e.Message}).";
        }
    }

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    // { "key": { "type": "int" | "float" | "string", "value": ... }, ... }: the type keeps an int an int.
    // A file that is no JSON object throws; an entry that can't be read is left out and named in the list.
    private static (Dictionary<string, object> Map, List<string> Dropped) Parse(byte[] bytes)
    {
        // An editor may have put a byte-order mark in front; it is no part of the JSON.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(ByteOrderMark)) json = json[ByteOrderMark.Length..];
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the root is not an object");
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        var dropped = new List<string>();
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            string name;
            try
            {
                name = entry.Name;
            }
            catch (InvalidOperationException)
            {
                dropped.Add("(a key that is not valid text)");
                continue;
            }
            try
            {
                map[name] = Entry(entry.Value);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
            {
                dropped.Add($"'{name}': {e.Message}");
            }
        }
        return (map, dropped);
    }

    private static object Entry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
            throw new FormatException("not { \"type\", \"value\" }");
        return type.ValueKind == JsonValueKind.String ? type.GetString() switch
        {
            IntType => value.GetInt32(),
            // Non-finite floats have no JSON number, so they are kept as text.
            FloatType => value.ValueKind == JsonValueKind.String
                ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                : value.GetSingle(),
            StringType => value.GetString() ?? throw new FormatException("no string"),
            var other => throw new FormatException($"unknown type '{other}'"),
        } : throw new FormatException("its type is not a text");
    }

    private static byte[] Serialize(Dictionary<string, object> map)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in map.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        writer.WriteString("type", IntType);
                        writer.WriteNumber("value", i);
                        break;
                    case float f:
                        writer.WriteString("type", FloatType);
                        if (float.IsFinite(f)) writer.WriteNumber("value", f);
                        else writer.WriteString("value", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        writer.WriteString("type", StringType);
                        writer.WriteString("value", s);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
