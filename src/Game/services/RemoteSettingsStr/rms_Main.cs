using Engine.Diagnostics;
using Game;
using RemoteSettingsStr.Storages;

namespace RemoteSettingsStr;

/// <summary>
/// The remote-settings facade. Every read goes to one storage, made on first use from the class
/// named "RemoteSettingsStr.Storages.rms_" + the asset's storage kind, and kept for the process.
/// Any thread.
/// </summary>
public static class rms_Main
{
    private const string StoragePrefix = "RemoteSettingsStr.Storages.rms_";

    // The storages found by name; only these names can be made.
    private static readonly Dictionary<string, Func<IRemoteStorage>> StorageClasses = new(StringComparer.Ordinal)
    {
        [StoragePrefix + nameof(rms_Parameters.Storages.SelfStorage)] = static () => new rms_SelfStorage(),
        [StoragePrefix + nameof(rms_Parameters.Storages.VelmarStorage)] = static () => new rms_VelmarStorage(),
    };

    private static readonly Lock Gate = new();
    private static IRemoteStorage? storageObject;
    private static rms_Parameters? lastParameters;

    /// <summary>The storage, made on first use (without its Init).</summary>
    public static IRemoteStorage StorageObject
    {
        get
        {
            lock (Gate)
            {
                if (storageObject is not null) return storageObject;
            }
            var made = MakeStorage();
            lock (Gate) return storageObject ??= made;
        }
    }

    /// <summary>The parameters asset, looked up on each read; the last one found when a lookup fails.</summary>
    public static rms_Parameters? Parameters
    {
        get
        {
            var found = GameAssets.Load<rms_Parameters>(rms_Parameters.AssetPath);
            lock (Gate)
            {
                if (found is not null) lastParameters = found;
                return lastParameters;
            }
        }
    }

    /// <summary>True once a load was handled.</summary>
    public static bool Loaded { get; private set; }

    /// <summary>True once <see cref="Init"/> ran.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>Seconds until the next periodic request. Main thread.</summary>
    public static float UpdateTimer { get; set; } = 900f;

    /// <summary>Raised when a load was handled. Nothing in the game listens.</summary>
    public static event EventHandler<LoadCompleteEventArgs>? LoadComplete;

    /// <summary>The remote-settings boot step: fills the storage and asks for fresh values. A second call is ignored.</summary>
    public static void Init(bool connectionReached)
    {
        if (Initialized)
        {
            Log.Warning("<rms_Main> [Init] Already initialised.");
            return;
        }
        Initialized = true;
        StorageObject.Init(connectionReached);
        UpdateTimer = Parameters?.DataUpdateTimer ?? new rms_Parameters().DataUpdateTimer;
    }

    public static void RequestData()
    {
        UpdateTimer = Parameters?.DataUpdateTimer ?? new rms_Parameters().DataUpdateTimer;
        StorageObject.RequestData();
    }

    /// <summary>A storage handled a load. With nobody listening the next request comes 5 s later.</summary>
    public static void LoadHandler(object? source, bool status)
    {
        Loaded = true;
        var handlers = LoadComplete;
        if (handlers is not null)
        {
            UpdateTimer = Parameters?.DataUpdateTimer ?? new rms_Parameters().DataUpdateTimer;
            handlers(source, new LoadCompleteEventArgs { wasUpdatedFromServer = status });
        }
        else
        {
            UpdateTimer = 5f;
            Log.Info("<rms_Main> [LoadHandler] Handler is null");
        }
    }

    public static bool Exist(string key) => StorageObject.Exist(key);
    public static int GetInt(string key) => StorageObject.GetInt(key);
    public static bool GetBool(string key) => StorageObject.GetBool(key);
    public static float GetFloat(string key) => StorageObject.GetFloat(key);
    public static string GetString(string key) => StorageObject.GetString(key);

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            storageObject = null;
            lastParameters = null;
        }
        Loaded = false;
        Initialized = false;
        UpdateTimer = 900f;
        LoadComplete = null;
    }

    private static IRemoteStorage MakeStorage()
    {
        var kind = Parameters?.Storage ?? new rms_Parameters().Storage;
        var name = StoragePrefix + kind;
        if (StorageClasses.TryGetValue(name, out var make)) return make();
        // LocalStorage has no class. An empty store keeps every reader on its coded default.
        Log.Error("<rms_Main> [StorageObject] Storage class " + name + " doesn't exist.");
        return new rms_SelfStorage();
    }
}

/// <summary>What a handled settings load reports.</summary>
public class LoadCompleteEventArgs : EventArgs
{
    public bool wasUpdatedFromServer;
}
