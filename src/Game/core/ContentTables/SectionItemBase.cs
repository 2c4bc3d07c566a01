using Customization;
using Utility;

/// <summary>
/// A list entry that points at a catalogue record by id and adds its own name, order, pin-to-top flag
/// and the item-action texts run when the entry is granted or bought. Maps, products, case drops and
/// offers derive from it.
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

    [NonSerialized] private bool initialized;
    [NonSerialized] private SectionItem? _baseItem;

    /// <summary>The catalogue's own record whose id equals <see cref="itemId"/> (active or not), looked up once; null when there is none.</summary>
    public SectionItem? BaseItem
    {
        get
        {
            if (!initialized)
            {
                initialized = true;
                var items = TotalItemsStorage.Items;
                _baseItem = items?.FirstOrDefault(i => i.id == itemId);
            }
            return _baseItem;
        }
    }

    public bool active => BaseItem?.active ?? false;
    public SectionItemType typeInfo => BaseItem?.typeInfo ?? SectionItemType.map;
    public List<string> belongedSection => BaseItem?.belongedSection ?? [];
    public IconGenerateType iconGenerateType => BaseItem?.iconGenerateType ?? IconGenerateType.fromAtlas;
    public IconType iconType => BaseItem?.iconType ?? IconType.MarketItem;
    public string iconName => BaseItem?.iconName ?? "";
    public int rarity => BaseItem?.rarity ?? 0;
    public List<RenderOption> renderOptions => BaseItem?.renderOptions ?? [];
    public string displayPopUpId => BaseItem?.displayPopUpId ?? "";
    public string rewardPopUpId => BaseItem?.rewardPopUpId ?? "";
    public virtual string description => BaseItem?.description ?? "";

    /// <summary>The entry's own name when it has one, else the record's.</summary>
    public virtual string displayName => _displayName.Length > 0 ? _displayName : BaseItem?.displayName ?? "";

    public virtual int SortingId() => unchecked(sortID + (int)typeInfo * 100000 + 100001);

    public virtual string? Name() => id;

    /// <summary>The tokens of <see cref="inversedAction"/> or <see cref="action"/>, split at ";" (empty tokens kept).</summary>
    public List<string> Action(bool inversed) => [.. (inversed ? inversedAction : action).Split(';')];

    /// <summary>True when the record carries every one of <paramref name="sections"/> (true for none).</summary>
    public bool CheckSections(IEnumerable<string> sections)
    {
        var own = belongedSection;
        return sections.All(own.Contains);
    }
}
