namespace Marketplace;

/// <summary>
/// The shop's products ("MarketplaceItems"), in the order the pack search walks. A server copy may
/// change a built-in product's price, discount, order, texts and actions; whatever shapes the
/// display stays as built in, and products only the server lists are ignored.
/// </summary>
public class MarketplaceItems : SortedScriptable
{
    public const string Path = "MarketplaceItems";

    public List<MarketItem> marketItems = [];

    public static MarketplaceItems? Storage => GetStorage<MarketplaceItems>(Path);

    public static List<MarketItem> Items => Storage?.marketItems ?? [];

    public static MarketItem? GetBaseProduct(string id) => Items.FirstOrDefault(p => p.id == id);

    public static MarketItem? GetByItemId(string itemId) => Items.FirstOrDefault(p => p.itemId == itemId);

    /// <summary>The product with that id; with <paramref name="recursive"/>, else the first variation that has it.</summary>
    public static MarketItem? GetProduct(string id, bool recursive)
    {
        var direct = Items.FirstOrDefault(p => p.CalculatedId == id);
        if (direct is not null || !recursive) return direct;
        foreach (var product in Items)
            if (product.itemVariations.FirstOrDefault(v => v.CalculatedId == id) is { } variation)
                return variation;
        return null;
    }

    public override void Sort() => marketItems.Sort(new ItemComparer());

    public override object? CompareLocalAndRemoteData(object remote)
    {
        if (remote is not MarketplaceItems server) return this;
        foreach (var local in marketItems)
        {
            if (server.marketItems.FirstOrDefault(p => p?.id == local.id) is not { } twin) continue;
            if (twin.cost < 0 || !Enum.IsDefined(twin.costType) || (!string.IsNullOrEmpty(twin.discountInfo) && twin.DiscountPrice is null))
            {
                CustomDebugger.Debugger.Error("<MarketplaceItems> [CompareLocalAndRemoteData] Server product " + local.id + " has a bad price or discount; kept the built-in product");
                continue;
            }
            local.cost = twin.cost;
            local.costType = twin.costType;
            local.discountInfo = twin.discountInfo ?? "";
            local.discountTime = twin.discountTime;
            local.sortID = twin.sortID;
            local._displayName = twin._displayName ?? "";
            local._description = twin._description ?? "";
            local.action = twin.action ?? "";
            local.inversedAction = twin.inversedAction ?? "";
        }
        return this;
    }
}
