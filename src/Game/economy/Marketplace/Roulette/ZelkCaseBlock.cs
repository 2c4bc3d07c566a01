using Engine.Objects;
using Customization;
using Engine.UI;

namespace Marketplace.Roulette;

/// <summary>A tile of what a case can drop, its star tinted by the item's rarity.</summary>
public class ZelkCaseBlock : SectionBlock
{
    public Image? starIcon;

    public override void GenerateUI(object? info)
    {
        base.GenerateUI(info);
        var colors = TotalItemsStorage.RarityColors;
        if (starIcon.Exists() && info is SectionItem item && colors.Count > 0)
            starIcon!.Color = colors[Math.Clamp(item.rarity, 0, colors.Count - 1)];
    }
}
