using Engine.Objects;

namespace Customization;

/// <summary>
/// The customization screen's tabbed item list. A tab lists catalogue items of its sections, or the
/// owned (or equipped) ones with rentals first; each tab's list is kept until
/// <see cref="CleanCashedData"/>.
/// </summary>
public class CustomizationSectionManager : SectionFilterManager
{
    public enum ShowType
    {
        All = 0,
        OnlyAvailable = 1,
        OnlySelected = 2,
    }

    public ShowType showType;

    /// <summary>List an owned item once per unit owned.</summary>
    public bool showDuplicates;

    public Dictionary<string, List<object>> CashedData { get; } = new(StringComparer.Ordinal);

    public override void CleanCashedData()
    {
        base.CleanCashedData();
        CashedData.Clear();
    }

    /// <summary>Forgets every tab's list and draws the current tab afresh (after what is owned or worn changed).</summary>
    public void Regenerate()
    {
        var current = lastSection;
        CleanCashedData();
        if (current < 0 || current >= sectionsFilters.Count) return;
        lastSection = current;
        Refresh();
    }

    public override List<object> GetSectionItems(string sectionID)
    {
        if (CashedData.TryGetValue(sectionID, out var cached)) return cached;
        var names = sectionID.Split(';');
        var list = new List<object>();
        if (showType == ShowType.All)
        {
            var active = TotalItemsStorage.ActiveItems;
            foreach (var name in names)
                foreach (var item in active)
                    if (item.belongedSection.Contains(name) && item.RequiredItemsCheck) list.Add(item);
        }
        else
        {
            var ids = new List<string>();
            foreach (var name in names)
                ids.AddRange(showType == ShowType.OnlySelected
                    ? CustomizationMain.GetSelectedItems(name, showDuplicates)
                    : CustomizationMain.GetItems(name, showDuplicates));
            var rented = new List<object>();
            foreach (var id in ids)
            {
                // An owned id the catalogue no longer has is logged by the lookup and left out; the rest of the tab still shows.
                if (TotalItemsStorage.GetItem(id, true, true) is not { } item || !item.RequiredItemsCheck) continue;
                (item.TemporaryItem ? rented : list).Add(item);
            }
            list.InsertRange(0, rented);
        }
        CashedData[sectionID] = list;
        return list;
    }

    /// <summary>Gives every tile of the current tab the tab's equipped ids.</summary>
    public override void UpdateSelection()
    {
        if (lastSection < 0 || lastSection >= sectionsFilters.Count) return;
        var id = sectionsFilters[lastSection].SectionID;
        var selected = CustomizationMain.GetSelectedItems(id, false);
        if (!sectionLists.TryGetValue(id, out var tab)) return;
        foreach (var block in tab.blocks)
            if (block.Exists()) block.Refresh(selected);
    }

    /// <summary>Pads a list with empty slots: to 9 entries, or to 12 from 10 or 11; 12 or more stay as they are.</summary>
    public static List<object> CalculateWithEmty(List<object> start)
    {
        var goal = start.Count <= 9 ? 9 : start.Count < 12 ? 12 : start.Count;
        while (start.Count < goal) start.Add(null!);
        return start;
    }
}
