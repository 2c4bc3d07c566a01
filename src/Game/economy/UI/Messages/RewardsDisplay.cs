using Engine.UI;
using MapsSystem;

namespace UI.Messages;

/// <summary>
/// The rewards of a map finish, or of the next one, as a list: a tile per reward ("+ 50 Coins" with
/// its icon) when the list has a tile template, else one line each in <see cref="list"/>. Nothing
/// is granted here; the finish granted it already. The list is drawn in place, never as pop-ups: a
/// pop-up per reward would stack over the results panel and the map pop-up's preview.
/// </summary>
public class RewardsDisplay : SectionFilterManager
{
    public const string AllSection = "all";

    public List<RewardContainer> tempRewards = [];

    /// <summary>The text list, for a display without tiles.</summary>
    public Text? list;
    public string emptyText = "No rewards this time";

    public readonly List<string> lines = [];

    // The list is not built when the component starts: it waits for its rewards.
    protected override void Start() { }

    public void UpdateDisplay(List<RewardInfo> rewards)
    {
        tempRewards = [];
        lines.Clear();
        if (Tiles) GenerateSectionBase(AllSection, null);
        foreach (var reward in rewards)
        {
            if (MainVornManager.RewardParse(reward, false) is not { } container) continue;
            // An unlock reward carries no amount: it names the map it opens.
            if (reward.ammount == 0 && container.baseItem is { } opened) container.displayName = "Opened: " + opened.displayName;
            tempRewards.Add(container);
            DrawItems(container.baseItem, container);
        }
        if (list is not null) list.Value = lines.Count > 0 ? string.Join("\n", lines) : emptyText;
    }

    /// <summary>Adds one reward to the list.</summary>
    public void DrawItems(SectionItem? item, RewardContainer container)
    {
        _ = item;
        lines.Add(container.displayName);
        if (Tiles) DrawSectionBlock(AllSection, tempRewards.IndexOf(container), content!, GetSectionItems(AllSection));
    }

    /// <summary>The rewards shown, whatever the section.</summary>
    public override List<object> GetSectionItems(string sectionID) => [.. tempRewards];

    private bool Tiles => itemPrefab is not null && content is not null;
}
