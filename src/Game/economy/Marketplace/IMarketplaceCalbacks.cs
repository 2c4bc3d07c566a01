namespace Marketplace;

/// <summary>A listener of completed and failed purchases.</summary>
public interface IMarketplaceCalbacks
{
    void PurchaseDone(MarketItem item);

    void PurchaseFailed(MarketItem item);

    bool CheckNull();
}
