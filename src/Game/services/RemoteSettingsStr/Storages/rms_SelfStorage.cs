using System.Globalization;
using Engine.Diagnostics;

namespace RemoteSettingsStr.Storages;

/// <summary>
/// Remote settings kept in memory: the asset's defaults, later replaced by the backend's reply.
/// A successful typed read replaces the text by the parsed value. One lock guards the map, since
/// the logger reads it from any thread. Messages go to the engine's log: the logger reads this store.
/// </summary>
public class rms_SelfStorage : IRemoteStorage
{
    private readonly Lock gate = new();

    public Dictionary<string, object> Storage { get; } = new(StringComparer.Ordinal);

    public virtual void Init(bool connectionReached)
    {
        var parameters = rms_Main.Parameters;
        if (parameters is null) return;
        lock (gate)
            foreach (var p in parameters.Parameters)
                Storage[p.Key] = p.Value;
    }

    // TODO: the GetSettings request joins here once the HTTP client exists; until then the defaults stand.
    public virtual void RequestData() => Log.Info("<rms_SelfStorage> [RequestData]");

    /// <summary>Replaces every value by the given texts, as a fresh reply does.</summary>
    public void ReplaceAll(IEnumerable<KeyValuePair<string, string>> values)
    {
        lock (gate)
        {
            Storage.Clear();
            foreach (var (key, value) in values) Storage[key] = value;
        }
    }

    public bool Exist(string key)
    {
        lock (gate) return Storage.ContainsKey(key);
    }

    public int GetInt(string key) => Read(key, "GetInt", missingIsError: true, parseFailIsError: false, 0,
        static s => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null);

    public bool GetBool(string key) => Read(key, "GetBool", missingIsError: true, parseFailIsError: false, false,
        static s => bool.TryParse(s, out var v) ? v : null);

    // Note the levels: a missing float is a warning and a bad one an error, the reverse of GetInt.
    public float GetFloat(string key) => Read(key, "GetFloat", missingIsError: false, parseFailIsError: true, 0f,
        static s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null);

    public string GetString(string key)
    {
        lock (gate)
        {
            if (!Storage.TryGetValue(key, out var value))
            {
                Log.Warning("<rms_Main> [GetString] Key " + key + " doesn't exist.");
                return "";
            }
            if (value is string s) return s;
        }
        Log.Error("<rms_Main> [GetString] Value of Key " + key + " is not string.");
        return "";
    }

    private T Read<T>(string key, string operation, bool missingIsError, bool parseFailIsError, T fallback, Func<string, T?> parse)
        where T : struct
    {
        string? message;
        lock (gate)
        {
            if (!Storage.TryGetValue(key, out var value))
            {
                message = "<rms_Main> [" + operation + "] Key " + key + " doesn't exist.";
                if (missingIsError) Log.Error(message);
                else Log.Warning(message);
                return fallback;
            }
            switch (value)
            {
                case T typed:
                    return typed;
                case string text when parse(text) is { } parsed:
                    Storage[key] = parsed;
                    return parsed;
                case string:
                    message = "<rms_Main> [" + operation + "] Key " + key + " parsing failed.";
                    break;
                default:
                    // Left by a read of another type: silently the fallback.
                    return fallback;
            }
        }
        if (parseFailIsError) Log.Error(message);
        else Log.Warning(message);
        return fallback;
    }
}
