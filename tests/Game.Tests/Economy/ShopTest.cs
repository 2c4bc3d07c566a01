using Engine.Objects;
using Helpers;
using Marketplace;

namespace GameTests.Economy;

/// <summary>The economy with a product table, the delayed-action host and a purchase log.</summary>
public abstract class ShopTest : EconomyTest
{
    protected readonly List<string> Events = [];

    protected ShopTest()
    {
        ServerTimeArrives(Start);
        new GameObject("host").AddComponent<UpgradedEventsSingltone>();
        AddAsset(MarketplaceItems.Path, new MarketplaceItems { marketItems = Products() });
        // The item-action interpreter grants what is bought.
        new GameObject("manager").AddComponent<MainVornManager>();
        Host.RunFrames(1);
    }

    protected virtual List<MarketItem> Products() =>
    [
        new() { id = "skin_a", itemId = "skin_a", action = "add;1", cost = 40 },
        new() { id = "daily", itemId = "daily_case", action = "add;1", activateCooldown = 24 },
        new() { id = "ad_coins", itemId = "soft", action = "add;100", costType = CostType.ad },
    ];

    protected static MarketItem Product(string id) => MarketplaceItems.GetBaseProduct(id)!;

    /// <summary>Starts a purchase whose callbacks write "ok id" or "failed id" to <see cref="Events"/> under <paramref name="tag"/>.</summary>
    protected void Buy(MarketItem item, string tag = "")
    {
        MarketplaceMain.TryBuyItem(item, p => Events.Add(tag + "ok " + p.id), p => Events.Add(tag + "failed " + p.id));
    }

    /// <summary>Past the 0.1 s wait of every purchase started.</summary>
    protected void Settle() => Host.RunFrames(8);

    protected static int Soft => CurrencyMain.GetCurrency(CostType.soft);

    /// <summary>A purchase listener that writes what it hears and can throw.</summary>
    protected sealed class Listener(List<string> events, bool fails = false) : IMarketplaceCalbacks
    {
        public void PurchaseDone(MarketItem item)
        {
            events.Add("listener " + item.id);
            if (fails) throw new InvalidOperationException("grant broke");
        }

        public void PurchaseFailed(MarketItem item) => events.Add("listener failed " + item.id);

        public bool CheckNull() => false;
    }
}
