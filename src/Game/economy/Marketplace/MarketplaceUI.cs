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

    internal static void ResetForTests() => instance = null;
}
