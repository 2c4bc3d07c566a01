using Marketplace;

namespace MapsSystem;

public static partial class MapsManager
{
    public const string NotEnoughMoney = "Not enough money!";

    /// <summary>
    /// Buys early access to <paramref name="info"/> for its open cost in soft currency. Short of coins,
    /// the shop offers the pack that covers the rest; once that pack is bought, <paramref name="onFailed"/>
    /// runs, so the caller can offer the map again.
    /// </summary>
    public static void TryUnlockMap(MapInfo info, MarketplaceDelegate? onSuccess, MarketplaceDelegate? onFailed)
    {
        var product = new MarketItem
        {
            id = info.id,
            itemId = info.itemId,
            costType = CostType.soft,
            cost = info.OpenCost,
            action = info.action,
        };
        MarketplaceMain.TryBuyItem(product, onSuccess, failed =>
        {
            if (MarketplaceMain.GenerateSuitableProduct(failed) is not { } pack) return;
            if (MarketplaceUI.Instance is not { } shop)
            {
                CustomDebugger.Debugger.Log("<MapsManager> [TryUnlockMap] No shop screen to offer " + pack.id);
                return;
            }
            object[] parameters = pack.BaseItem is { } shown ? [shown, NotEnoughMoney] : [pack, NotEnoughMoney];
            shop.TryBuyItem(pack, _ => onFailed?.Invoke(failed), null, parameters);
        });
    }
}
