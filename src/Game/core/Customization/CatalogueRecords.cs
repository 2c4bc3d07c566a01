using Engine.Mathematics;
using Utility;

// The item catalogue's records as the icon views and section lists read them. Kept to what those
// need; the catalogue's own operations (copies, temporary items, render steps) grow here.

/// <summary>The record base shared by catalogue items, ranks, events, leaderboards and news entries.</summary>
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
    public string iconName = "";

    public string? Name() => id;

    public virtual int SortingId() => sortID;
}

/// <summary>The kind of a catalogue item; the number is stored in content.</summary>
public enum SectionItemType
{
    map = 0,
    skin = 1,
    lootbox = 2,
    currency = 3,
    other = 4,
    shoes = 5,
    hairstyle = 6,
    outerwear = 7,
    trousers = 8,
    kit = 9,
    handsitem = 10,
    glasses = 11,
}

public enum RenderType
{
    Model = 0,
    Material = 1,
    ItemInfo = 2,
    ModelFromCurrentSelected = 3,
    ModelFromList = 4,
}

public class RenderStep
{
    public string renderInfo = "";
    public RenderType renderType;
}

public class RenderOption
{
    public string optionId = "";
    public List<RenderStep> renderSteps = [];
}

/// <summary>A catalogue item.</summary>
public class SectionItem : BaseItem
{
    public bool showNotification = true;
    public SectionItemType typeInfo;
    public int rarity;
    public int sellCost;
    public List<RenderOption> renderOptions = [];
    public string displayPopUpId = "";
    public string rewardPopUpId = "";

    public override int SortingId() => unchecked(sortID + (int)typeInfo * 100000 + 100001);
}

namespace Customization
{
    /// <summary>The item catalogue, the content table "TotalItemsStorage".</summary>
    public class TotalItemsStorage : SortedScriptable
    {
        public static int MaxRarity = 5;
        public List<SectionItem> items = [];
        public List<Color> rarityColors = [];

        public static TotalItemsStorage? Storage => GetStorage<TotalItemsStorage>("TotalItemsStorage");

        /// <summary>The table's own records (not copies).</summary>
        public static List<SectionItem> Items => Storage?.items ?? [];

        public static List<SectionItem> ActiveItems => [.. Items.Where(i => i.active)];

        /// <summary>A copy of the record with that id; inactive ones only when <paramref name="onlyActive"/> is false.</summary>
        public static SectionItem? GetItem(string id, bool onlyActive, bool checkForTemp)
        {
            _ = checkForTemp;
            var found = Items.Where(i => i.id == id && (!onlyActive || i.active)).ToList();
            if (found.Count != 1)
            {
                Engine.Diagnostics.Log.Warning(found.Count == 0 ? "No catalogue item " + id : "More than one catalogue item " + id);
                return null;
            }
            return Cloner.Clone(found[0]);
        }
    }
}
