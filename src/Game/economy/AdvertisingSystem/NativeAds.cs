using CustomDebugger;
using Customization;
using Marketplace;

namespace AdvertisingSystem;

/// <summary>
/// Offers: shop products pushed to the player, one item, one per rarity, or every offer of a group.
/// An offer is sold as the product of the shop's table that its product id names, so it costs what
/// the shop asks (with the offer's own discount when it has one); an offer whose product the shop
/// lacks is not offered. Choices draw from <see cref="Random"/>. Main thread.
/// </summary>
public static class NativeAds
{
    public static Random Random { get; set; } = new();

    public static List<AddInfo> AdGroups => NativeAdsStorage.Storage?.adGroups ?? [];

    /// <summary>A random group whose retiring item is not owned and that has an offer to show, or null.</summary>
    public static AddInfo? GenerateAdGroup()
    {
        var open = AdGroups.Where(g => !CustomizationMain.ItemExist(g.itemId) && GroupOffers(g).Count > 0).ToList();
        return open.Count == 0 ? null : open[Random.Next(open.Count)];
    }

    /// <summary>The first offer for an active <paramref name="itemId"/> that can be sold, or null.</summary>
    public static AddInfo? GenerateAdd(string itemId) =>
        NativeAdsStorage.Ads.FirstOrDefault(a => a.active && a.itemId == itemId && a.GenerateProduct() is not null);

    /// <summary>A random offer for an item not owned, or null.</summary>
    public static AddInfo? GenerateAdd()
    {
        var open = Open(NativeAdsStorage.Ads);
        return open.Count == 0 ? null : open[Random.Next(open.Count)];
    }

    /// <summary>One random offer per rarity, lowest rarity first, of items not owned; null when there is none.</summary>
    public static List<AddInfo>? GenerateMultipleAdds()
    {
        var open = Open(NativeAdsStorage.Ads);
        var result = new List<AddInfo>();
        for (var rarity = 0; rarity <= TotalItemsStorage.MaxRarity; rarity++)
        {
            var of = open.Where(a => a.rarity == rarity).ToList();
            if (of.Count > 0) result.Add(of[Random.Next(of.Count)]);
        }
        return result.Count == 0 ? null : result;
    }

    /// <summary>The group's offers (its id among their items' sections) that can be shown.</summary>
    public static List<AddInfo> GroupOffers(AddInfo group) =>
        Open(NativeAdsStorage.Ads.Where(a => a.belongedSection.Contains(group.id)));

    public static bool TryShow(float timer)
    {
        if (GenerateAdd() is not { } offer) return false;
        return ShowAdd(offer, timer, null);
    }

    public static bool TryShowMultiple(float timer)
    {
        if (GenerateMultipleAdds() is not { } offers) return false;
        return ShowMultipleAdds(offers, timer, null);
    }

    public static bool TryShowGroup(float timer)
    {
        if (GenerateAdGroup() is not { } group) return false;
        return ShowMultipleAdds(GroupOffers(group), timer, group.GenerateProduct() ?? new MarketItem { id = group.id, itemId = group.itemId, _displayName = group._displayName });
    }

    /// <summary>Opens the single-offer pop-up; false when there is no product to sell or the pop-up can't open.</summary>
    public static bool ShowAdd(AddInfo baseInfo, float timer, Action<bool>? purchaseDone)
    {
        if (baseInfo.GenerateProduct() is not { } product) return false;
        var popUp = ZelkMarketplaceUI.GenerateMarketDisplay(product, timer,
            p =>
            {
                MarketplaceUI.Instance?.OnSucceedPurchase(p);
                purchaseDone?.Invoke(true);
            },
            p =>
            {
                MarketplaceUI.Instance?.OnFailedPurchase(p);
                purchaseDone?.Invoke(false);
            }, false, []);
        if (popUp is null) Debugger.Log("<NativeAds> [ShowAdd] Not shown: " + baseInfo.id);
        return popUp is not null;
    }

    public static bool ShowMultipleAdds(List<AddInfo> adds, float timer, MarketItem? groupItem)
    {
        var products = adds.Select(a => a.GenerateProduct()).OfType<MarketItem>().ToList();
        return products.Count > 0 && ZelkMarketplaceUI.GenerateMultiMarketDisplay(products, timer, groupItem) is not null;
    }

    /// <summary>
    /// Whether what the item dresses is worn: every kit item selected for a kit, the item itself
    /// selected otherwise.
    /// </summary>
    public static bool CheckIsKitEquiped(SectionItem item)
    {
        var kitItems = CustomizationMain.GetKitItems(item);
        if (kitItems.Count == 0) return CustomizationMain.IsSelected(item.id);
        var selected = CustomizationMain.GetSelectedItems(false);
        return kitItems.Count(k => selected.Contains(k.id)) >= kitItems.Count;
    }

    private static List<AddInfo> Open(IEnumerable<AddInfo> offers) =>
        offers.Where(a => a.active && !CustomizationMain.ItemExist(a.itemId) && a.GenerateProduct() is not null).ToList();

    internal static void ResetForTests() => Random = new Random();
}
