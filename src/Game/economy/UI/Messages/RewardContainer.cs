using System.Globalization;
using RankAndExperience;
using Utility;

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
        if (item.id.Contains("soft", StringComparison.Ordinal)) iconName = SoftIcon(ammount);
        if (item.id.Contains("exp", StringComparison.Ordinal))
        {
            // The rank the player holds now; read without touching the shared rank statics.
            iconGenerateType = IconGenerateType.fromAtlas;
            iconType = IconType.Ranks;
            iconName = RankIconPrefix + RankSystemMain.RankOf(RankSystemMain.CurrentExperience).Rank.ToString(CultureInfo.InvariantCulture);
        }
        displayName = "+ " + ammount.ToString(CultureInfo.InvariantCulture) + " " + item.displayName;
        baseItem = item;
    }

    public const string RankIconPrefix = "rangs_";

    /// <summary>The coins picture for an amount: one coin, a few, a full hundred, or a heap.</summary>
    public static string SoftIcon(int ammount) => ammount switch
    {
        1 => "soft",
        < 100 => "b_coins_medium",
        100 => "b_coins_max",
        _ => "b_coins_big",
    };
}
