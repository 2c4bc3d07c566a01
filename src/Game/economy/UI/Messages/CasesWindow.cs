using System.Globalization;
using CustomDebugger;
using Customization;
using Engine.Objects;
using Engine.UI;
using Marketplace;

namespace UI.Messages;

/// <summary>
/// The shop's case products whose tiles switch, each frame, from price and buy button to the open
/// controls and the owned count once the player has one.
/// </summary>
public class CasesWindow : SectionFilterManager
{
    public static readonly string[] BuyParts = ["CostField", "ShopButton"];
    public static readonly string[] OpenParts = ["Open", "OpenButton", "AmmountField"];

    // Tiles already logged for a missing part, so a bad template is reported once, not every frame.
    private readonly HashSet<SectionBlock> reported = [];

    /// <summary>The shop's products of the section, by the shop's own list rule (no shop screen needs to be loaded).</summary>
    public override List<object> GetSectionItems(string sectionID) => [.. MarketplaceUI.SectionProducts(sectionID).Cast<object>()];

    protected override void Update()
    {
        if (sectionsFilters.Count == 0 || !sectionLists.TryGetValue(sectionsFilters[0].SectionID, out var list)) return;
        foreach (var tile in list.blocks)
        {
            if (!tile.Exists() || tile.SectionItemInfo is not { } item) continue;
            var count = CustomizationMain.ItemCount(item.id);
            foreach (var name in BuyParts) Show(tile, name, count == 0);
            foreach (var name in OpenParts) Show(tile, name, count > 0);
            if (Find(tile, "AmmountField")?.GetComponentInChildren<Text>(true) is { } text) text.Value = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Show(SectionBlock tile, string part, bool shown)
    {
        if (Find(tile, part) is { } go) go.SetActive(shown);
        else if (reported.Add(tile)) Debugger.Error("<CasesWindow> [Update] Tile " + tile.Name + " has no part \"" + part + "\"");
    }

    private static GameObject? Find(SectionBlock tile, string part) => Find(tile.Transform, part)?.GameObject;

    private static Transform? Find(Transform under, string name)
    {
        foreach (var child in under.Children)
        {
            if (child.GameObject.Name == name) return child;
            if (Find(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}
