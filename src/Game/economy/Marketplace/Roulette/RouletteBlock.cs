using Engine.Objects;
using Engine.UI;

namespace Marketplace.Roulette;

/// <summary>One cell of the roulette strip: the row it shows, its name and its rarity star.</summary>
public class RouletteBlock : Behaviour
{
    public DropContainer? info;
    public Text? titleText;
    public Text? valueText;
    public Image? starIcon;

    /// <summary>The catalogue icon of the row shown; the cell's icon image draws it.</summary>
    public Image? icon;

    public virtual void Generate(DropContainer? Info)
    {
        info = Info;
        if (valueText.Exists()) valueText!.Value = Info?.displayName ?? "";
        var colors = Customization.TotalItemsStorage.RarityColors;
        if (starIcon.Exists() && Info is not null && colors.Count > 0)
            starIcon!.Color = colors[Math.Clamp(Info.rarity, 0, colors.Count - 1)];
        UpdateIcon();
    }

    /// <summary>Shows the row's icon; the shop's cell template fills it in.</summary>
    public virtual void UpdateIcon() { }
}
