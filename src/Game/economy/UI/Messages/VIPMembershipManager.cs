using Marketplace;

namespace UI.Messages;

/// <summary>A pop-up of product tiles chosen by id: [text of product ids joined by ",", optionally then ";" and more].</summary>
public class VIPMembershipManager : InfoPopUP
{
    public List<MarketItemUI> vipProducts = [];

    public override void UpdateFunctionality(object[] infos)
    {
        if (infos is not { Length: > 0 } || infos[0] is not string text) return;
        var ids = ProductIds(text);
        for (var i = 0; i < ids.Length && i < vipProducts.Count; i++)
            if (MarketplaceItems.Items.FirstOrDefault(p => p.id == ids[i]) is { } product) vipProducts[i].GenerateUI(product);
        // A tile that never got a product would show an empty template.
        foreach (var tile in vipProducts)
            if (tile.productInfo is null) tile.GameObject.SetActive(false);
    }

    /// <summary>The ids before the first ";", split at ",".</summary>
    public static string[] ProductIds(string text) => text.Split(';')[0].Split(',');
}
