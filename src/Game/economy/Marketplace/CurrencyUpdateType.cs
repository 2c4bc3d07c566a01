namespace Marketplace;

public enum CurrencyUpdateType
{
    /// <summary>The value becomes the balance.</summary>
    Replace = 0,

    /// <summary>The value is added to the balance.</summary>
    Add = 1,
}
