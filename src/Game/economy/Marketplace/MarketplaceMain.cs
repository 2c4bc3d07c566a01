using System.Globalization;
using CustomDebugger;
using Helpers;
using UI.Messages;
using Utility;

namespace Marketplace;

public delegate void MarketplaceDelegate(MarketItem product);

/// <summary>
/// The one purchase dispatcher. A purchase waits 0.1 s behind the load panel, is refused while the
/// product's cooldown runs, then is paid (a currency balance or a rewarded advert) and granted by
/// the listeners in one save: a grant that throws puts the charge back. Every request keeps its own
/// callbacks, so a late advert answer reaches only the purchase that asked for it. Main thread.
/// </summary>
public static partial class MarketplaceMain
{
    public const string ActivationsRecord = "ProductsLastActivateDates";
    public const string AnalyticsHeader = "Shop purchases";
    public const string CooldownReason = "Cooldown";
    public const string NotAvailableReason = "Rewarded advert not available";

    public static readonly TimeSpan emtyTimeSpan = TimeSpan.Zero;

    private static readonly List<IMarketplaceCalbacks> listeners = [];
    private static readonly CultureInfo LegacyDates = CultureInfo.GetCultureInfo("en-US");

    /// <summary>Product id → last activation (UTC), in the order first added; loaded from the save on first use.</summary>
    private static List<KeyValuePair<string, DateTime>>? activatedProductsData;

    /// <summary>The rewarded advert a product priced in adverts is paid with; the ads connector replaces the stand-in.</summary>
    public static IRewardedAdvert RewardedAdvert { get; set; } = new UnavailableRewardedAdvert();

    /// <summary>
    /// A replacement for the pack search (tests and callers without a product table); null: the
    /// product table is searched.
    /// </summary>
    public static Func<int, CostType, MarketItem?>? ProductSuggestion { get; set; }

    /// <summary>Adds a listener, or moves it to the end when it is already there.</summary>
    public static void RegisterListener(IMarketplaceCalbacks listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
        listeners.RemoveAll(static l => l.CheckNull());
    }

    /// <summary>Starts a purchase; its callbacks belong to it alone. Either may be null.</summary>
    public static void TryBuyItem(MarketItem? item, MarketplaceDelegate? onSuccess, MarketplaceDelegate? onFailed)
    {
        MessageCanvasMarker.EnableLoadScreen();
        void Step() => PurchaseStep(item, onSuccess, onFailed);
        if (UpgradedEventsSingltone.Instance is { } host) host.CallDelayedAction(0.1f, Step);
        else Step();
    }

    private static void PurchaseStep(MarketItem? item, MarketplaceDelegate? onSuccess, MarketplaceDelegate? onFailed)
    {
        try
        {
            if (item is null) return;
            if (!item.IsActivated)
            {
                PurchaseFailed(item, CooldownReason, onFailed);
                return;
            }
            switch (item.costType)
            {
                case CostType.ad:
                    RewardedAdvert.Show(
                        () => Complete(item, charge: false, onSuccess, onFailed),
                        reason => PurchaseFailed(item, reason ?? NotAvailableReason, onFailed));
                    break;
                default:
                    Logging("TryBuyItem", item.id, null, AnalyticsHeader);
                    if (!CanAfford(item))
                    {
                        Logging("NotEnoughtMoney", item.id, null, AnalyticsHeader);
                        PurchaseFailed(item, null, onFailed);
                        return;
                    }
                    Complete(item, charge: true, onSuccess, onFailed);
                    break;
            }
        }
        finally
        {
            MessageCanvasMarker.DisableLoadScreen();
        }
    }

    /// <summary>Charges (when <paramref name="charge"/>), activates and grants in one save; reports the outcome.</summary>
    private static void Complete(MarketItem product, bool charge, MarketplaceDelegate? onSuccess, MarketplaceDelegate? onFailed)
    {
        var activations = activatedProductsData is null ? null : new List<KeyValuePair<string, DateTime>>(activatedProductsData);
        try
        {
            SavingStorage.InOneSave(() =>
            {
                if (charge && !TrySpendCurrency(product)) throw new InvalidOperationException("The balance no longer covers the price.");
                TryActivateProduct(product);
                listeners.RemoveAll(static l => l.CheckNull());
                foreach (var l in listeners.ToArray()) l.PurchaseDone(product);
            });
        }
        catch (Exception e)
        {
            // The save is as it was; balances and activations are read again from it.
            activatedProductsData = activations;
            CurrencyMain.Reload();
            Debugger.Error("<MarketplaceMain> [PurchaseDone] " + product.id + " not granted, nothing charged: " + e.Message);
            PurchaseFailed(product, e.Message, onFailed);
            return;
        }
        Logging("PurchaseDone", product.id, null, AnalyticsHeader);
        onSuccess?.Invoke(product);
        CurrencyMain.SetDirty(true);
    }

    /// <summary>Grants a product that has been paid for elsewhere (no charge), with no callbacks.</summary>
    public static void PurchaseDone(MarketItem product) => Complete(product, charge: false, null, null);

    public static void PurchaseFailed(MarketItem product, string? reason) => PurchaseFailed(product, reason, null);

    /// <summary>Why the purchase whose failure callback is running failed; null outside that callback.</summary>
    public static string? FailureReason { get; private set; }

