using Engine.Objects;
using Engine.UI;
using Utility;

namespace UI.Messages;

/// <summary>A product pop-up: the item's icon and an optional extra line such as "Not enough money!".</summary>
public class MarketInfoPopUP : InfoPopUP
{
    public IconGenerator? itemIcon;
    public Text? moreInfo;

    /// <summary>[catalogue item] or [catalogue item, text].</summary>
    public override void UpdateFunctionality(object[] infos)
    {
        if (infos is not { Length: > 0 }) return;
        if (infos[0] is SectionItem item && itemIcon.Exists()) itemIcon!.UpdateIcon(item.iconGenerateType, item.iconType, item.iconName);
        if (moreInfo.Exists()) moreInfo!.Value = infos.Length > 1 && infos[1] is string line ? line : "";
    }
}
