namespace Marketplace.Roulette;

/// <summary>The drop tables of cases and packs, built per case on first request and kept for the process.</summary>
public static partial class RouletteLogic
{
    public static readonly Dictionary<string, List<DropContainer>> sectionDropItems = new(StringComparer.Ordinal);

    private static readonly Random Random = new();

    /// <summary>The case's whole table (<paramref name="maxCount"/> ≤ 0; callers don't change it) or a random sample of that many rows.</summary>
    public static List<DropContainer> GetSectionDropItemsList(string sectionID, int maxCount)
    {
        if (!sectionDropItems.TryGetValue(sectionID, out var table))
            sectionDropItems[sectionID] = table = RouletteStorage.Items.Where(row => DropContainerBelongToSection(row, sectionID)).ToList();
        if (maxCount <= 0) return table;
        for (var i = table.Count - 1; i > 0; i--)
        {
            var j = Random.Next(i + 1);
            (table[i], table[j]) = (table[j], table[i]);
        }
        return table.Take(maxCount).ToList();
    }

    /// <summary>A row belongs to the case whose id its active item lists among its sections.</summary>
    public static bool DropContainerBelongToSection(DropContainer item, string sectionID) =>
        item.BaseItem is { active: true } record && record.belongedSection.Contains(sectionID);

    internal static void ResetForTests() => sectionDropItems.Clear();
}
