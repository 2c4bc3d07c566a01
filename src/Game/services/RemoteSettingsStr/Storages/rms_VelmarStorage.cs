using Engine.Diagnostics;

namespace RemoteSettingsStr.Storages;

/// <summary>Remote settings read from the platform's remote-configuration service.</summary>
public class rms_VelmarStorage : IRemoteStorage
{
    /// <summary>The platform's remote configuration; an empty one when the platform has none.</summary>
    public static IRemoteConfigService Service { get; set; } = new EmptyRemoteConfig();

    /// <summary>
    /// Listens for the service's fetch notifications; the flag is not used, the service fetches by
    /// itself. A service that cannot notify never would, so the load is reported at once.
    /// </summary>
    public virtual void Init(bool connectionReached)
    {
        if (Service is IRemoteConfigFetcher fetcher)
        {
            fetcher.Completed += CompleteListener;
            fetcher.Updated += UpdateListener;
        }
        else
        {
            rms_Main.LoadHandler(null, false);
        }
    }

    public virtual void RequestData()
    {
        (Service as IRemoteConfigFetcher)?.FetchNow();
        Log.Info("<rms_VelmarStorage> [RequestData]");
    }

    private static void CompleteListener(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse)
    {
        Log.Info("<rms_VelmarStorage> [CompleteListener] wasUpdatedFromServer: " + wasUpdatedFromServer + "; settingsChanged: " + settingsChanged + "; serverResponse: " + serverResponse);
        rms_Main.LoadHandler(null, wasUpdatedFromServer);
    }

    private static void UpdateListener() => Log.Info("<rms_VelmarStorage> [UpdateListener]");

    public bool Exist(string key)
    {
        var has = Service.HasKey(key);
        Log.Info("<rms_VelmarStorage> [Exist] Key: " + key + "; HasKey: " + has);
        return has;
    }

    public int GetInt(string key) => Service.HasKey(key) ? Service.GetInt(key) : Missing(key, "GetInt", 0);
    public bool GetBool(string key) => Service.HasKey(key) ? Service.GetBool(key) : Missing(key, "GetBool", false);
    public float GetFloat(string key) => Service.HasKey(key) ? Service.GetFloat(key) : Missing(key, "GetFloat", 0f);
    public string GetString(string key) => Service.HasKey(key) ? Service.GetString(key) : Missing(key, "GetString", "");

    private static T Missing<T>(string key, string operation, T fallback)
    {
        Log.Error("<rms_VelmarStorage> [" + operation + "] Key " + key + " doesn't exist.");
        return fallback;
    }

    private sealed class EmptyRemoteConfig : IRemoteConfigService
    {
        public bool HasKey(string key) => false;
        public int GetInt(string key) => 0;
        public bool GetBool(string key) => false;
        public float GetFloat(string key) => 0f;
        public string GetString(string key) => "";
    }
}

/// <summary>The platform's remote-configuration service: has-key and typed reads.</summary>
public interface IRemoteConfigService
{
    bool HasKey(string key);
    int GetInt(string key);
    bool GetBool(string key);
    float GetFloat(string key);
    string GetString(string key);
}

/// <summary>A remote-configuration service that fetches and says when it is done (on the main thread).</summary>
public interface IRemoteConfigFetcher
{
    /// <summary>wasUpdatedFromServer, settingsChanged, serverResponse.</summary>
    event Action<bool, bool, int>? Completed;

    event Action? Updated;

    void FetchNow();
}
