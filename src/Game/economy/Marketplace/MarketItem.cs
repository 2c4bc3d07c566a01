using System.Globalization;
using System.Text.Json;
using Engine.Storage;
using Helpers;

namespace Marketplace;

/// <summary>
/// A shop product: a list entry for a catalogue item with a price, an optional discounted price
/// (always on, or for a time once its timer starts) and an optional cooldown after each purchase.
/// Prices are decimal texts read in the invariant culture.
/// </summary>
public partial class MarketItem : SectionItemBase
{
    public const string DiscountTimerPrefix = "DiscountTimer:";

    public string _description = "";
    public string _shortDescription = "";
    public string buyButtonDescription = "Buy";
    public CostType costType = CostType.soft;
    public int cost;
    public string costFormat = "{0}";
    public bool hideIfExist;

    /// <summary>The discounted price as decimal text; empty: no discount.</summary>
    public string discountInfo = "";

    /// <summary>Hours a started discount lasts; 0 or less: always on.</summary>
    public double discountTime;

    /// <summary>Hours before the product can be taken again.</summary>
    public double activateCooldown;

    public List<AdditionalParameters> additionalParameters = [];
    public List<MarketItem> itemVariations = [];

    public override string description => _description.Length > 0 ? _description : base.description;

    public string ShortDescription => _shortDescription.Length > 0 ? _shortDescription : description;

    public TimeSpan TimeToActivation => MarketplaceMain.ProductTimeToActivation(this);

    public bool IsActivated => activateCooldown <= 0 || TimeToActivation.TotalSeconds <= 0;

    /// <summary>The discount's price when <see cref="discountInfo"/> reads as a non-negative number; null otherwise.</summary>
    public decimal? DiscountPrice =>
        decimal.TryParse(discountInfo, NumberStyles.Number, CultureInfo.InvariantCulture, out var value) && value >= 0 ? value : null;

    /// <summary>
    /// On when there is a readable discount price and (no time limit, or time left). Writing true
    /// starts the timer once per product id; writing false does nothing.
    /// </summary>
    public bool DiscountActivated
    {
        get => DiscountPrice is not null && (discountTime <= 0 || TimeLeft > 0);
        set
        {
            if (!value) return;
            var key = DiscountTimerPrefix + id;
            if (Preferences.HasKey(key) || ServerTimePinger.Instance is not { } clock) return;
            Preferences.SetString(key, JsonSerializer.Serialize(clock.GetDateTime()));
        }
    }

    /// <summary>Hours left of a timed discount; −1 with no time limit, no server clock, connection problems or no timer.</summary>
    public double TimeLeft
    {
        get
        {
            if (discountTime <= 0 || ServerTimePinger.Instance is not { } clock || StatesBasedActionController.ConnectionProblems) return -1;
            var key = DiscountTimerPrefix + id;
            if (!Preferences.HasKey(key)) return -1;
            DateTime started;
            try
            {
                started = JsonSerializer.Deserialize<DateTime>(Preferences.GetString(key));
            }
            catch (JsonException)
            {
                CustomDebugger.Debugger.Error("<MarketItem> [TimeLeft] Timer of " + id + " can't be read; the discount is off");
                return -1;
            }
            return discountTime - (clock.GetDateTime() - started).TotalHours;
        }
    }

    public float OriginalCost => GenerateCost(id, cost);

    /// <summary>The price charged: the discount's while it is on, else the full price.</summary>
    public decimal CalculatedPrice => DiscountActivated ? DiscountPrice!.Value : cost;

    public float CalculatedCost => (float)CalculatedPrice;

    public string OriginalCostFormated => GenerateCostFormated(id, cost.ToString(CultureInfo.InvariantCulture));

    public string CalculatedCostFormated => DiscountActivated
        ? GenerateCostFormated(discountInfo, discountInfo)
        : GenerateCostFormated(id, cost.ToString(CultureInfo.InvariantCulture));

    public string CalculatedId => id;

    public virtual float GenerateCost(string anotherId, float defaultValue) => defaultValue;

    public virtual string GenerateCostFormated(string anotherId, string defaultValue)
    {
        if (costType == CostType.ad) return "";
        try
        {
            return string.Format(CultureInfo.InvariantCulture, costFormat, defaultValue);
        }
        catch (FormatException)
        {
            return defaultValue;
        }
    }

    /// <summary>A key and value text pair of a product; the tile's colours.</summary>
    public class AdditionalParameters
    {
        public string key = "";
        public string value = "";
    }
}
