/*
 * Sums the owned counts of the listed items afresh at start, on each refresh and after a purchase
 * that succeeds or fails, then sends the result out through two events.
 */
using Engine.Objects;
using Helpers;
using Marketplace;
using Utility;

namespace Customization;

/// <summary>Shows how many units of a set of items the player owns, and whether any.</summary>
public class ItemsInfoDisplay : Behaviour, IMarketplaceCalbacks
{
    public List<string> items = [];
    public StringVelmarEventFormated onCountUpdate = new();
    public BoolEventGroup onCountUpdateDisplay = new();

    protected override void Start()
    {
        MarketplaceMain.RegisterListener(this);
        Count();
    }

    public void Refresh() => Count();

    public void PurchaseDone(MarketItem item) => Count();

    public void PurchaseFailed(MarketItem item) => Count();

    public bool CheckNull() => IsDestroyed;

    public int Count()
    {
        // An id listed twice is added twice; an empty list gives 0, which sends false and "0".
        var sum = items.Sum(CustomizationMain.ItemCount);
        onCountUpdateDisplay.Invoke(sum > 0);
        onCountUpdate.Invoke(sum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return sum;
    }
}
