namespace AdvertisingSystem;

/// <summary>One offer: a list entry for an item and the product it is sold as.</summary>
public class AddInfo : SectionItemBase
{
    /// <summary>The product id, optionally followed by ";" and the product's discount info.</summary>
    public string productInfo = "";
}
