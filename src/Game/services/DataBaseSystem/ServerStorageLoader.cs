using System.Globalization;
using System.Text.Json;
using CustomDebugger;
using Engine.Objects;
using Engine.Scenes;
using Engine.Storage;
using Helpers;
using HttpNetworking;

namespace DataBaseSystem;

/// <summary>
/// The server-data-tables boot step: asks the backend for the tables in <see cref="storagesToLoad"/>,
/// keeps the newest copy of each under "DBLoaderCash" and registers every copy it holds as the
/// server copy of its table. Offline, and when the request fails, the cached copies are registered.
/// Kept across scene loads once started. Main thread.
/// </summary>
public class ServerStorageLoader : Behaviour
{
    public const string CacheKey = "DBLoaderCash";

    private static CashedDataContainer? cashedData;

    /// <summary>Full type names (namespace and class) of the content tables to load.</summary>
    public List<string> storagesToLoad = [];
    public BoolEventGroup onLoadFinised = new();

    /// <summary>The cache, read on first use; an empty one when absent or unreadable.</summary>
    public static CashedDataContainer CashedData => cashedData ??= CashedDataContainer.Load();

    protected override void Start() => SceneManager.KeepAcrossLoads(GameObject);

    /// <summary>The boot step's start; <paramref name="connectionReached"/> is the boot loader's flag.</summary>
    public void StartLoading(bool connectionReached)
    {
        var settings = new DataUpdateSettings
        {
            targetIds = storagesToLoad.Select(TableId).ToList(),
            lastDataUpdate = CashedData.lastUpdate.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        };
        if (!connectionReached)
        {
            DataLoaded("", settings);
            return;
        }
        hnet_Main.Send(hnet_Parameters.RequestTypes.GetScriptables, reply => DataLoaded(reply, settings), settings);
    }

    /// <summary>The part of a type name after its last ".".</summary>
    public static string TableId(string typeName) => typeName[(typeName.LastIndexOf('.') + 1)..];

    internal static void ResetForTests() => cashedData = null;

    private void DataLoaded(string? info, DataUpdateSettings settings)
    {
        // A failed request still registers the cached copies: tables the server replaced stay
        // replaced for this run, as they do offline. The step reports the failure.
        var changed = false;
        for (var i = 0; i < settings.targetIds.Count; i++)
        {
            var id = settings.targetIds[i];
            var chunk = info is null ? "" : DBExtensions.ParseData(info, id);
            if (chunk.Length > 0)
            {
                CashedData.Update(id, chunk);
                changed = true;
            }
            if (CashedData.data.TryGetValue(id, out var json)) DBExtensions.TryRegisterStorageData(json, storagesToLoad[i]);
        }
        if (changed) CashedData.Save();
        onLoadFinised.Invoke(info is not null);
    }

    /// <summary>The request's data.</summary>
    public class DataUpdateSettings
    {
        public List<string> targetIds = [];
        public string lastDataUpdate = "";
    }

    /// <summary>The cached tables and when new table data was last saved.</summary>
    public class CashedDataContainer
    {
        public DateTime lastUpdate = DateTime.MinValue;
        public Dictionary<string, string> data = new(StringComparer.Ordinal);

        public void Update(string id, string json) => data[id] = json;

        /// <summary>Stamps the cache with the server clock, stores it and flushes the preferences.</summary>
        public void Save()
        {
            lastUpdate = ServerTimePinger.Instance?.GetDateTime() ?? ServerTimePinger.DeviceUtcNow();
            Preferences.SetString(CacheKey, hnet_Json.Write(this));
            Preferences.Save();
        }

        internal static CashedDataContainer Load()
        {
            if (!Preferences.HasKey(CacheKey)) return new CashedDataContainer();
            try
            {
                var read = hnet_Json.Read<CashedDataContainer>(Preferences.GetString(CacheKey));
                read.data = new Dictionary<string, string>(read.data ?? [], StringComparer.Ordinal);
                return read;
            }
            catch (JsonException e)
            {
                Debugger.Error("<ServerStorageLoader> [CashedData] Cache can't be read, starting empty: " + e.Message);
                return new CashedDataContainer();
            }
        }
    }
}
