using Engine.Objects;
using Engine.UI;
using Utility;

namespace Marketplace.Roulette;

/// <summary>One cell of the roulette strip: the row it shows, its name, icon and rarity star.</summary>
public class RouletteBlock : IconGenerator
{
    public DropContainer? info;
    public Text? titleText;
    public Text? valueText;
    public Image? starIcon;

    public virtual void Generate(DropContainer? Info)
    {
        info = Info;
        if (valueText.Exists()) valueText!.Value = Info?.displayName ?? "";
        var colors = Customization.TotalItemsStorage.RarityColors;
        if (starIcon.Exists() && Info is not null && colors.Count > 0)
            starIcon!.Color = colors[Math.Clamp(Info.rarity, 0, colors.Count - 1)];
        if (Info is not null && icon.Exists()) UpdateIcon(Info.iconGenerateType, Info.iconType, Info.iconName);
    }
}
