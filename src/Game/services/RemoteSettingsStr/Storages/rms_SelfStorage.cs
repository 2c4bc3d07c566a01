using System.Globalization;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Platform;
using HttpNetworking;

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

    /// <summary>The last reply text applied; a reply equal to it changes nothing.</summary>
    public string LastLoadedString { get; private set; } = "";

    /// <summary>
    /// Fills the store with the asset's defaults; online it then asks the backend twice, offline it
    /// reports the defaults at once and asks once.
    /// </summary>
    public virtual void Init(bool connectionReached)
    {
        var parameters = rms_Main.Parameters;
        if (parameters is not null)
        {
            lock (gate)
                foreach (var p in parameters.Parameters)
                    Storage[p.Key] = p.Value;
        }
        if (connectionReached)
        {
            RequestData();
            RequestData();
        }
        else
        {
            ResponseData(null);
            RequestData();
        }
    }

    public virtual void RequestData()
    {
        Log.Info("<rms_SelfStorage> [RequestData]");
        hnet_Main.Send(hnet_Parameters.RequestTypes.GetSettings, ResponseData, null);
    }

    /// <summary>
    /// Takes a settings reply: a new one replaces the whole store. A missing or empty reply, or one
    /// that is not {"GlobalArray": {key: text}}, leaves the store as it was. The load is reported
    /// either way, so the boot step always finishes.
    /// </summary>
    public void ResponseData(string? s)
    {
        Log.Info("<rms_SelfStorage> [ResponseData] Data: " + s);
        if (s is null)
        {
            // Offline on purpose, the defaults are the store: expected, so no error.
            if (hnet_Main.Offline) Log.Info("<rms_SelfStorage> [ResponseData] Response is null");
            else Log.Error("<rms_SelfStorage> [ResponseData] Response is null");
        }
        else if (s.Length == 0)
        {
            // Equal to the empty start text, so without this the first load would never be reported.
            Log.Warning("<rms_SelfStorage> [ResponseData] Response is empty");
        }
        else
        {
            if (s == LastLoadedString) return;
            LastLoadedString = s;
            var values = Read(s);
            if (values is not null)
            {
                ReplaceAll(values);
                if (Exist("settings_TargetFrameRate")) Application.TargetFrameRate = GetInt("settings_TargetFrameRate");
            }
        }
        rms_Main.LoadHandler(null, true);
    }

    private static Dictionary<string, string>? Read(string s)
    {
        try
        {
            var data = hnet_Json.Read<RemoteData>(s.Length > 0 ? s[1..] : s);
            // A reply without the array must not empty the store.
            if (data.GlobalArray is null) throw new JsonException("\"GlobalArray\" is missing.");
            return data.GlobalArray;
        }
        catch (JsonException e)
        {
            Log.Error("<rms_SelfStorage> [ResponseData] Reply can't be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The settings reply.</summary>
    public class RemoteData
    {
        public Dictionary<string, string>? GlobalArray;
    }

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
