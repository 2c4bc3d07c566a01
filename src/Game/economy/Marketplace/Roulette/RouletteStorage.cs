namespace Marketplace.Roulette;

/// <summary>The drop rows of every case and pack ("RouletteStorage"); a server copy has no effect.</summary>
public class RouletteStorage : SortedScriptable
{
    public const string Path = "RouletteStorage";

    public List<DropContainer> dropItems = [];

    public static RouletteStorage? Storage => GetStorage<RouletteStorage>(Path);

    public static List<DropContainer> Items => Storage?.dropItems ?? [];

    public override void Sort() => dropItems.Sort(new ItemComparer());
}
