using Utility;

namespace Marketplace;

/// <summary>A named currency change, such as the play-energy charge of a map launch.</summary>
public class DisposeEvent
{
    public string id = "";
    public CostType currencyType;
    public CurrencyUpdateType updateType;
    public SavePriority savePriority;

    /// <summary>Negative is a cost.</summary>
    public int value;
}
