namespace Marketplace;

/// <summary>A shop product: a list entry whose action is granted when it is bought.</summary>
public partial class MarketItem : SectionItemBase
{
    /// <summary>Hours before the product can be taken again.</summary>
    public double activateCooldown;
}
