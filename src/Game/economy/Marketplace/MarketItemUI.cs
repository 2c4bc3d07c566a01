using Customization;
using CustomDebugger;
using Engine.Objects;
using Engine.Scenes;
using Engine.UI;
using Helpers;
using Utility;

namespace Marketplace;

/// <summary>
/// The tile of one product: its texts, its price with the price's currency icon, its discount, its
/// colours from the product's parameters, and the cooldown counting down in the price field. Two
/// bool outputs tell the template whether the product can be taken now and (standalone tiles only)
/// whether the player owns its item. With <see cref="productAutoID"/> set the tile shows that product
/// of the table by itself, wherever it is placed.
/// </summary>
public class MarketItemUI : SectionBlock
{
    public const string BackgroundColorKey = "item_background_color";
    public const string HeaderColorKey = "item_header_color";
    public const string CostFieldColorKey = "item_costfield_color";

    public MarketItem? productInfo;
    public Text? costField;
    public DiscountUI? discount;
    public GameObject? currencyObject;
    public Image? currencyIcon;
    public Button? button;

    /// <summary>Optional: the buy control's caption, the product's buy-button text.</summary>
    public Text? buttonCaption;

    public Image? itemBackground;
    public Image? itemHeader;
    public Image? itemCostField;
    public string productAutoID = "";
    public BoolEventGroup ifActivated = new();
    public BoolEventGroup ifExist = new();

    // Whether the last frame showed a running cooldown, so its end is told once.
    private bool countingDown;

    public override void GenerateUI(object? info)
    {
        if (info is not MarketItem product) throw new ArgumentException("Product tile " + Name + " can't show a " + (info?.GetType().Name ?? "missing product"), nameof(info));
        productInfo = product;
        if (product.BaseItem is { } item) base.GenerateUI(item);
        if (descriptionField.Exists()) descriptionField!.Value = product.ShortDescription;
        if (headerField.Exists()) headerField!.Value = product.displayName;
        if (buttonCaption.Exists()) buttonCaption!.Value = product.buyButtonDescription;
        if (button.Exists()) button!.Interactable = true;
        if (costField.Exists()) costField!.Value = product.CalculatedCostFormated;
        if (discount.Exists()) discount!.Generate(product, costField);
        ShowCurrency(product);
        ChangeItemColor(product);
        countingDown = !product.IsActivated;
        ifActivated.Invoke(product.IsActivated);
        RefreshExisting();
    }

    /// <summary>
    /// The icon of the currency the price is paid in (coins, energy or an advert), with the struck
    /// full price set to end next to it. Every cost type shows its icon, so an energy price does not
    /// read as coins.
    /// </summary>
    private void ShowCurrency(MarketItem product)
    {
        if (!currencyObject.Exists()) return;
        if (product.costType == CostType.soft && discount.Exists() && discount!.oldPrice.Exists()) discount.oldPrice!.Alignment = TextAnchor.MiddleRight;
        currencyObject!.SetActive(true);
        if (currencyIcon.Exists()) currencyIcon!.Sprite = ZelkMarketplaceUI.GenerateCostIcon(product);
    }

    /// <summary>Colours the background, header and price strip from the product's "item_…_color" parameters.</summary>
    public void ChangeItemColor(MarketItem item)
    {
        foreach (var p in item.additionalParameters)
        {
            if (string.IsNullOrEmpty(p.value)) continue;
            if (!HtmlColor.TryParse(p.value, out var color))
            {
                Debugger.Error("<MarketItemUI> (ChangeItemColor): can't parse string to color. Parameter: " + p.key);
                continue;
            }
            var part = p.key switch
            {
                BackgroundColorKey => itemBackground,
                HeaderColorKey => itemHeader,
                CostFieldColorKey => itemCostField,
                _ => null,
            };
            if (part.Exists()) part!.Color = color;
        }
    }

    /// <summary>Tells a standalone tile's template whether the player owns the product's item.</summary>
    public void RefreshExisting()
    {
        if (productInfo is null || productAutoID.Length == 0) return;
        ifExist.Invoke(CustomizationMain.ItemExist(productInfo.itemId));
    }

    protected override void OnEnable() => RefreshExisting();

    protected override void Start() => GenerateStandalone();

    /// <summary>A standalone tile reads its product from the table again; an id the table lacks leaves it as it is.</summary>
    public void GenerateStandalone()
    {
        if (productAutoID.Length == 0) return;
        if (MarketplaceItems.GetBaseProduct(productAutoID) is { } product) GenerateUI(product);
        else Debugger.Log("<MarketItemUI> [Start] No product " + productAutoID + " for tile " + Name);
    }

    /// <summary>The cooldown counts down in the price field; when it ends the tile shows its price again.</summary>
    protected override void Update()
    {
        if (productInfo is null) return;
        if (!productInfo.IsActivated)
        {
            // A purchase elsewhere may start the cooldown without the tile being generated again.
            if (!countingDown) ifActivated.Invoke(false);
            countingDown = true;
            if (costField.Exists()) costField!.Value = ServerTimePinger.GenerateDisplayTime(productInfo.TimeToActivation);
            return;
        }
        if (!countingDown) return;
        // Once, not every frame of the last second: the template's outputs may be delayed ones.
        countingDown = false;
        GenerateUI(productInfo);
    }

    /// <summary>The shop's usual road: the product pop-up first, then the shop's reactions.</summary>
    public void TryPurchase()
    {
        if (productInfo is not { } product) return;
        if (MarketplaceUI.Instance is not { } shop)
        {
            Debugger.Error("<MarketItemUI> [TryPurchase] No shop screen is loaded; " + product.id + " is not offered");
            return;
        }
        shop.TryBuyItem(product, p =>
        {
            shop.OnSucceedPurchase(p);
            RefreshExisting();
        }, shop.OnFailedPurchase, []);
    }

    /// <summary>Buys at once, without a pop-up or the shop's reactions.</summary>
    public void ForcePurchase()
    {
        if (productInfo is not { } product) return;
        MarketplaceMain.TryBuyItem(product, _ => RefreshExisting(), null);
    }

    /// <summary>Buys at once with the shop's reactions (none when no shop screen is loaded).</summary>
    public void Purchase()
    {
        if (productInfo is not { } product) return;
        var shop = MarketplaceUI.Instance;
        MarketplaceMain.TryBuyItem(product, shop is null ? null : shop.OnSucceedPurchase, shop is null ? null : shop.OnFailedPurchase);
    }

    /// <summary>Every standalone tile of the loaded scenes shows its product afresh.</summary>
    public static void RefreshStandaloneTiles()
    {
        foreach (var tile in Finder.All<MarketItemUI>())
            if (tile.productAutoID.Length > 0 && tile.Enabled) tile.GenerateStandalone();
    }
}
