using Marketplace;

namespace AdvertisingSystem;

/// <summary>One offer: a list entry for an item and the product it is sold as.</summary>
public class AddInfo : SectionItemBase
{
    /// <summary>The product id, optionally followed by ";" and the product's discount info.</summary>
    public string productInfo = "";

    public string ProductId => productInfo.Split(';')[0];

    public string DiscountInfo => productInfo.Split(';') is { Length: > 1 } parts ? parts[1] : "";

    /// <summary>
    /// The shop product the offer sells: the table's product of that id, for the offer's item and
    /// action, with the offer's discount when it has one; null (logged) when the shop has no such
    /// product, so an offer is never free by accident.
    /// </summary>
    public MarketItem? GenerateProduct()
    {
        if (MarketplaceItems.GetProduct(ProductId, true) is not { } sold)
        {
            CustomDebugger.Debugger.Log("<AddInfo> [GenerateProduct] No product " + ProductId + " for offer " + id);
            return null;
        }
        return new MarketItem
        {
            id = ProductId,
            itemId = itemId,
            action = action,
            _displayName = sold._displayName,
            _description = sold._description,
            _shortDescription = sold._shortDescription,
            buyButtonDescription = sold.buyButtonDescription,
            costType = sold.costType,
            cost = sold.cost,
            costFormat = sold.costFormat,
            discountInfo = DiscountInfo.Length > 0 ? DiscountInfo : sold.discountInfo,
            discountTime = sold.discountTime,
            activateCooldown = sold.activateCooldown,
            additionalParameters = sold.additionalParameters,
        };
    }
}
