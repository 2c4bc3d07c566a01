using Engine.Objects;
using Engine.Scenes;

namespace Marketplace;

/// <summary>
/// The shop screen's entry as the refill offer uses it; the screen itself fills in the product
/// pop-ups. Null while no shop screen is loaded.
/// </summary>
public partial class MarketplaceUI : Behaviour
{
    private static MarketplaceUI? instance;

    public static MarketplaceUI? Instance
    {
        get
        {
            if (!instance.Exists()) instance = Finder.First<MarketplaceUI>();
            return instance;
        }
    }

    /// <summary>Offers <paramref name="product"/> in the shop's product pop-up, headed by <paramref name="messageParameters"/>.</summary>
    public virtual void TryBuyItem(MarketItem product, Action onSuccess, Action onFailed, object[] messageParameters) { }

    public virtual void OnFailedPurchase() { }

    /// <summary>Shows what the player got: <paramref name="item"/> under <paramref name="header"/>, with extra buttons.</summary>
    public virtual void ShowRewardPopUp(SectionItem? item, string header, string name, List<(string Label, Action Run)> buttons) { }

    /// <summary>Offers one product (an offer) in the single-product pop-up; its close button stays off for <paramref name="timer"/> seconds.</summary>
    public virtual void GenerateMarketDisplay(MarketItem product, float timer, MarketplaceDelegate? onSuccess, MarketplaceDelegate? onFailed) { }

    /// <summary>Offers several products in one pop-up, headed by <paramref name="groupItem"/> when given.</summary>
    public virtual void GenerateMultiMarketDisplay(List<MarketItem> products, float timer, MarketItem? groupItem) { }

    public virtual void OnSucceedPurchase(MarketItem product) { }

    public virtual void OnFailedPurchase(MarketItem product) => OnFailedPurchase();

    internal static void ResetForTests() => instance = null;
}
