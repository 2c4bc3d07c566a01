using Customization;

/// <summary>A catalogue item: its kind, rarity, sale price, how it shows on a model, its requirements and side actions.</summary>
public class SectionItem : BaseItem
{
    /// <summary>Whether gaining the item raises a new-item marker.</summary>
    public bool showNotification = true;
    public SectionItemType typeInfo;
    public int rarity;

    /// <summary>Soft currency paid back when the item is sold; selling is offered only above 0.</summary>
    public int sellCost;
    public List<RenderOption> renderOptions = [];

    /// <summary>The item applies only while one of these is equipped.</summary>
    public List<string> requiredItems = [];

    /// <summary>Items whose being equipped marks this one as equipped on the tiles.</summary>
    public List<string> similarItems = [];
    public List<ItemSelfAction> onAddActions = [];
    public List<ItemSelfAction> onRemoveActions = [];
    public string displayPopUpId = "";
    public string rewardPopUpId = "";

    /// <summary>Set only on copies handed out for a rented item.</summary>
    public bool TemporaryItem { get; set; }

    /// <summary>Groups items by kind, then by <see cref="BaseItem.sortID"/> within a kind (while it stays below 100000).</summary>
    public override int SortingId() => unchecked(sortID + (int)typeInfo * 100000 + 100001);

    /// <summary>True when nothing is required or one required item is equipped in its own section.</summary>
    public bool RequiredItemsCheck => CustomizationMain.RequiredItemsCheck(requiredItems, true);
}
