using CustomDebugger;
using Engine.Mathematics;
using Utility;
using Utility.Editor;

namespace Customization;

/// <summary>
/// The item catalogue ("TotalItemsStorage"): every thing the player can own, equip, open or be
/// rewarded with. It hands out deep copies only, so callers can change what they get. A server copy
/// is ignored. Main thread.
/// </summary>
public class TotalItemsStorage : SortedScriptable, IXMLScriptable
{
    public const string Path = "TotalItemsStorage";

    /// <summary>Highest rarity level.</summary>
    public static int MaxRarity = 5;

    private static readonly List<string> MissingFragments = ["item_", "fps_hands", "glasses"];

    public List<SectionItem> items = [];

    /// <summary>One colour per rarity level, indexed by <see cref="SectionItem.rarity"/>.</summary>
    public List<Color> rarityColors = [];

    public static TotalItemsStorage? Storage => GetStorage<TotalItemsStorage>(Path);

    /// <summary>The catalogue's own records (not copies; read only by convention). Empty without a catalogue.</summary>
    public static List<SectionItem> Items => Storage?.items ?? [];

    /// <summary>A new list of the active records, in catalogue order; the records are the table's.</summary>
    public static List<SectionItem> ActiveItems => Items.Where(i => i.active).ToList();

    public static List<Color> RarityColors => Storage?.rarityColors ?? [];

    /// <summary>
    /// A copy of the record whose id is <paramref name="id"/> without "_temp"; with
    /// <paramref name="checkForTemp"/> a rented id keeps its suffix and the copy is marked temporary.
    /// Null (logged) when the catalogue has no such record.
    /// </summary>
    public static SectionItem? GetItem(string id, bool onlyActive = true, bool checkForTemp = false)
    {
        var baseId = id.Replace("_temp", "", StringComparison.Ordinal);
        var found = Items.FirstOrDefault(i => i.id == baseId && (!onlyActive || i.active));
        if (found is null)
        {
            Debugger.Error("//CUSTOMIZATION// <TotalItemsStorage> [GetItem] got NULL while trying to get " + id
                + " (onlyActive: " + (onlyActive ? "True" : "False") + ", checkForTemp: " + (checkForTemp ? "True" : "False") + ")", MissingFragments);
            return null;
        }
        var copy = Cloner.Clone(found);
        if (checkForTemp && id.Contains("_temp", StringComparison.Ordinal))
        {
            copy.id += "_temp";
            copy.TemporaryItem = true;
        }
        return copy;
    }

    public override void Sort() => items.Sort(new ItemComparer());

    public void Import() { }

    /// <summary>The sheet of names, descriptions and icon links the content editor works on.</summary>
    public XMLTableInfo Export(string path)
    {
        var list = new XMLList { name = "Total", parameters = ["DisplayName", "Description", "IconPath"] };
        foreach (var item in items)
        {
            list.blocks.Add(new XMLBlock
            {
                id = item.id,
                values =
                [
                    new XMLValue { display = item.displayName },
                    new XMLValue { display = item.description },
                    new XMLValue { display = item.iconName, href = "/icons/" + item.iconName + ".png" },
                ],
            });
        }
        return new XMLTableInfo { name = Path, lists = [list] };
    }
}
