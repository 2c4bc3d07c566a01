using Engine.Objects;
using Engine.Scenes;
using Engine.Content;

namespace Marketplace;

/// <summary>
/// The shop screen's entry: how other systems sell a product or show a reward with the shop's look.
/// The base sells straight through the dispatcher; <see cref="ZelkMarketplaceUI"/> puts its pop-ups
/// in front. Null while no shop screen with <see cref="markAsInstance"/> is loaded.
/// </summary>
public partial class MarketplaceUI : Behaviour, IMarketplaceCalbacks
{
    private static MarketplaceUI? instance;

    public bool markAsInstance = true;

    /// <summary>Raised after every purchase result; the screen refreshes its tiles.</summary>
    public SceneEvent onRefresh = new();

    public static MarketplaceUI? Instance
    {
        get
        {
            if (!instance.Exists() || !instance!.markAsInstance) instance = Finder.All<MarketplaceUI>().FirstOrDefault(s => s.markAsInstance);
            return instance;
        }
    }

    protected override void Start() => MarketplaceMain.RegisterListener(this);

    /// <summary>The shop tabs by their ids.</summary>
    public static readonly string[] Tabs = ["cases", "coins", "skins", "hands", "weapons", "kits", "packs"];

    /// <summary>
    /// A tab's products in table order: those whose active catalogue item lists every ";"-separated
    /// section of <paramref name="sectionID"/>, less those marked to hide while their item is owned.
    /// </summary>
    public static List<MarketItem> SectionProducts(string sectionID)
    {
        var sections = sectionID.Split(';', StringSplitOptions.RemoveEmptyEntries);
        return MarketplaceItems.Items
            .Where(p => p.BaseItem is { active: true } item && sections.All(item.belongedSection.Contains))
            .Where(p => !(p.hideIfExist && Customization.CustomizationMain.ItemExist(p.itemId)))
            .ToList();
    }

    /// <summary>Offers <paramref name="product"/> in the shop's product pop-up, headed by <paramref name="messageParameters"/>.</summary>
    public virtual void TryBuyItem(MarketItem product, Action onSuccess, Action onFailed, object[] messageParameters) =>
        TryBuyItem(product, _ => onSuccess(), _ => onFailed(), messageParameters);

    public virtual void TryBuyItem(MarketItem info, MarketplaceDelegate? onSuccess, MarketplaceDelegate? onFailed, object[]? messageParameters) =>
        MarketplaceMain.TryBuyItem(info, onSuccess, onFailed);

    public virtual void OnFailedPurchase() { }

    public virtual void OnFailedPurchase(MarketItem product) => OnFailedPurchase();

    public virtual void OnSucceedPurchase(MarketItem product) { }

    /// <summary>Shows what the player got: <paramref name="item"/> under <paramref name="header"/>, with extra buttons.</summary>
    public virtual void ShowReward(SectionItem? item, string header, string name, List<(string Label, Action Run)> buttons) { }

    /// <summary>Rebuilds every standalone product tile from the table.</summary>
    public void RefreshSingleProducts() => MarketItemUI.RefreshStandaloneTiles();

    public virtual void PurchaseDone(MarketItem item) => onRefresh.Invoke();

    public virtual void PurchaseFailed(MarketItem item) => onRefresh.Invoke();

    public bool CheckNull() => IsDestroyed;

    internal static void ResetForTests() => instance = null;
}
