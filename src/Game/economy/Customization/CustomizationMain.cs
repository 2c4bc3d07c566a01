using System.Globalization;
using CustomDebugger;
using Customization.Notifications;
using Helpers;
using Notification2d;
using Utility;

namespace Customization;

/// <summary>
/// The store of everything the player owns. Each owned item is one record of the save document
/// (id, the count as text, tags: the section, "selected" while equipped, "temporary" on a rental);
/// every query reads the save afresh. Main thread.
/// </summary>
public static partial class CustomizationMain
{
    public const string SelectedTag = "selected";
    public const string TemporaryTag = "temporary";
    public const string TempSuffix = "_temp";

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>The en-US general date-time form, with a plain space before AM or PM whatever the culture data says.</summary>
    public const string RentalEndFormat = "M/d/yyyy h:mm:ss tt";
    private static readonly List<string> DeselectFragments = ["item_", "fps_hands"];

    /// <summary>The filter that selects rented records.</summary>
    public static readonly List<SaveFilter> temporaryFilters = [new SaveFilter(TemporaryTag, strictCheck: true)];

    /// <summary>The rented records found by the last expiry pass.</summary>
    public static List<SaveContainer> temprorarySaves = [];

    private static string? _lastSection;

    /// <summary>The weapon section last shown by the customization screen; "knife" while unset.</summary>
    public static string LastSection
    {
        get => _lastSection ?? "knife";
        set => _lastSection = value;
    }

    /// <summary>Random draws of a replacement item; tests seed it.</summary>
    internal static Random Random { get; set; } = new();

    // Queries

    /// <summary>The whole number before the first ";" of the record's info; 0 without a record or when it is not a number.</summary>
    public static int ItemCount(string id) => CountOf(SavingStorage.TryGetValue(id));

    public static bool ItemExist(string id) => ItemCount(id) > 0;

    public static bool IsSelected(string id) => SavingStorage.TryGetValue(id) is { } r && r.filters.Contains(SelectedTag);

    public static List<string> GetItems(List<SaveFilter> filters, bool includeDuplicates)
    {
        var ids = new List<string>();
        foreach (var record in SavingStorage.TryGetValues(filters))
        {
            if (!includeDuplicates)
            {
                ids.Add(record.id);
                continue;
            }
            var count = CountOf(record);
            for (var i = 0; i < count; i++) ids.Add(record.id);
        }
        return ids;
    }

    public static List<string> GetItems(string section, bool includeDuplicates) =>
        GetItems([new SaveFilter(section, strictCheck: true)], includeDuplicates);

    public static List<string> GetSelectedItems(string section, bool includeDuplicates) =>
        GetItems([new SaveFilter(SelectedTag, strictCheck: true), new SaveFilter(section, strictCheck: true)], includeDuplicates);

    public static List<string> GetSelectedItems(bool includeDuplicates) =>
        GetItems([new SaveFilter(SelectedTag, strictCheck: true)], includeDuplicates);

    /// <summary>The rental's end minus the server clock's now; zero without a record or an end time.</summary>
    public static TimeSpan TemporaryTimeLeft(string id) =>
        SavingStorage.TryGetValue(id) is { } record ? TemporaryTimeLeft(record) : TimeSpan.Zero;

    public static TimeSpan TemporaryTimeLeft(SaveContainer saveContainer)
    {
        var end = RentalEnd(saveContainer);
        return end is null ? TimeSpan.Zero : end.Value - Now();
    }

