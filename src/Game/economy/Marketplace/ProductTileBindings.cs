using AdvertisingSystem;
using Engine.Objects;
using Engine.UI;
using Helpers;

namespace Marketplace;

/// <summary>
/// What a product tile template's outputs drive: the buy control is usable while the product can
/// be taken; a case tile shows its count badge and open control once one is owned; an offer tile
/// swaps its price and buy control for "Owned" and Equip. The buy and open controls share the
/// bottom row, each taking all of it when alone.
/// </summary>
public class ProductTileBindings : Behaviour
{
    public MarketItemUI? tile;
    public Button? shopButton;
    public Button? openButton;
    public GameObject? countBadge;
    public Button? equipButton;
    public Text? equipCaption;
    public GameObject? costStrip;
    public GameObject? ownedStrip;

    protected override void Awake()
    {
        if (tile is not { } t) return;
        shopButton?.OnClick.AddListener(tile.TryPurchase);
        On(tile.ifActivated, v =>
        {
            if (shopButton is not null) shopButton.Interactable = v;
            // The price field counts down the cooldown then, which is no price.
            t.currencyObject?.SetActive(v);
        });
        if (tile is CaseItemUI caseTile)
        {
            openButton?.OnClick.AddListener(caseTile.OpenCase);
            On(caseTile.onItemExist, v =>
            {
                openButton?.GameObject.SetActive(v);
                countBadge?.SetActive(v);
            });
        }
        if (tile is AdProduct offer)
        {
            equipButton?.OnClick.AddListener(offer.Equip);
            On(offer.ifExist, v =>
            {
                shopButton?.GameObject.SetActive(!v);
                costStrip?.SetActive(!v);
                ownedStrip?.SetActive(v);
                equipButton?.GameObject.SetActive(v);
                // No discount to show on what is owned already.
                if (v) t.discount?.DisableDiscount();
            });
            On(offer.ifEquiped, v =>
            {
                if (equipCaption is not null) equipCaption.Value = v ? "Equipped" : "Equip";
                if (equipButton is not null) equipButton.Interactable = !v;
            });
        }
    }

    private static void On(BoolEventGroup group, Action<bool> act)
    {
        var entry = new BoolEventContainer();
        entry.action.AddListener(act);
        group.events.Add(entry);
    }

    protected override void LateUpdate()
    {
        if (shopButton is null || openButton is null) return;
        var both = shopButton.GameObject.ActiveSelf && openButton.GameObject.ActiveSelf;
        Place(shopButton, 0, both ? 0.5f : 1);
        Place(openButton, both ? 0.5f : 0, 1);
    }

    private static void Place(Button b, float from, float to)
    {
        if (b.Transform is not RectTransform rt) return;
        const float inset = 12, gap = 4;
        rt.AnchorMin = new(from, rt.AnchorMin.Y);
        rt.AnchorMax = new(to, rt.AnchorMax.Y);
        var left = from == 0 ? inset : gap;
        var right = to == 1 ? inset : gap;
        rt.SizeDelta = new(-(left + right), rt.SizeDelta.Y);
        rt.AnchoredPosition = new((left - right) / 2, rt.AnchoredPosition.Y);
    }
}
