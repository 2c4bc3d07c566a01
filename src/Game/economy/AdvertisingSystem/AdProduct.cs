using Customization;
using Helpers;
using Marketplace;

namespace AdvertisingSystem;

/// <summary>A shop tile for an offer's product that also tells its template whether the item is owned and worn.</summary>
public class AdProduct : MarketItemUI
{
    public BoolEventGroup ifEquiped = new();

    public override void GenerateUI(object? info)
    {
        base.GenerateUI(info);
        if (productInfo is null) return;
        var owned = CustomizationMain.ItemExist(productInfo.itemId);
        ifExist.Invoke(owned);
        if (owned) ifEquiped.Invoke(CheckIsKitEquiped());
    }

    /// <summary>Every item of a kit worn; for an item that is no kit, the item itself worn.</summary>
    public bool CheckIsKitEquiped() => productInfo?.BaseItem is { } item && NativeAds.CheckIsKitEquiped(item);

    /// <summary>Shows the offer for the item a list tile shows; nothing when there is none.</summary>
    public void GenerateFromItem(SectionBlock block)
    {
        var offer = NativeAdsStorage.Ads.FirstOrDefault(a => a.itemId == block.SectionItemInfo?.id);
        if (offer?.GenerateProduct() is { } product) GenerateUI(product);
    }

    public void Equip()
    {
        if (productInfo?.BaseItem is not { } item) return;
        CustomizationMain.EquipItem(item, true);
        ifEquiped.Invoke(true);
    }
}
