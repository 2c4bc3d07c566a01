using Utility;

/// <summary>
/// The record base shared by the item catalogue and other tables (ranks, events, boards, news): an
/// id, the order, the section tags, the texts shown and where the icon comes from.
/// </summary>
public class BaseItem : ISorted
{
    public string id = "";
    public bool active = true;
    public int sortID;
    public List<string> belongedSection = [];
    public string displayName = "";
    public string description = "";
    public IconGenerateType iconGenerateType;
    public IconType iconType;

    /// <summary>The sprite name in the atlas group, or the icon model's name.</summary>
    public string iconName = "";

    public virtual int SortingId() => sortID;

    public string? Name() => id;
}
