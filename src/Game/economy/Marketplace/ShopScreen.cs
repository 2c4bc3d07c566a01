/*
 * Builds the shop window in code on the first Open and afterwards only shows and hides it. Open, a
 * tab click and a finished purchase all end in the nested ProductList, which picks a section's
 * products and the tile template they are drawn with. Start also installs the handler through
 * which other screens open a case, so that route works once Start has run, whether or not the
 * window was ever opened. The case panel is a separate object with its own canvas and lifetime,
 * and shares no state with the window.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Customization;
using Marketplace.Roulette;
using UI;

namespace Marketplace;

/// <summary>
/// The menu's shop: a window with the shop's tabs over a grid of product tiles, each with its
/// price on a buy button that opens the product pop-up. Built when first opened; Escape closes it.
/// </summary>
public class ShopScreen : ZelkMarketplaceUI, IBackKeyHandler
{
    private static readonly Vector2 TileSize = new(200, 270);
    private const float TabWidth = 122;
    /// <summary>
    /// Name is the caption, Section the id that selects both the products and the tile template.
    /// The order here is the tab order, and Build takes the first entry as the starting tab.
    /// </summary>
    private static readonly (string Name, string Section)[] TabNames =
        [("Cases", "cases"), ("Coins", "coins"), ("Skins", "skins"), ("Hands", "hands"), ("Weapons", "weapons"), ("Kits", "kits"), ("Packs", "packs"), ("Offers", OffersSection)];

    /// <summary>
    /// Null until the first Open. Close only deactivates it, so the tiles and the selected tab
    /// survive until the next Open.
    /// </summary>
    private GameObject? root;
    private ProductList? list;
    private Text? balance;

    public BackKeyLayer BackLayer => BackKeyLayer.Screen;

    /// <summary>
    /// False before the first build, while hidden and after the window is destroyed, so the back
    /// key is only claimed while the window shows.
    /// </summary>
    public bool WantsBack => root.Exists() && root!.ActiveSelf;

    public void OnBack() => Close();

    public bool IsOpen => WantsBack;

    public void Open()
    {
        CustomDebugger.Debugger.Log("<ShopScreen> [Open]");
        // Build assigns root, list and balance together, which is why the lines below can use them
        // without a null check.
        if (!root.Exists()) Build();
        root!.SetActive(true);
        BackKey.Register(this);
        list!.Refresh();
        ShowBalance();
    }

    /// <summary>
    /// Can be called before the window was ever built; it then only unregisters the back key.
    /// </summary>
    public void Close()
    {
        if (root.Exists()) root!.SetActive(false);
        BackKey.Unregister(this);
    }

    public override void PurchaseDone(MarketItem item)
    {
        base.PurchaseDone(item);
        // Products can also be bought from pop-ups while the window is hidden. Nothing is redrawn
        // then, because Open refreshes the list and the balance itself.
        if (!IsOpen) return;
        // The shown tab again: bought items marked so leave it, cooldowns and counts show.
        list?.Refresh();
        ShowBalance();
    }

    /// <summary>
    /// Rewrites the balance on each frame while the window shows, so currency gained or spent
    /// elsewhere appears without an event.
    /// </summary>
    protected override void Update()
    {
        if (IsOpen) ShowBalance();
    }

    private void ShowBalance()
    {
        if (balance.Exists()) balance!.Value = CurrencyMain.GetCurrency(CostType.soft) + " coins   " + CurrencyMain.GetCurrency(CostType.energy) + " energy";
    }

    /// <summary>
    /// Build gives the window no parent, so it would outlive this component if it were not
    /// destroyed here.
    /// </summary>
    protected override void OnDestroy()
    {
        BackKey.Unregister(this);
        if (root.Exists()) Destroy(root);
    }

    protected override void Start()
    {
        base.Start();
        // OpenCase is static and its callers use a null-conditional call, so opening a case does
        // nothing until this line has run. The lambda drops the returned spinner to fit the Action
        // type.
        OpenCase = id => OpenCasePanel(id);
        onRefresh.AddListener(RefreshSingleProducts);
    }

    /// <summary>The case panel: the strip of drops behind a marker, a spin and a back button.</summary>
    public static ZelkRouleteUI OpenCasePanel(string caseId)
    {
        // A root of its own, independent of the shop window, so a case can be opened from a reward
        // pop-up or the cases screen too. Sorting order 90 puts it over the shop's 50.
        var root = new GameObject("Case panel", true, rect: true);
        root.AddComponent<Canvas>().SortingOrder = 90;
        UiStyle.Scale(root.AddComponent<CanvasScaler>());
        UiStyle.Panel(UiStyle.Fill(root.Transform, "Dim"), UiStyle.Dim, null);
        var window = UiStyle.Rect(root.Transform, "Window", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 420));
        UiStyle.Panel(window, UiStyle.Ink);
        // An id the catalogue doesn't know is shown as the title itself.
        var name = TotalItemsStorage.GetItem(caseId, true, false)?.displayName ?? caseId;
        UiStyle.Label(UiStyle.Rect(window, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -UiStyle.Padding), new Vector2(-2 * UiStyle.Padding, 48), new Vector2(0.5f, 1)),
            name.ToUpperInvariant(), UiStyle.TitleSize, UiStyle.Text, TextAnchor.MiddleCenter, UiStyle.TitleFont);
        var view = UiStyle.Rect(window, "Strip view", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(900, 190));
        UiStyle.Panel(view, UiStyle.InkSunken);
        view.GameObject.AddComponent<RectMask>();
        var strip = UiStyle.Fill(view, "Strip");
        var cell = UiStyle.Rect(strip, "Cell", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var card = UiStyle.Fill(cell, "Card", 6);
        UiStyle.Panel(card, UiStyle.InkRaised);
        var block = cell.GameObject.AddComponent<RouletteBlock>();
        // The heights add up: the view's 190 less a margin of 6 on both sides leaves a card of
        // 178. The icon panel takes 120 from 8 below the top and so ends 50 above the bottom, just
        // where the name (14 + 36) ends. Changing one height means changing the others.
        block.iconPanel = UiStyle.Rect(card, "IconPanel", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -8), new Vector2(-16, 120), new Vector2(0.5f, 1));
        block.icon = UiStyle.Fill(block.iconPanel, "Icon", 8).GameObject.AddComponent<Image>();
        block.icon.PreserveAspect = true;
        // Despite the field's name this is no star but a bar 6 high along the card's bottom edge.
        block.starIcon = UiStyle.Rect(card, "Rarity", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 4), new Vector2(-16, 6), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        block.valueText = UiStyle.Label(UiStyle.Rect(card, "Name", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 14), new Vector2(-16, 36), new Vector2(0.5f, 0)),
            "", UiStyle.SmallSize, UiStyle.Text, TextAnchor.MiddleCenter, UiStyle.StrongFont);
        // The marker over the middle cell.
        UiStyle.Panel(UiStyle.Rect(view, "Marker", new Vector2(0.5f, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(4, 0)), UiStyle.Gold, null);

        // Sits on the panel's root, so when the spinner destroys its own GameObject, after a drop
        // or on Back, the whole panel goes with it.
        var spinner = root.AddComponent<ZelkRouleteUI>();
        spinner.caseRaw = strip;
        spinner.casesShownCount = 5;
        spinner.spinSpeed = 40f;
        spinner.stopSpeed = 3f;
        spinner.animateSpeed = 2.5f;
        spinner.dropPanelShowDelay = 0.6f;
        // Another spin builds a new panel for the same case, because SetDrop destroys this one as
        // it shows the reward.
        spinner.Initialize(caseId, () => OpenCasePanel(caseId), static _ => { });
        // Opposite pivots keep the two buttons symmetrical: Spin covers 80 to 260 right of the
        // centre, Back the same span to the left.
        var spin = UiStyle.Button(UiStyle.Rect(window, "Spin", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(80, UiStyle.Padding), new Vector2(180, 52), new Vector2(0, 0)), "Spin", true);
        spin.OnClick.AddListener(() => spinner.Spin());
        UiStyle.Button(UiStyle.Rect(window, "Back", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-80, UiStyle.Padding), new Vector2(180, 52), new Vector2(1, 0)), "Back", false,
            spinner.OnBackButtonPressed);
        return spinner;
    }

    private void Build()
    {
        root = new GameObject("Shop screen", true, rect: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 50;
        UiStyle.Scale(root.AddComponent<CanvasScaler>());
        UiStyle.Panel(UiStyle.Fill(root.Transform, "Dim"), UiStyle.Dim, null);
        var window = UiStyle.Rect(root.Transform, "Window", new Vector2(0.06f, 0.06f), new Vector2(0.94f, 0.94f), Vector2.Zero, Vector2.Zero);
        UiStyle.Panel(window, UiStyle.Ink);
        var title = UiStyle.Rect(window, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -UiStyle.Padding), new Vector2(-2 * UiStyle.Padding, 48), new Vector2(0.5f, 1));
        UiStyle.Label(title, "SHOP", UiStyle.TitleSize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.TitleFont);
        // The header is laid out by hand from the right edge: the balance covers 170 to 530, "My
        // cases" 546 to 696 and "Deals" 712 to 862, with gaps of 16. Widening one means moving
        // those to its left.
        balance = UiStyle.Label(UiStyle.Rect(window, "Balance", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-170, -UiStyle.Padding), new Vector2(360, 48), new Vector2(1, 1)),
            "", UiStyle.BodySize, UiStyle.Gold, TextAnchor.MiddleRight, UiStyle.StrongFont);
        UiStyle.Button(UiStyle.Rect(window, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-UiStyle.Padding, -UiStyle.Padding), new Vector2(130, 48), new Vector2(1, 1)), "Close", false, Close);
        UiStyle.Button(UiStyle.Rect(window, "MyCases", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-546, -UiStyle.Padding), new Vector2(150, 48), new Vector2(1, 1)), "My cases", false,
            () => CasesScreen.Open());
        UiStyle.Button(UiStyle.Rect(window, "Deals", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-712, -UiStyle.Padding), new Vector2(150, 48), new Vector2(1, 1)), "Deals", false,
            () => ShowDeals());

        var tabs = ShopLayout.TabRow(window);
        var content = ShopLayout.TileGrid(window, TileSize, 0);

        list = root.AddComponent<ProductList>();
        list.screen = this;
        list.content = content.Transform;
        // Must be the template of the tab that lastSection names below; otherwise the first tab
        // would be drawn with another tab's tiles.
        list.itemPrefab = TileTemplate(TabNames[0].Section);
        list.startContentItemsCount = 0;
        // Open calls Refresh right after Build, so the list needs no update of its own at start.
        list.updateOnStart = false;
        foreach (var (name, section) in TabNames)
        {
            var tabRect = UiStyle.Rect(tabs, "Tab " + name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(TabWidth, 44));
            // TabRow turns forced expansion off, so the preferred width decides how wide a tab is.
            // Eight tabs take 976 before spacing, which a new tab or a longer caption has to
            // respect.
            tabRect.GameObject.AddComponent<LayoutElement>().PreferredWidth = TabWidth;
            // Declared inside the loop, like the image and caption below, so each tab's handlers
            // capture their own objects and not those of the last tab.
            var tab = tabRect.GameObject.AddComponent<SectionFilterBlock>();
            tab.SectionID = section;
            var button = UiStyle.Button(tabRect, name, false, () => list.SelectFilter(tab));
            var img = (Image)button.TargetGraphic!;
            // Looked up only after UiStyle.Button has run, since that call creates the label.
            var caption = tabRect.GetComponentInChildren<Text>()!;
            tab.OnActive.AddListener(() => { img.Color = UiStyle.Teal; caption.Color = UiStyle.TextOnAccent; });
            tab.OnDeActive.AddListener(() => { img.Color = UiStyle.Slate; caption.Color = UiStyle.Text; });
            list.sectionsFilters.Add(tab);
        }
        // An index into sectionsFilters, which was filled in TabNames order, so 0 is "Cases".
        list.lastSection = 0;
    }

    public const string ProductTilePath = "UI/Shop/ProductTile";
    public const string CaseTilePath = "UI/Shop/CaseTile";
    public const string OfferTilePath = "UI/Shop/OfferTile";
    public const string DealsPopUp = "VIPMembershipPopUp";
    public const string OffersSection = "offers";

    /// <summary>The tile template of a tab: cases show their count and open, offers their owned and worn state.</summary>
    public static GameObject? TileTemplate(string section) => Game.GameAssets.Load<GameObject>(section switch
    {
        "cases" => CaseTilePath,
        OffersSection => OfferTilePath,
        _ => ProductTilePath,
    });

    /// <summary>The products of the offers the player doesn't own yet, in offer order.</summary>
    public static List<MarketItem> OfferProducts() =>
        [.. AdvertisingSystem.NativeAdsStorage.Ads.Where(a => a.active).Select(a => a.GenerateProduct()).OfType<MarketItem>()];

    /// <summary>The shop's discounted products the player can still buy, as the deals pop-up reads them.</summary>
    public static string DealIds() =>
        string.Join(",", Tabs.SelectMany(SectionProducts).Where(p => p.DiscountPrice is not null).Select(p => p.id).Distinct());

    /// <summary>The deals pop-up: the discounted products, each on its own tile, and the free case of the day.</summary>
    public static UI.Messages.InfoPopUP? ShowDeals() =>
        UI.Messages.MessageManager.GenerateMessage("Deals", "Discounts for a limited time, and today's free case.", [], false, static () => { }, 0, DealsPopUp, [DealIds()]);

    /// <summary>The shop's tabbed list: a tab's products.</summary>
    public class ProductList : SectionFilterManager
    {
        public ShopScreen? screen;

        /// <summary>
        /// Offers are generated from the active adverts on each call; the other tabs read the
        /// shop's own sections.
        /// </summary>
        public override List<object> GetSectionItems(string sectionID) =>
            sectionID == OffersSection ? [.. OfferProducts().Cast<object>()] : [.. SectionProducts(sectionID).Cast<object>()];

        /// <summary>A tab with another tile template starts from an empty grid, so no tile of the old kind is reused.</summary>
        public override void SelectFilter(SectionFilterBlock filter)
        {
            var template = TileTemplate(filter.SectionID);
            // Going from Cases to Coins changes the template path and clears the grid, while Coins
            // to Skins stays on the product tile. A template that fails to load leaves the current
            // tiles and prefab in place.
            if (template is not null && template != itemPrefab && content is not null)
            {
                // Walks a copy, because detaching a child changes the collection being enumerated.
                foreach (var child in content.Children.ToList()) DetachAndDestroy(child.GameObject);
                ItemPrefab = template;
                // No tab has index -1, so the base call doesn't take the emptied grid for the
                // content of the previous tab.
                lastSection = -1;
            }
            base.SelectFilter(filter);
        }
    }
}
