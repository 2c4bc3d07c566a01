using Engine.Objects;
using Marketplace;
using MultiplierSystem;
using Engine.UI;
using Utility.Extensions;

namespace MapsSystem;

/// <summary>
/// The maps list: one tab per section (or sections joined by ";"), one tile per active map of the
/// tab, each tab with the share of its maps completed. Refilled when a map is bought; re-sorted by
/// the lobby's player counts at most once per <see cref="UpdateTimer"/> seconds.
/// </summary>
public class MapsSectionsFilter : SectionFilterManager, IMarketplaceCalbacks, ILobyListener
{
    public Text? totalPlayersAmmount;
    public DateTime LastUpdateTime = DateTime.MinValue;
    public float UpdateTimer = 5f;

    private bool pendingUpdate;

    /// <summary>The clock of the re-sort throttle; tests set their own.</summary>
    public static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    protected override void Start()
    {
        base.Start();
        MultiplierMainManager.RegisterLobyListener(this);
    }

    protected override void OnEnable() => MarketplaceMain.RegisterListener(this);

    protected override void Update()
    {
        if (pendingUpdate && (UtcNow() - LastUpdateTime).TotalSeconds > UpdateTimer) OnReceivedRoomListUpdate();
    }

    // Reading a map's state can grant it (a free map opens on first sight): a fill saves once, not once per tile.
    public override void Refresh() => Utility.SavingStorage.InOneSave(base.Refresh);

    public override void SelectFilter(SectionFilterBlock filter) => Utility.SavingStorage.InOneSave(() => base.SelectFilter(filter));

    public override List<object> GetSectionItems(string sectionID)
    {
        var sections = sectionID.Split(';');
        return [.. MapsList.Maps.Where(m => m.active && m.CheckSections(sections))];
    }

    public override void UpdateFiltersInfo(bool onlySelected) => Utility.SavingStorage.InOneSave(() =>
    {
        for (var i = 0; i < sectionsFilters.Count; i++)
        {
            if (onlySelected && i != lastSection) continue;
            var tab = sectionsFilters[i];
            tab.UpdateFilterInfo(MapsManager.GetSectionProgress(tab.SectionID));
        }
    });

    public void PurchaseDone(MarketItem item) => RefillAfter(item);

    public void PurchaseFailed(MarketItem item) => RefillAfter(item);

    private void RefillAfter(MarketItem item)
    {
        if (!this.Exists() || item.BaseItem is not { typeInfo: SectionItemType.map }) return;
        Refresh();
    }

    public bool CheckNull() => !this.Exists();

    public void OnJoinedLobby() { }

    public void OnLeftLobby() { }

    public void OnReceivedRoomListUpdate()
    {
        var now = UtcNow();
        if ((now - LastUpdateTime).TotalSeconds <= UpdateTimer)
        {
            // Kept for when the timer has run: a quiet lobby may send nothing more, and the tiles would keep old counts.
            pendingUpdate = true;
            return;
        }
        pendingUpdate = false;
        TrySortSections();
        totalPlayersAmmount.GenerateValue(MultiplierMainManager.FilteredPlayersCount);
        LastUpdateTime = now;
    }
}
