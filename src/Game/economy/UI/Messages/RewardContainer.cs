namespace UI.Messages;

/// <summary>A granted item and its amount as a displayable entry: "+ 5 Coins".</summary>
public class RewardContainer : SectionItem
{
    /// <summary>The catalogue item rewarded.</summary>
    public SectionItem? baseItem;

    public RewardContainer() { }

    public RewardContainer(SectionItem item, int ammount)
    {
        active = true;
        belongedSection = ["all"];
        id = item.id;
        iconName = item.iconName;
        iconGenerateType = item.iconGenerateType;
        iconType = item.iconType;
        // TODO: the soft-currency icon by amount and the rank icon for experience come with the reward pop-ups.
        displayName = "+ " + ammount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + item.displayName;
        baseItem = item;
    }
}
