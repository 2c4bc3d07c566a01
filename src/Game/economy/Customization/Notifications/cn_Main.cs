using System.Text.Json;
using CustomDebugger;
using Engine.Storage;
using Utility;

namespace Customization.Notifications;

/// <summary>
/// The new-item store: per section, the ids of items the player got and has not seen yet, kept in
/// the preferences ("Customization.Notifications"). Counting runs on short threads of its own; the
/// store is written on the main thread, so it has one lock, held while a list changes or is written
/// and while a count copies one section's ids.
/// </summary>
public static class cn_Main
{
    public const string PrefsKey = "Customization.Notifications";

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
    private static readonly Lock Gate = new();
    private static Dictionary<SectionItemType, SectionsData>? storage;

    public delegate void CheckDelegate(int count);

    public delegate void MoveItem(SectionItem item);

    public delegate void RedrawItem();

    public static event MoveItem? AddItemEvent;

    public static event MoveItem? RemoveItemEvent;

    public static event RedrawItem? RedrawItemEvent;

    /// <summary>The new items by section, loaded on first use.</summary>
    public static Dictionary<SectionItemType, SectionsData> Storage
    {
        get
        {
            if (storage is null) Init();
            return storage!;
        }
    }

    /// <summary>Loads the store, or starts it empty when nothing (or nothing readable) is stored.</summary>
    public static void Init()
    {
        var loaded = new Dictionary<SectionItemType, SectionsData>();
        if (Preferences.HasKey(PrefsKey))
        {
            try
            {
                loaded = JsonSerializer.Deserialize<Dictionary<SectionItemType, SectionsData>>(Preferences.GetString(PrefsKey), Options) ?? [];
                foreach (var s in loaded.Values) s.ActiveItems ??= [];
            }
            catch (JsonException e)
            {
                // The markers are a hint, not progress: an unreadable store starts again empty.
                Debugger.Error("<cn_Main> [Init] Stored new items can't be read, starting empty: " + e.Message);
                loaded = [];
            }
        }
        lock (Gate) storage = loaded;
    }

    public static void AddItemToStorage(SectionItem item)
    {
        lock (Gate)
        {
            var section = Section(item.typeInfo);
            if (section.ActiveItems.Contains(item.id)) return;
            section.ActiveItems.Add(item.id);
        }
        AddItemEvent?.Invoke(item);
        SaveData();
    }

    public static void RemoveItemFromStorage(SectionItem item)
    {
        bool removed;
        lock (Gate)
        {
            if (!Storage.TryGetValue(item.typeInfo, out var section)) return;
            removed = section.ActiveItems.Remove(item.id);
        }
        if (removed) RemoveItemEvent?.Invoke(item);
        SaveData();
    }

    public static void ForceRedrawElements() => RedrawItemEvent?.Invoke();

    public static void SaveData()
    {
        string text;
        lock (Gate) text = JsonSerializer.Serialize(Storage, Options);
        Preferences.SetString(PrefsKey, text);
    }

    /// <summary>
    /// Counts the new items of <paramref name="sections"/> on a thread of its own and hands the count
    /// (at most one above 10) to <paramref name="del"/> on that thread. A count that fails is logged
    /// and delivers nothing.
    /// </summary>
    public static void CheckSection(List<SectionItemType> sections, List<string> ForceRequire, bool CheckRequire, int priority, CheckDelegate del)
    {
        if (SavingStorage.Data is null) return;
        // The catalogue and the store load on the main thread, never on a counting thread; the count
        // reads the catalogue's records (never changed once loaded), not the table registry.
        var catalogue = TotalItemsStorage.Items;
        _ = Storage;
        var list = sections.ToList();
        var force = ForceRequire.ToList();
        Start(() => del(CountSections(list, force, CheckRequire, priority, catalogue)));
    }

    /// <summary>Tells <paramref name="del"/>, on a thread, whether one item is new (1) or not (0).</summary>
    public static void CheckItem(SectionItem item, CheckDelegate del, bool remove)
    {
        _ = remove;
        lock (Gate)
            if (!Storage.ContainsKey(item.typeInfo)) return;
        var id = item.id;
        var type = item.typeInfo;
        Start(() =>
        {
            Thread.Sleep(25);
            del(Ids(type).Contains(id) ? 1 : 0);
        });
    }

