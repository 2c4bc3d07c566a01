using Engine.Objects;
using Engine.UI;
using MapsSystem;

namespace UI.Messages;

/// <summary>Lists what a finish granted, one "+ amount name" line each; "exp" reads as experience.</summary>
public class RewardsDisplay : Behaviour
{
    public Text? list;
    public string emptyText = "No rewards this time";

    public readonly List<string> lines = [];

    public void UpdateDisplay(List<RewardInfo> rewards)
    {
        lines.Clear();
        foreach (var reward in rewards)
        {
            if (reward.itemId == "exp")
            {
                lines.Add("+ " + reward.ammount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " XP");
                continue;
            }
            var container = MainVornManager.RewardParse(reward, false);
            if (container is null) continue;
            // An unlock reward carries no amount: it names the map it opens.
            lines.Add(reward.ammount == 0 ? "Opened: " + container.baseItem?.displayName : container.displayName);
        }
        if (list is not null) list.Value = lines.Count > 0 ? string.Join("\n", lines) : emptyText;
    }
}
