using Engine.Objects;
using Customization;
using Engine.Scenes;
using Engine.UI;

namespace Marketplace.Roulette;

/// <summary>
/// The cases screen: a tab per case kind with the owned count, the list of what the selected case
/// can drop, and an open control that is enabled while at least one case of the kind is owned.
/// </summary>
public class ZelkCasesManager : SectionFilterManager
{
    public Button? openCaseButton;

    private static ZelkCasesManager? _instance;
    public static string lastSectionId = "";

    /// <summary>The loaded screen, found on first use; null when there is none.</summary>
    public static ZelkCasesManager? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = Finder.First<ZelkCasesManager>();
            return _instance;
        }
    }

    protected override void OnEnable() => UpdateCasesInfo();

    public void UpdateCasesInfo()
    {
        for (var i = 0; i < sectionsFilters.Count; i++)
        {
            var count = CustomizationMain.ItemCount(sectionsFilters[i].SectionID);
            sectionsFilters[i].UpdateFilterInfo(count);
            if (i == lastSection && openCaseButton.Exists()) openCaseButton!.Interactable = count > 0;
        }
    }

    public override void SelectFilter(SectionFilterBlock filter)
    {
        base.SelectFilter(filter);
        UpdateCasesInfo();
    }

    /// <summary>The catalogue items of the case's whole drop table, in table order; rows naming no item are left out.</summary>
    public override List<object> GetSectionItems(string sectionID) =>
        [.. RouletteLogic.GetSectionDropItemsList(sectionID, 0).Select(r => r.BaseItem).OfType<SectionItem>()];

    public void TryOpenCase() => OpenCase();

    /// <summary>
    /// Opens the roulette on the selected case. The spin spends the case itself, so nothing is spent
    /// here: spending here as well would take two cases for one drop.
    /// </summary>
    public static void OpenCase()
    {
        var screen = Instance;
        if (screen is null || screen.lastSection < 0 || screen.lastSection >= screen.sectionsFilters.Count) return;
        lastSectionId = screen.sectionsFilters[screen.lastSection].SectionID;
        if (CustomizationMain.ItemCount(lastSectionId) > 0) ZelkMarketplaceUI.OpenCase?.Invoke(lastSectionId);
        screen.UpdateCasesInfo();
    }

    internal static void ResetForTests()
    {
        _instance = null;
        lastSectionId = "";
    }
}
