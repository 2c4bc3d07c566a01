using CustomDebugger;
using Engine.Objects;
using Engine.Scenes;
using Marketplace.Roulette;
using Utility;

namespace Customization;

/// <summary>
/// Gives a new player the starting items and equips the default ones, and drops owned records of
/// watched sections whose items have left the catalogue. One instance in the menu scene.
/// </summary>
public class CustomizationInitializator : Behaviour
{
    /// <summary>
    /// The save record listing the starting items already given (ids joined by ";"): each is given
    /// once, so one that was sold or used up doesn't come back at the next refresh.
    /// </summary>
    public const string GivenRecordId = "StartingItemsGiven";

    private static CustomizationInitializator? instance;

    public List<ItemContainer> startItems = [];
    public List<SectionItemType> checkSections = [];

    /// <summary>The instance in the loaded scene, found on first use; null when there is none.</summary>
    public static CustomizationInitializator? Instance
    {
        get
        {
            if (!instance.Exists()) instance = Finder.First<CustomizationInitializator>();
            return instance;
        }
    }

    protected override void Start()
    {
        Refresh();
        foreach (var item in TotalItemsStorage.ActiveItems)
            if (item.typeInfo == SectionItemType.lootbox) RouletteLogic.GetSectionDropItemsList(item.id, -1);
    }

    /// <summary>Clean-up, then the starting items, then the customization screen; nothing without an instance.</summary>
    public static void Refresh()
    {
        if (Instance is not { } self) return;
        self.CleanUp();
        self.GiveStartItems();
        if (CustomizationUI.Instance is not null) CustomizationUI.Refresh(true);
    }

    /// <summary>
    /// True when the item's section has an equipped item and every equipped one passes its
    /// requirement; those that fail are unequipped on the way.
    /// </summary>
    public static bool CheckSelected(SectionItem item)
    {
        var section = item.typeInfo.ToString();
        var selected = CustomizationMain.GetSelectedItems(section, false);
        if (selected.Count == 0) return false;
        var valid = true;
        foreach (var id in selected)
        {
            var equipped = TotalItemsStorage.Items.FirstOrDefault(i => i.active && i.id == BaseId(id));
            if (equipped is null || equipped.RequiredItemsCheck) continue;
            CustomizationMain.DeselectItem(section, id);
            valid = false;
        }
        return valid;
    }

    private void CleanUp()
    {
        var active = TotalItemsStorage.ActiveItems.Select(i => i.id).ToHashSet(StringComparer.Ordinal);
        foreach (var section in checkSections)
        {
            foreach (var id in CustomizationMain.GetItems(section.ToString(), false))
            {
                // A rental's id is its item's id with "_temp": it stays while its item is in the catalogue.
                if (active.Contains(BaseId(id))) continue;
                Debugger.Log("<CustomizationInitializator> [Refresh] " + id + " is no catalogue item any more and is dropped");
                CustomizationMain.RemoveItem(id);
            }
        }
    }

    private void GiveStartItems()
    {
        var given = GivenIds();
        var givenBefore = given.Count;
        // A section that wore something valid before this refresh keeps it: a player who chose a
        // look before the starting items were given is not dressed in them on top of it.
        var woreBefore = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var entry in startItems)
        {
            var item = TotalItemsStorage.Items.FirstOrDefault(i => i.active && i.id == entry.id);
            if (item is null) continue;
            var section = item.typeInfo.ToString();
            if (CustomizationMain.ItemExist(entry.id))
            {
                if (entry.selected && !CheckSelected(item) && item.RequiredItemsCheck) CustomizationMain.SelectItem(section, entry.id);
            }
            else if (!given.Contains(entry.id))
            {
                if (!woreBefore.TryGetValue(section, out var wore)) woreBefore[section] = wore = CheckSelected(item);
                CustomizationMain.AddItem(entry.id, entry.ammount, section, SavePriority.NotImportant);
                if (entry.selected && !wore && item.RequiredItemsCheck) CustomizationMain.SelectItem(section, entry.id);
            }
            if (!given.Contains(entry.id)) given.Add(entry.id);
        }
        if (given.Count != givenBefore)
            SavingStorage.Save(new SaveContainer(GivenRecordId, string.Join(";", given)), SavePriority.NotImportant, true);
    }

    private static List<string> GivenIds() =>
        SavingStorage.TryGetValue(GivenRecordId)?.info.Split(';', StringSplitOptions.RemoveEmptyEntries).ToList() ?? [];

    private static string BaseId(string id) =>
        id.EndsWith(CustomizationMain.TempSuffix, StringComparison.Ordinal) ? id[..^CustomizationMain.TempSuffix.Length] : id;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    internal static void ResetForTests() => instance = null;

    public class ItemContainer
    {
        public string id = "";
        public int ammount = 1;
        public bool selected;
    }
}
