using Engine.UI;
using Utility.UIElements.SlidingGroups;

namespace SocialSystem;

/// <summary>One board of the chooser: its icon and name; choosing it shows that board in the window.</summary>
public class LBSelectBlock : SectionBlock
{
    public string localLbId = "";

    protected override void Awake()
    {
        // Chosen by the swipe list's snap or by a click, which also brings it to the middle.
        GetComponent<SelectorElementEvents>()?.OnSelect.AddListener(SelectThis);
        GetComponent<Button>()?.OnClick.AddListener(Clicked);
    }

    public override void GenerateUI(object? info)
    {
        base.GenerateUI(info);
        if (info is not LeaderboardInfo entry) return;
        localLbId = entry.id;
        if (headerField is not null) headerField.Value = RichText.Escape(entry.displayName);
    }

    public void SelectThis() => LBDisplay.ShowLeaderboard(localLbId);

    private void Clicked()
    {
        GetComponentInParent<SwipeSelector>()?.SetItem(GameObject, false);
        SelectThis();
    }
}
