namespace Marketplace.Roulette;

/// <summary>
/// The drop tables of cases and packs, built per case on first request and kept for the process.
/// Draws are weighted by each row's <see cref="DropContainer.probability"/>; rows of weight 0 or
/// less are shown but never drop.
/// </summary>
public static partial class RouletteLogic
{
    public static readonly Dictionary<string, List<DropContainer>> sectionDropItems = new(StringComparer.Ordinal);

    /// <summary>The one random source of samples and draws; tests seed it.</summary>
    public static Random Random { get; set; } = new();

    /// <summary>
    /// The case's whole table in table order (<paramref name="maxCount"/> ≤ 0; callers don't change
    /// it), or a shuffled sample of at most that many rows (the whole table when it has fewer).
    /// </summary>
    public static List<DropContainer> GetSectionDropItemsList(string sectionID, int maxCount)
    {
        if (!sectionDropItems.TryGetValue(sectionID, out var table))
            sectionDropItems[sectionID] = table = RouletteStorage.Items.Where(row => DropContainerBelongToSection(row, sectionID)).ToList();
        if (maxCount <= 0) return table;
        // Shuffled on a copy: holders of the whole table keep its order.
        var copy = new List<DropContainer>(table);
        for (var i = copy.Count - 1; i > 0; i--)
        {
            var j = Random.Next(i + 1);
            (copy[i], copy[j]) = (copy[j], copy[i]);
        }
        if (copy.Count > maxCount) copy.RemoveRange(maxCount, copy.Count - maxCount);
        return copy;
    }

    /// <summary>
    /// The drop for one strip cell of case <paramref name="blockId"/> (<paramref name="previousItem"/>
    /// again when given); null, with a log line, when the case has no row that can drop.
    /// </summary>
    public static DropContainer? CountDrop(string blockId, DropContainer? previousItem)
    {
        if (previousItem is not null) return previousItem;
        var table = GetSectionDropItemsList(blockId, 0);
        long total = 0;
        foreach (var row in table) total += Math.Max(0, row.probability);
        if (total == 0)
        {
            CustomDebugger.Debugger.Error("<RouletteLogic> [CountDrop] Case " + blockId + " has no row with a positive weight");
            return null;
        }
        var ticket = Random.NextInt64(total);
        foreach (var row in table)
        {
            ticket -= Math.Max(0, row.probability);
            if (ticket < 0) return row;
        }
        return null;
    }

    /// <summary>A row belongs to the case whose id its active item lists among its sections.</summary>
    public static bool DropContainerBelongToSection(DropContainer item, string sectionID) =>
        item.BaseItem is { active: true } record && record.belongedSection.Contains(sectionID);

    /// <summary>The case's rows marked default, in table order.</summary>
    public static DropContainer[] GetDefaultItems(string blockId) => GetSectionDropItemsList(blockId, 0).Where(r => r.isDefault).ToArray();

    internal static void ResetForTests()
    {
        sectionDropItems.Clear();
        Random = new Random();
    }
}
