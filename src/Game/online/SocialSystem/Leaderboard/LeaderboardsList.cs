namespace SocialSystem;

/// <summary>The leaderboard window's board chooser: the boards of the table, in table order.</summary>
public class LeaderboardsList : SectionFilterManager
{
    public const string AllSection = "all";

    /// <summary>The active boards of <paramref name="sectionID"/>, or every active board for "all".</summary>
    public override List<object> GetSectionItems(string sectionID) =>
        [.. SocialDataBase.Items.Where(b => b.active && (sectionID == AllSection || b.belongedSection.Contains(sectionID)))];
}
