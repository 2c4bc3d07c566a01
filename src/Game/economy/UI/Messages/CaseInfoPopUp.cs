/*
 * Fills a case pop-up with one tile per drop item, cloned from a template; MarketMultiPopUp reuses
 * the same template and AddTile for products.
 */
using Engine.Diagnostics;
using Engine.Objects;
using Marketplace.Roulette;

namespace UI.Messages;

/// <summary>What a case can drop: a tile per drop row, with currency rows folded into the first one.</summary>
public class CaseInfoPopUp : InfoPopUP
{
    public GameObject? caseBlockPrefab;
    public Transform? content;

    /// <summary>[list of drop rows].</summary>
    public override void UpdateFunctionality(object[] infos)
    {
        if (infos is not { Length: > 0 } || infos[0] is not IEnumerable<DropContainer> rows) return;
        if (!caseBlockPrefab.Exists() || !content.Exists())
        {
            Log.Error("Case pop-up " + Name + " has no tile template or no place for tiles");
            return;
        }
        var currencyShown = false;
        foreach (var row in rows)
        {
            if (row.BaseItem is not { } item) continue;
            if (item.typeInfo == SectionItemType.currency)
            {
                // Rows of 5 coins, a skin and 10 coins give two tiles: the first coins row and the
                // skin.
                if (currencyShown) continue;
                currencyShown = true;
            }
            AddTile(item);
        }
    }

    /// <summary>
    /// Callers must first check that caseBlockPrefab and content exist; neither is checked here.
    /// </summary>
    protected void AddTile(SectionItem item)
    {
        var tile = Instantiate(caseBlockPrefab!, content!, false);
        // Switched on explicitly, so an inactive template still gives a visible tile.
        tile.SetActive(true);
        tile.GetComponent<SectionBlock>()?.GenerateUI(item);
    }
}
