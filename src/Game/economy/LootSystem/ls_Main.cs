using System.Globalization;
using System.Text.Json;
using CustomDebugger;
using Engine.Objects;
using Engine.Storage;
using Helpers;
using LootSystem.Scriptables;
using ResourcesPreloader;
using Utility;

namespace LootSystem;

/// <summary>
/// Loot pickups: the kinds, the collections remembered across runs ("LootSystem.Data", pickup id to
/// device UTC time) and the pickups registered in the loaded scenes. A kind is collected once for
/// ever, every time, or again after its cooldown. Main thread.
/// </summary>
public static class ls_Main
{
    public enum ObjectCollectType
    {
        Once = 0,
        Always = 1,
        Timer = 2,
    }

    public const string ParametersPath = "LootSystem/ParametersAsset";
    public const string PrefsKey = "LootSystem.Data";

    /// <summary>Where an unreadable "LootSystem.Data" is kept, so the collections it held are not overwritten.</summary>
    public const string UnreadableKey = "LootSystem.Data.Unreadable";

    public delegate void NewController(string lootId);

    public delegate void ObjectCollect(string lootId);

    /// <summary>One remembered collection.</summary>
    public class ObjectClass
    {
        public int id;
        public DateTime collectTime;
    }

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private static ls_Parameters? _params;
    private static List<ls_Parameters.LootClass> kinds = [];

    public static Dictionary<int, ObjectClass> Objects { get; private set; } = [];

    public static Dictionary<int, ls_Controller> SpawnedController { get; } = [];

    public static event NewController? NewControllerEvent;

    public static event ObjectCollect? ObjectCollectEvent;

    public static ls_Parameters? Params => _params;

    /// <summary>The kinds that passed the checks of <see cref="Init"/>.</summary>
    public static IReadOnlyList<ls_Parameters.LootClass> Kinds => kinds;

    /// <summary>The device's UTC clock, which cooldowns count by; tests replace it through <see cref="ServerTimePinger.DeviceUtcNow"/>.</summary>
    private static DateTime Now => ServerTimePinger.DeviceUtcNow();

    /// <summary>Loads the kinds and the remembered collections, once per process.</summary>
    public static void Init()
    {
        if (_params is not null) return;
        _params = rp_Main.Load<ls_Parameters>(ParametersPath);
        if (_params is null)
        {
            Debugger.Error("<ls_Main> [Init] No loot parameters at " + ParametersPath + "; pickups grant nothing");
            _params = new ls_Parameters();
        }
        kinds = [];
        foreach (var kind in _params.LootItems ?? [])
        {
            var problem = Problem(kind);
            if (problem is null) kinds.Add(kind);
            else Debugger.Error("<ls_Main> [Init] Skipped loot kind " + (kind?.id ?? "(none)") + ": " + problem);
        }
        Objects = ReadObjects();
    }

    /// <summary>The one kind named <paramref name="lootId"/>, or null (logged) when there is none.</summary>
    public static ls_Parameters.LootClass? FindKind(string lootId)
    {
        Init();
        var kind = kinds.FirstOrDefault(k => k.id == lootId);
        if (kind is null) Debugger.Error("<ls_Main> [FindKind] No loot kind " + lootId);
        return kind;
    }

    public static void AddController(ls_Controller? c)
    {
        if (c is null)
        {
            Debugger.Error("<ls_Main> [AddController] Controller is null");
            return;
        }
        if (SpawnedController.TryGetValue(c.id, out var existing) && existing.Exists() && !ReferenceEquals(existing, c))
        {
            Debugger.Error("<ls_Main> [AddController] Controller with key " + c.id + " already exist");
            return;
        }
        SpawnedController[c.id] = c;
        NewControllerEvent?.Invoke(c.LootID);
    }

    public static void RemoveController(ls_Controller c)
    {
        if (SpawnedController.TryGetValue(c.id, out var held) && (ReferenceEquals(held, c) || !held.Exists()))
            SpawnedController.Remove(c.id);
    }