    private static void PurchaseFailed(MarketItem product, string? reason, MarketplaceDelegate? onFailed)
    {
        var outer = FailureReason;
        FailureReason = reason;
        try
        {
            onFailed?.Invoke(product);
        }
        finally
        {
            FailureReason = outer;
        }
        Logging("PurchaseFailed", product.id, reason, AnalyticsHeader);
    }

    /// <summary>The whole number of the balance a price takes: a fraction of a coin is charged as a whole one.</summary>
    public static int Charge(MarketItem item) => (int)Math.Min(int.MaxValue, Math.Ceiling(item.CalculatedPrice));

    private static bool CanAfford(MarketItem item) => Charge(item) <= CurrencyMain.GetCurrency(item.costType);

    /// <summary>Takes the price from the product's balance; false, changing nothing, when the balance is short.</summary>
    public static bool TrySpendCurrency(MarketItem item)
    {
        if (!CanAfford(item)) return false;
        var charge = Charge(item);
        if (charge > 0) CurrencyMain.UpdateCurrency(item.costType, CurrencyUpdateType.Add, -charge, SavePriority.NotImportant);
        return true;
    }

    /// <summary>Records the purchase time of a product with a cooldown.</summary>
    public static void TryActivateProduct(MarketItem product)
    {
        if (product.activateCooldown <= 0) return;
        var map = Activations();
        var now = Now();
        var at = map.FindIndex(e => e.Key == product.id);
        if (at >= 0) map[at] = new(product.id, now);
        else map.Add(new(product.id, now));
        var info = string.Join("&", map.Select(e => e.Key + "#" + e.Value.ToString("o", CultureInfo.InvariantCulture)));
        SavingStorage.Save(new SaveContainer(ActivationsRecord, info), SavePriority.NotImportant, false);
    }

    /// <summary>Time until the product's cooldown ends; zero for a product never bought.</summary>
    public static TimeSpan ProductTimeToActivation(MarketItem product)
    {
        foreach (var (id, at) in Activations())
            if (id == product.id)
                return TimeSpan.FromHours(product.activateCooldown) - (Now() - at);
        return emtyTimeSpan;
    }

    private static List<KeyValuePair<string, DateTime>> Activations()
    {
        if (activatedProductsData is not null) return activatedProductsData;
        activatedProductsData = [];
        var record = SavingStorage.TryGetValue(ActivationsRecord);
        if (record is null || record.info.Length == 0) return activatedProductsData;
        foreach (var entry in record.info.Split('&'))
        {
            var parts = entry.Split('#');
            if (parts.Length == 2 && TryReadDate(parts[1], out var at) && activatedProductsData.All(e => e.Key != parts[0]))
                activatedProductsData.Add(new(parts[0], at));
            else
                Debugger.Error("<MarketplaceMain> [Activations] Skipped unreadable entry \"" + entry + "\"");
        }
        return activatedProductsData;
    }

    // Written in the round-trip form; older saves hold the en-US general form.
    private static bool TryReadDate(string text, out DateTime at)
    {
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out at))
        {
            at = at.Kind == DateTimeKind.Local ? at.ToUniversalTime() : DateTime.SpecifyKind(at, DateTimeKind.Utc);
            return true;
        }
        if (!DateTime.TryParse(text, LegacyDates, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out at)) return false;
        at = DateTime.SpecifyKind(at, DateTimeKind.Utc);
        return true;
    }

    private static DateTime Now() => ServerTimePinger.Instance?.GetDateTime() ?? ServerTimePinger.DeviceUtcNow();

    /// <summary>The currency pack to offer when the player can't afford <paramref name="neededItem"/>, or null.</summary>
    public static MarketItem? GenerateSuitableProduct(MarketItem neededItem)
    {
        var shortfall = (int)Math.Min(int.MaxValue, (long)Charge(neededItem) - CurrencyMain.GetCurrency(CostType.soft));
        var pack = GenerateSuitableProduct(shortfall, neededItem.costType);
        if (pack is null) Logging("ProseedToInappFailed", neededItem.id, null, AnalyticsHeader);
        else Logging("ProseedToInapp", neededItem.id, pack.id, AnalyticsHeader);
        return pack;
    }

    /// <summary>
    /// The first active pack of that currency (a product whose item is the currency itself) that
    /// covers more than <paramref name="needValue"/>; else the largest one, the earliest of equals.
    /// </summary>
    public static MarketItem? GenerateSuitableProduct(int needValue, CostType costType)
    {
        if (ProductSuggestion is { } suggestion) return suggestion(needValue, costType);
        var name = costType.ToString();
        MarketItem? best = null;
        var bestAmount = 0;
        foreach (var product in MarketplaceItems.Items)
        {
            if (!product.active || product.itemId != name) continue;
            var fields = product.action.Split(';');
            if (fields.Length < 2 || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
            {
                Debugger.Error("<MarketplaceMain> [GenerateSuitableProduct] Pack " + product.id + " has no amount in \"" + product.action + "\"");
                continue;
            }
            if (needValue < amount) return product;
            if (best is null || amount > bestAmount) (best, bestAmount) = (product, amount);
        }
        return best;
    }

    public static void Logging(string action, string info, string? moreInfo, string header) =>
        AppMetricaStratum.am_Stratum.Event(header, action, info + " (" + moreInfo + ")");

    internal static void ResetForTests()
    {
        listeners.Clear();
        ProductSuggestion = null;
        activatedProductsData = null;
        RewardedAdvert = new UnavailableRewardedAdvert();
    }
}
