using System.Globalization;
using Engine.Objects;
using Engine.UI;
using Helpers;

namespace Marketplace;

/// <summary>
/// The discount display of a tile or a pop-up button: the full price struck through, the
/// discounted price, the percentage off and the time left of a timed discount.
/// </summary>
public class DiscountUI : Behaviour
{
    /// <summary>Follows every character to strike it through.</summary>
    public const char LongStrokeOverlay = '\u0336';

    public string prefix = "-";
    public GameObject[] renderers = [];
    public Text? oldPrice;
    public Text? percentage;
    public Text? timer;
    public Text? defaultPrice;
    public MarketItem? localInfo;
    public bool countTimer;
    public bool activatedLocal;

    public static string StrikeThrough(string text) => string.Concat(text.Select(c => c + LongStrokeOverlay.ToString()));

    /// <summary>
    /// The percentage off, rounded half to even; empty for a product whose full price is 0 or less
    /// (an offer's price may be its discount alone), where there is nothing to compare with.
    /// </summary>
    public static string Percentage(MarketItem item, string prefix)
    {
        if (item.OriginalCost <= 0) return "";
        var off = 100f - item.CalculatedCost / item.OriginalCost * 100f;
        return prefix + MathF.Round(off, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Shows the discount of <paramref name="info"/>; a null argument keeps the previous one.</summary>
    public void Generate(MarketItem? info, Text? defaultPriceText)
    {
        if (defaultPriceText is not null) defaultPrice = defaultPriceText;
        if (info is not null) localInfo = info;
        if (activatedLocal && localInfo is not null) localInfo.DiscountActivated = true;
        var on = localInfo is { DiscountActivated: true };
        foreach (var r in renderers)
            if (r.Exists()) r.SetActive(on);
        if (!on) return;
        if (oldPrice.Exists()) oldPrice!.Value = StrikeThrough(localInfo!.OriginalCostFormated);
        if (defaultPrice.Exists()) defaultPrice!.Value = localInfo!.CalculatedCostFormated;
        if (percentage.Exists()) percentage!.Value = Percentage(localInfo!, prefix);
        if (timer.Exists())
        {
            timer!.Value = "";
            countTimer = true;
        }
    }

    /// <summary>The target of the pop-up buttons' "TryGenerate" message.</summary>
    public void TryGenerate(MarketItem marketItem) => Generate(marketItem, null);

    public void Activate()
    {
        activatedLocal = true;
        Generate(null, null);
    }

    public void DisableDiscount()
    {
        foreach (var r in renderers)
            if (r.Exists()) r.SetActive(false);
    }

    protected override void Update()
    {
        if (localInfo is null || !countTimer) return;
        var left = localInfo.TimeLeft;
        if (left >= 0)
        {
            timer!.Value = ServerTimePinger.GenerateDisplayTime(TimeSpan.FromHours(left));
            return;
        }
        countTimer = false;
        // A discount without a time limit has nothing to count down but stays on.
        if (!localInfo.DiscountActivated) DisableDiscount();
    }
}
