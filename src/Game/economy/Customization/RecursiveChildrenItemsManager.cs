using Engine.Objects;
using Utility.Extensions;

namespace Customization;

/// <summary>Fills the list tiles on its object and below with catalogue items of the given types and sections.</summary>
public class RecursiveChildrenItemsManager : Behaviour
{
    public List<SectionItemType> types = [];
    public List<string> filters = [];
    public bool randomize;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        var items = TotalItemsStorage.ActiveItems
            .Where(i => types.Contains(i.typeInfo) && i.belongedSection.Any(filters.Contains))
            .ToList();
        if (randomize) items.Shuffle();
        var tiles = GetComponentsInChildren<SectionBlock>();
        for (var i = 0; i < Math.Min(tiles.Length, items.Count); i++) tiles[i].GenerateUI(items[i]);
    }
}