    /// <summary>
    /// True for an empty list, else as soon as one listed id qualifies: with <paramref name="onlySelected"/>
    /// the catalogue has it and it is equipped in its own section; without, it is owned.
    /// </summary>
    public static bool RequiredItemsCheck(List<string> requiredItems, bool onlySelected)
    {
        if (requiredItems is null || requiredItems.Count == 0) return true;
        foreach (var id in requiredItems)
        {
            if (onlySelected)
            {
                var item = TotalItemsStorage.GetItem(id, true, false);
                if (item is not null && GetSelectedItems(item.typeInfo.ToString(), false).Contains(id)) return true;
            }
            else if (ItemExist(id))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The items a kit equips: those named by the ItemInfo steps of its first option that has one.</summary>
    public static List<SectionItem> GetKitItems(SectionItem kit)
    {
        var items = new List<SectionItem>();
        var option = KitOption(kit);
        if (option is null) return items;
        foreach (var step in option.renderSteps)
        {
            if (step.renderType != RenderType.ItemInfo) continue;
            var (_, itemId) = SplitItemInfo(step.renderInfo);
            if (TotalItemsStorage.GetItem(itemId, true, false) is { } item) items.Add(item);
        }
        return items;
    }

    // Changes

    /// <summary>Adds (a negative amount takes away) copies; with a section the record's tags become [section].</summary>
    public static void AddItem(string id, int ammount, string? section, SavePriority savePriority)
    {
        var info = (ammount + ItemCount(id)).ToString(CultureInfo.InvariantCulture);
        AddItem(id, info, savePriority, section is null ? null : [section]);
        if (ammount > 0)
        {
            GenerateItemNotification(id, true);
            if (Catalogue(id) is { } item) cn_Main.AddItemToStorage(item);
        }
        else if (ammount < 0 && Catalogue(id) is { } item)
        {
            cn_Main.RemoveItemFromStorage(item);
        }
    }

    /// <summary>
    /// Writes one record. With tags the record takes them (replacing an existing record's) and is saved
    /// with <paramref name="savePriority"/>; without, it keeps its tags and is saved as Important.
    /// </summary>
    public static void AddItem(string id, string info, SavePriority savePriority, List<string>? filters)
    {
        if (filters is not null) SavingStorage.Save(new SaveContainer(id, info, [.. filters]), savePriority, true);
        else SavingStorage.Save(new SaveContainer(id, info), SavePriority.Important, false);
        if (Catalogue(id) is { } item) cn_Main.AddItemToStorage(item);
    }

    /// <summary>Grants a list of entries in one save; counts are read before any change, equipped records stay equipped.</summary>
    public static void AddItems(List<ItemInfo> items, SavePriority savePriority)
    {
        var selected = GetSelectedItems(false);
        var records = new List<SaveContainer>();
        var switches = new List<bool>();
        var removeList = new List<string>();
        var badgedSections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in items)
        {
            var hasSection = entry.section is not null;
            var count = ItemCount(entry.id) + entry.ammount;
            if (count <= 0) removeList.Add(entry.id);
            var record = new SaveContainer(entry.id, count.ToString(CultureInfo.InvariantCulture));
            if (hasSection)
            {
                record.filters = [entry.section!];
                if (selected.Contains(entry.id)) record.filters.Add(SelectedTag);
                if (entry.ammount > 0 && badgedSections.Add(entry.section!)) GenerateItemNotification(entry.id, false);
            }
            records.Add(record);
            switches.Add(hasSection);
            if (Catalogue(entry.id) is { } item) cn_Main.AddItemToStorage(item);
        }
        SavingStorage.Save(records, switches, savePriority, removeList);
    }

    /// <summary>Rents copies of an item for <paramref name="totalHours"/>; a running rental is neither extended nor stacked.</summary>
    public static void AddItemForPeriod(string id, int ammount, float totalHours, string? section, SavePriority savePriority)
    {
        var rentedId = id + TempSuffix;
        if (ItemExist(rentedId)) return;
        var end = Now().AddHours(totalHours);
        var info = (ammount + ItemCount(rentedId)).ToString(CultureInfo.InvariantCulture) + ";" + end.ToString(RentalEndFormat, CultureInfo.InvariantCulture);
        var tags = new List<string>();
        if (section is not null) tags.Add(section);
        tags.Add(TemporaryTag);
        AddItem(rentedId, info, savePriority, tags);
    }

    /// <summary>Drops the record (saved as Important; nothing without a record).</summary>
    public static void RemoveItem(string id)
    {
        SavingStorage.Remove(id);
        if (Catalogue(id) is { } item) cn_Main.RemoveItemFromStorage(item);
    }

    /// <summary>Takes copies away and drops the record at 0 or less.</summary>
    public static void RemoveItem(string id, int ammount)
    {
        AddItem(id, -ammount, null, SavePriority.NotImportant);
        if (ItemCount(id) <= 0) RemoveItem(id);
        if (Catalogue(id) is { } item) cn_Main.RemoveItemFromStorage(item);
    }

    public static void SelectItem(string groupId, string itemId)
    {
        _ = groupId;
        if (!ItemExist(itemId)) return;
        Notification2dManager.DisableChain(itemId);
        var record = SavingStorage.TryGetValue(itemId);
        if (record is null || record.filters.Contains(SelectedTag)) return;
        SaveTags(record, [.. record.filters, SelectedTag]);
        IsSelectedItem.Changed();
    }

    public static void DeselectItem(string groupId, string itemId)
    {
        _ = groupId;
        if (!ItemExist(itemId))
        {
            Debugger.Error("//CUSTOMIZATION// <CustomizationMain> [DeselectItem] item " + itemId + " doesn't exist", DeselectFragments);
            return;
        }
        var record = SavingStorage.TryGetValue(itemId);
        if (record is not null && record.filters.Contains(SelectedTag))
            SaveTags(record, record.filters.Where(f => f != SelectedTag).ToList());
        IsSelectedItem.Changed();
    }

    public static void DeselectAll(string groupId)
    {
        foreach (var id in GetSelectedItems(groupId, false)) DeselectItem(groupId, id);
    }

    /// <summary>Equips a catalogue item in its group (a kit equips its parts instead).</summary>
    public static void EquipItem(SectionItem item, bool refresh)
    {
        if (item.typeInfo == SectionItemType.kit)
        {
            EquipKit(item, refresh);
            return;
        }
        var group = item.typeInfo.ToString();
        DeselectAll(group);
        SelectItem(group, item.id);
        if (item.typeInfo == SectionItemType.skin) CustomizationInitializator.Refresh();
        else if (refresh) CustomizationUI.Instance?.SelectWeapon(group);
        cn_Main.RemoveItemFromStorage(item);
        cn_Main.ForceRedrawElements();
    }

    /// <summary>Equips the parts named by the kit's render steps; the kit's own record is not tagged.</summary>
    public static void EquipKit(SectionItem item, bool refresh)
    {
        var option = KitOption(item);
        if (option is not null)
        {
            foreach (var step in option.renderSteps)
            {
                if (step.renderType == RenderType.ItemInfo)
                {
                    var (group, itemId) = SplitItemInfo(step.renderInfo);
                    DeselectAll(group);
                    SelectItem(group, itemId);
                    continue;
                }
                if (step.GenerateRenderInfo() is { } generated && TotalItemsStorage.GetItem(generated, true, false) is { } part)
                {
                    DeselectAll(part.typeInfo.ToString());
                    SelectItem(part.typeInfo.ToString(), part.id);
                }
            }
        }
        if (refresh) CustomizationInitializator.Refresh();
    }

    /// <summary>Takes one copy away; when it was equipped, equips an owned replacement of its kind.</summary>
    public static void RemoveAndSelectAnother(SectionItem baseItem) =>
        RemoveAndReplace(baseItem.id, baseItem.typeInfo, () => RemoveItem(baseItem.id, 1));

    /// <summary>The same by id; a rented id keeps its "_temp" ending.</summary>
    public static void RemoveAndSelectAnother(string baseItemId)
    {
        var item = TotalItemsStorage.GetItem(baseItemId, true, true);
        if (item is null)
        {
            RemoveItem(baseItemId, 1);
            return;
        }
        RemoveAndSelectAnother(item);
    }

    /// <summary>
    /// Ends every expired rental. All copies of a rental share its end, so an expired rental is removed
    /// whole; a rental whose end can't be read has ended too.
    /// </summary>
    public static void UpdateTemporaryItems()
    {
        temprorarySaves = SavingStorage.TryGetValues(temporaryFilters);
        foreach (var record in temprorarySaves)
        {
            if (RentalEnd(record) is { } end && end - Now() > TimeSpan.Zero) continue;
            var type = TotalItemsStorage.GetItem(record.id, false, true)?.typeInfo;
            RemoveAndReplace(record.id, type, () => RemoveItem(record.id));
        }
    }

    /// <summary>Raises the menu badge of a new item worth announcing, and redraws the owned counts.</summary>
    public static void GenerateItemNotification(string id, bool useId)
    {
        var item = Catalogue(id);
        if (item is not null && item.showNotification && CustomizationConfigs.FullInfoSections.Contains(item.typeInfo) && item.RequiredItemsCheck)
        {
            var chain = item.typeInfo == SectionItemType.skin ? "customization/skins" : "customization/inventory/" + item.typeInfo;
            if (useId) chain += "/" + id;
            Notification2dManager.AddNotificationChain(chain);
        }
        CustomizationUI.RefreshItemInfoDisplays();
    }

    internal static void ResetForTests()
    {
        temprorarySaves = [];
        _lastSection = null;
        Random = new Random();
    }

    // The replacement draw of a removal. Candidates are owned items only: an unowned id would be
    // "equipped" to nothing and leave the slot empty.
    private static void RemoveAndReplace(string id, SectionItemType? type, Action remove)
    {
        var wasSelected = IsSelected(id);
        if (wasSelected && ItemExist(id)) DeselectItem(type?.ToString() ?? "", id);
        remove();
        if (!wasSelected || type is null)
        {
            CustomizationUI.Refresh(true);
            return;
        }
        var candidates = GetItems(type.Value.ToString(), false).Where(ItemExist).ToList();
        if (candidates.Count == 0 && CustomizationUI.Instance is { } screen)
            foreach (var section in screen.WeaponSectionIDs())
                candidates.AddRange(GetItems(section, false).Where(ItemExist));
        foreach (var pick in candidates.Shuffled(Random))
        {
            if (TotalItemsStorage.GetItem(pick, true, true) is not { } replacement) continue;
            EquipItem(replacement, true);
            return;
        }
        CustomizationUI.Refresh(true);
    }

    private static IEnumerable<string> Shuffled(this List<string> list, Random random)
    {
        // A uniform first pick; the rest follow in case the first has left the catalogue.
        if (list.Count == 0) yield break;
        var first = random.Next(list.Count);
        yield return list[first];
        for (var i = 0; i < list.Count; i++)
            if (i != first) yield return list[i];
    }

    private static void SaveTags(SaveContainer record, List<string> tags)
    {
        SavingStorage.Save(new SaveContainer(record.id, record.info, tags), SavePriority.NotImportant, true);
    }

    private static int CountOf(SaveContainer? record)
    {
        if (record is null) return 0;
        var info = record.info;
        var semicolon = info.IndexOf(';', StringComparison.Ordinal);
        var countText = semicolon < 0 ? info : info[..semicolon];
        return int.TryParse(countText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) ? count : 0;
    }

    private static DateTime? RentalEnd(SaveContainer record)
    {
        var semicolon = record.info.IndexOf(';', StringComparison.Ordinal);
        if (semicolon < 0) return null;
        return ParseDate(record.info[(semicolon + 1)..]);
    }

    /// <summary>A date-time of an action text or a rental, read in the en-US form as UTC; null when it is none.</summary>
    public static DateTime? ParseDate(string text)
    {
        const DateTimeStyles utc = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        return DateTime.TryParseExact(text, RentalEndFormat, CultureInfo.InvariantCulture, utc, out var end)
            || DateTime.TryParse(text, EnUs, utc, out end)
            ? end
            : null;
    }

    private static DateTime Now() => ServerTimePinger.Instance?.GetDateTime() ?? ServerTimePinger.DeviceUtcNow();

    private static SectionItem? Catalogue(string id) => TotalItemsStorage.GetItem(id, true, false);

    private static RenderOption? KitOption(SectionItem kit) =>
        kit.renderOptions.FirstOrDefault(o => o.renderSteps.Any(s => s.renderType == RenderType.ItemInfo));

    private static (string Group, string ItemId) SplitItemInfo(string renderInfo)
    {
        var slash = renderInfo.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? (renderInfo, "") : (renderInfo[..slash], renderInfo[(slash + 1)..]);
    }

    /// <summary>One entry of a batch grant.</summary>
    public class ItemInfo
    {
        public string id = "";
        public int ammount;

        /// <summary>The section tag to set; null leaves the record's tags as they are.</summary>
        public string? section;

        public ItemInfo() { }

        public ItemInfo(string id, int ammount, string? section)
        {
            this.id = id;
            this.ammount = ammount;
            this.section = section;
        }
    }
}
