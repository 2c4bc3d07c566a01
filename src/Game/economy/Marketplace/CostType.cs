namespace Marketplace;

/// <summary>What a price is paid in; numbers are stored in content, member names are the balances' record and binding ids.</summary>
public enum CostType
{
    soft = 0,
    energy = 2,

    /// <summary>A price paid by watching a rewarded advert.</summary>
    ad = 3,
}
