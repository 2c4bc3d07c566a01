using Engine.Diagnostics;
using Engine.Objects;

namespace UI.Messages;

/// <summary>Several products in one pop-up: a tile per product's item, above one buy button each.</summary>
public class MarketMultiPopUp : CaseInfoPopUp
{
    /// <summary>[list of catalogue items, the group's product or nothing].</summary>
    public override void UpdateFunctionality(object[] infos)
    {
        if (infos is not { Length: > 0 } || infos[0] is not IEnumerable<SectionItem> items) return;
        if (!caseBlockPrefab.Exists() || !content.Exists())
        {
            Log.Error("Pop-up " + Name + " has no tile template or no place for tiles");
            return;
        }
        foreach (var item in items) AddTile(item);
    }
}
