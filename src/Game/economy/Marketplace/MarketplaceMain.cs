namespace Marketplace;

/// <summary>
/// The purchase dispatcher as the economy's other parts reach it: its listeners and its suggestion of
/// a product that covers a shortfall. The shop fills in products, prices and paying.
/// </summary>
public static partial class MarketplaceMain
{
    private static readonly List<IMarketplaceCalbacks> listeners = [];

    public static void RegisterListener(IMarketplaceCalbacks listener)
    {
        listeners.RemoveAll(static l => l.CheckNull());
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    /// <summary>Tells every listener that <paramref name="item"/> was bought.</summary>
    public static void NotifyPurchaseDone(MarketItem item)
    {
        listeners.RemoveAll(static l => l.CheckNull());
        foreach (var l in listeners.ToArray()) l.PurchaseDone(item);
    }

    public static void NotifyPurchaseFailed(MarketItem item)
    {
        listeners.RemoveAll(static l => l.CheckNull());
        foreach (var l in listeners.ToArray()) l.PurchaseFailed(item);
    }

    /// <summary>
    /// The shop's choice of a product covering a shortfall; set by the product table, null (no
    /// suggestion) until there is one.
    /// </summary>
    public static Func<int, CostType, MarketItem?>? ProductSuggestion { get; set; }

    /// <summary>A product that covers a shortfall of <paramref name="value"/> in <paramref name="currencyType"/>, or null.</summary>
    public static MarketItem? GenerateSuitableProduct(int value, CostType currencyType) => ProductSuggestion?.Invoke(value, currencyType);

    internal static void ResetForTests()
    {
        listeners.Clear();
        ProductSuggestion = null;
    }
}