    /// <summary>Whether pickup <paramref name="id"/> counts as collected now.</summary>
    public static bool Collected(int id, ls_Parameters.LootClass data)
    {
        if (!Objects.ContainsKey(id)) return false;
        return data.CollectType != ObjectCollectType.Timer || !CheckTime(id, data);
    }

    /// <summary>Whether a cooldown pickup is back; a finished cooldown forgets the collection.</summary>
    public static bool CheckTime(int id, ls_Parameters.LootClass data)
    {
        if (!Objects.TryGetValue(id, out var entry)) return true;
        // A clock set back before the collection gives a negative time: the pickup stays away.
        if ((Now - entry.collectTime).TotalSeconds < data.Timer) return false;
        Objects.Remove(id);
        return true;
    }

    /// <summary>
    /// Records a collection and grants it. The record goes into the preferences before the grant,
    /// whose save writes the preferences file once with both, so a quit or crash can never leave a
    /// grant without its record (which would grant a "once" pickup again on the next run) or the
    /// other way round.
    /// </summary>
    public static void ActivateObject(int id, ls_Parameters.LootClass data)
    {
        if (Objects.TryGetValue(id, out var entry))
        {
            entry.collectTime = Now;
            if (data.CollectType != ObjectCollectType.Always)
            {
                ObjectCollectEvent?.Invoke(data.id);
                SaveData();
                Preferences.Save();
                return;
            }
        }
        else
        {
            Objects[id] = new ObjectClass { id = id, collectTime = Now };
        }
        SaveData();
        MainVornManager.ParseAction(new SectionItemBase { itemId = data.itemId, action = "add;" + data.amount.ToString(CultureInfo.InvariantCulture) },
            SavePriority.NotImportant, false);
        Preferences.Save();
        ObjectCollectEvent?.Invoke(data.id);
    }

    /// <summary>Writes the remembered collections to the preferences (flushed with the next save).</summary>
    public static void SaveData() => Preferences.SetString(PrefsKey, JsonSerializer.Serialize(Objects, Json));

    /// <summary>Registered pickups of kind <paramref name="item"/>.</summary>
    public static int Count(string item) => SpawnedController.Values.Count(c => c.Exists() && c.LootID == item);

    public static int Count() => SpawnedController.Count;

    public static int CollectedCount() => 0;

    private static string? Problem(ls_Parameters.LootClass? kind)
    {
        if (kind is null) return "an empty entry";
        if (string.IsNullOrEmpty(kind.id)) return "no id";
        if (kinds.Any(k => k.id == kind.id)) return "the id is given twice";
        if (!Enum.IsDefined(kind.CollectType)) return "unknown collect type " + (int)kind.CollectType;
        if (kind.Timer < 0) return "a negative cooldown";
        if (kind.amount <= 0) return "nothing to grant";
        kind.ActivateEvents = [.. (kind.ActivateEvents ?? []).Where(static k => !string.IsNullOrEmpty(k))];
        return MainVornManager.CheckAction(new SectionItemBase { itemId = kind.itemId ?? "", action = "add;" + kind.amount.ToString(CultureInfo.InvariantCulture) }, false);
    }

    private static Dictionary<int, ObjectClass> ReadObjects()
    {
        if (!Preferences.HasKey(PrefsKey)) return [];
        var text = Preferences.GetString(PrefsKey);
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<int, ObjectClass?>>(text, Json) ?? [];
            return read.Where(static p => p.Value is not null).ToDictionary(static p => p.Key, static p => p.Value!);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // Starting empty would overwrite the record at the next collection; the text is kept aside.
            Debugger.Error("<ls_Main> [Init] " + PrefsKey + " can't be read, kept under " + UnreadableKey + ": " + e.Message);
            Preferences.SetString(UnreadableKey, text);
            Preferences.DeleteKey(PrefsKey);
            Preferences.Save();
            return [];
        }
    }

    internal static void ResetForTests()
    {
        _params = null;
        kinds = [];
        Objects = [];
        SpawnedController.Clear();
        NewControllerEvent = null;
        ObjectCollectEvent = null;
    }
}