    /// <summary>The new items of every section, adding section after section while the sum is at most 10.</summary>
    public static int CheckAllSections()
    {
        var count = 0;
        lock (Gate)
        {
            foreach (var section in Storage.Values)
            {
                if (count > 10) break;
                count += section.ActiveItems.Count;
            }
        }
        return count;
    }

    /// <summary>How many of <paramref name="items"/> are owned, stopping once above 10.</summary>
    public static int CheckItems(List<string> items)
    {
        var count = 0;
        foreach (var id in items)
        {
            if (CustomizationMain.ItemExist(id)) count++;
            if (count > 10) break;
        }
        return count;
    }

    /// <summary>The count of <see cref="CheckSection"/>, on the calling thread.</summary>
    internal static int CountSections(List<SectionItemType> sections, List<string> forceRequire, bool checkRequire, int priority, List<SectionItem>? catalogue = null)
    {
        catalogue ??= TotalItemsStorage.Items;
        SectionItem? Find(string id) => catalogue.FirstOrDefault(i => i.id == id && i.active);
        var count = 0;
        foreach (var type in sections)
        {
            var ids = Ids(type);
            if (!checkRequire)
            {
                count += ids.Count;
            }
            else
            {
                foreach (var id in ids)
                {
                    var item = Find(id);
                    Nap(priority);
                    if (item is null) continue;
                    if (forceRequire.Count > 0)
                    {
                        if (item.requiredItems.Any(forceRequire.Contains)) count++;
                    }
                    else if (item.requiredItems.Count == 0)
                    {
                        count++;
                    }
                    else
                    {
                        foreach (var required in item.requiredItems)
                        {
                            var requiredItem = Find(required);
                            if (requiredItem is not null && CustomizationMain.GetSelectedItems(requiredItem.typeInfo.ToString(), false).Contains(required)) count++;
                            Nap(priority);
                        }
                    }
                    if (count > 10) return count;
                }
            }
            if (count > 10) return count;
        }
        return count;
    }

    internal static void ResetForTests()
    {
        lock (Gate) storage = null;
        AddItemEvent = null;
        RemoveItemEvent = null;
        RedrawItemEvent = null;
    }

    private static SectionsData Section(SectionItemType type)
    {
        var all = Storage;
        if (!all.TryGetValue(type, out var section)) all[type] = section = new SectionsData();
        return section;
    }

    // A copy of one section's ids, taken under the lock.
    private static List<string> Ids(SectionItemType type)
    {
        lock (Gate) return storage is not null && storage.TryGetValue(type, out var s) ? [.. s.ActiveItems] : [];
    }

    private static void Nap(int priority)
    {
        if (priority > 0) Thread.Sleep(priority);
    }

    private static void Start(System.Action count)
    {
        var thread = new Thread(() =>
        {
            // A failure here must not end the process; the marker keeps its last state.
            try
            {
                count();
            }
            catch (Exception e)
            {
                Debugger.Error("<cn_Main> [Check] Count failed: " + e.Message);
            }
        })
        {
            IsBackground = true,
            Name = "New-item count",
        };
        thread.Start();
    }

    /// <summary>The new item ids of one section, in the order they became new.</summary>
    public class SectionsData
    {
        public List<string> ActiveItems = [];
    }

    /// <summary>A queue of pending marker updates, filled from counting threads and drained on the main thread.</summary>
    public class Action
    {
        private readonly Lock gate = new();
        private readonly List<System.Action> pending = [];

        public int ListenersCount { get; private set; }

        public void AddListener(System.Action update)
        {
            lock (gate)
            {
                pending.Add(update);
                ListenersCount++;
            }
        }

        public void RemoveListener(System.Action update)
        {
            lock (gate)
                if (pending.Remove(update)) ListenersCount--;
        }

        public void RemoveAllListener()
        {
            lock (gate)
            {
                pending.Clear();
                ListenersCount = 0;
            }
        }

        public int CountOfListeners()
        {
            lock (gate) return ListenersCount;
        }

        /// <summary>Takes every pending update out, under the lock; the caller runs them outside it.</summary>
        public List<System.Action> TakeAll()
        {
            lock (gate)
            {
                var taken = pending.ToList();
                pending.Clear();
                ListenersCount = 0;
                return taken;
            }
        }
    }
}
