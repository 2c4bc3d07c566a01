using Utility;

/// <summary>
/// A list entry pointing at a catalogue record by id, with its own name, order, pin-to-top flag and
/// item actions. An entry whose record is missing reads as kind 0 with empty texts.
/// </summary>
public class SectionItemBase : ISorted
{
    public string id = "";
    public string itemId = "";
    public string _displayName = "";
    public int sortID;
    public bool AlwaysOnTop;
    public string action = "";
    public string inversedAction = "";
    public bool initialized;
    public SectionItem? _baseItem;

    /// <summary>The catalogue's own record (not a copy), looked up once; a failed lookup is remembered too.</summary>
    public SectionItem? BaseItem
    {
        get
        {
            if (!initialized)
            {
                _baseItem = Customization.TotalItemsStorage.Items.Find(i => i.id == itemId);
                initialized = true;
            }
            return _baseItem;
        }
    }

    public bool active => BaseItem?.active ?? false;
    public SectionItemType typeInfo => BaseItem?.typeInfo ?? 0;
    public List<string> belongedSection => BaseItem?.belongedSection ?? [];
    public IconGenerateType iconGenerateType => BaseItem?.iconGenerateType ?? IconGenerateType.fromPrefab;
    public IconType iconType => BaseItem?.iconType ?? IconType.MarketItem;
    public string iconName => BaseItem?.iconName ?? "";
    public int rarity => BaseItem?.rarity ?? 0;
    public List<RenderOption> renderOptions => BaseItem?.renderOptions ?? [];
    public string displayPopUpId => BaseItem?.displayPopUpId ?? "";
    public string rewardPopUpId => BaseItem?.rewardPopUpId ?? "";
    public virtual string description => BaseItem?.description ?? "";

    public virtual string displayName => _displayName.Length > 0 ? _displayName : BaseItem?.displayName ?? "";

    public virtual string? Name() => id;

    public virtual int SortingId() => unchecked(sortID + (int)typeInfo * 100000 + 100001);

    public List<string> Action(bool inversed) => [.. (inversed ? inversedAction : action).Split(';')];

    public bool CheckSections(List<string> sections) => sections.All(belongedSection.Contains);
}
