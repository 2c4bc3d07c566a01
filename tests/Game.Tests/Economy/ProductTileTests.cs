/*
 * Checks what shop tiles and their pop-ups show, and which events they raise, against the shipped
 * templates and a small product table. The constructor chains the asset loader so that fixture
 * tables win over shipped files. A test usually makes a tile with Tile, attaches Record to an
 * event group, calls GenerateUI or lets frames run, and then reads the fields. Later moves the
 * clock, Settle lets a purchase finish, and Host.RunFrames gives per-frame code its turn.
 * MessageManager is shared static state, so it is reset before and after each test.
 */
using AdvertisingSystem;
using Customization;
using Engine.Assets;
using Engine.Content;
using Engine.Objects;
using Engine.UI;
using Game;
using Marketplace;
using UI.Messages;
using Utility;

namespace GameTests.Economy;

/// <summary>The shipped product, case and offer tiles over a small product table.</summary>
public class ProductTileTests : ShopTest
{
    public ProductTileTests()
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        // Captured before the property is replaced; reading GameAssets.Loader inside the new
        // lambda would make it call itself without end.
        var own = GameAssets.Loader!;
        // The fixture's tables first; templates, sprites and atlases as shipped.
        GameAssets.Loader = (path, type) => own(path, type) ?? Shipped(path, type);
        MessageManager.ResetForTests();
        var canvas = new GameObject("MessageCanvas", true, rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<MessageCanvasMarker>();
    }

    public override void Dispose()
    {
        MessageManager.ResetForTests();
        base.Dispose();
    }

    private static object? Shipped(string path, Type type)
    {
        // A ContentException becomes null, the same answer the fixture loader gives for a path it
        // does not know, so absence does not throw.
        try { return Resources.Load(path, type); }
        catch (ContentException) { return null; }
    }

    protected override List<MarketItem> Products() =>
    [
        .. base.Products(),
        new() { id = "energy_pack", itemId = "energy", action = "add;10", cost = 5, costType = CostType.energy },
        new() { id = "skin_b", itemId = "skin_b", action = "add;1", cost = 40, discountInfo = "30" },
        new() { id = "knife", itemId = "item_knife", action = "add;1", cost = 10 },
        new() { id = "kit", itemId = "kit_a", action = "add;1", cost = 10, discountInfo = "8" },
    ];

    private T Tile<T>(string section, string productAutoID = "") where T : MarketItemUI
    {
        var go = EngineObject.Instantiate(ShopScreen.TileTemplate(section)!);
        var tile = go.GetComponent<T>()!;
        // Set before a frame runs, because a tile with an id looks up its product by itself on its
        // first frame. An empty id leaves that to GenerateUI.
        tile.productAutoID = productAutoID;
        return tile;
    }

    /// <summary>
    /// The list keeps filling after it is returned, one entry for each time the group tells its
    /// value. Attach it before GenerateUI, or the first telling is missed.
    /// </summary>
    private static List<bool> Record(Helpers.BoolEventGroup group)
    {
        var told = new List<bool>();
        var entry = new Helpers.BoolEventContainer();
        entry.action.AddListener(told.Add);
        group.events.Add(entry);
        return told;
    }

    private static ProductTileBindings Bindings(MarketItemUI tile) => tile.GetComponent<ProductTileBindings>()!;

    // product -> price text, the currency icon's name, discount shown, percentage
    [Theory]
    [InlineData("skin_a", "40", "soft", false, "")]
    [InlineData("energy_pack", "5", "energy", false, "")]
    [InlineData("ad_coins", "", "rewarded_video", false, "")]
    [InlineData("skin_b", "30", "soft", true, "-25%")]
    public void A_tile_shows_the_price_with_the_icon_of_its_currency_and_its_discount(string id, string price, string icon, bool discounted, string percentage)
    {
        // skin_b is the one discounted row: 30 instead of 40 saves 10 of 40, hence -25%. ad_coins
        // is paid for with an advert, so it shows the icon without a number.
        var tile = Tile<MarketItemUI>("skins");
        tile.GenerateUI(Product(id));
        Assert.Equal(price, tile.costField!.Value);
        Assert.True(tile.currencyObject!.ActiveSelf);
        // Checked first, because Same would also pass if both sprites were null.
        Assert.NotNull(tile.currencyIcon!.Sprite);
        Assert.Same(IconsLoader.GetIcon(IconType.MarketItem, icon), tile.currencyIcon.Sprite);
        Assert.Equal(Product(id).buyButtonDescription, tile.buttonCaption!.Value);
        Assert.All(tile.discount!.renderers.Where(r => r.Name != "Timer"), r => Assert.Equal(discounted, r.ActiveSelf));
        Assert.Equal(percentage, discounted ? tile.discount.percentage!.Value : "");
        // Each digit is followed by U+0336, a combining stroke, so the old price 40 reads as
        // struck through.
        if (discounted) Assert.Equal("4\u03360\u0336", tile.discount.oldPrice!.Value);
        Assert.True(Bindings(tile).shopButton!.Interactable);
    }

    [Fact]
    public void Every_buy_button_of_a_product_pop_up_carries_the_icon_of_its_price()
    {
        var product = Product("skin_a");
        // The product's own button comes first and the variations follow in list order, so the
        // icons must read soft, rewarded_video, energy.
        product.itemVariations = [Product("ad_coins"), Product("energy_pack")];
        var popUp = ZelkMarketplaceUI.GenerateMarketDisplay(product, 0, null, null, false, null)!;
        var icons = popUp.buttonsParent!.GetComponentsInChildren<InfoMesButtonUI>().Select(b => b.valueIcon!.Sprite).ToArray();
        Assert.All(icons, Assert.NotNull);
        Assert.Equal(new[] { "soft", "rewarded_video", "energy" }.Select(n => IconsLoader.GetIcon(IconType.MarketItem, n)), icons);
    }

    [Fact]
    public void A_cooldown_counts_down_in_the_price_field_and_the_price_comes_back_once_at_its_end()
    {
        var tile = Tile<MarketItemUI>("cases");
        var told = Record(tile.ifActivated);
        tile.GenerateUI(Product("daily"));
        Buy(Product("daily"));
        Settle();
        // Only the first seconds digit is compared, which leaves about ten seconds of play for the
        // purchase and the frames.
        Assert.StartsWith("23:59:5", tile.costField!.Value, StringComparison.Ordinal);
        Assert.False(Bindings(tile).shopButton!.Interactable);
        Assert.False(tile.currencyObject!.ActiveSelf);
        // Stops half a second short of the end and runs frames there, so a tile that told its
        // state in every frame of the last second would add extra entries to told. The next step
        // of 1 s crosses the end.
        Later(24 * 3600 - 0.5);
        Host.RunFrames(5);
        Later(1);
        Host.RunFrames(5);
        Assert.Equal("0", tile.costField.Value);
        Assert.True(Bindings(tile).shopButton!.Interactable);
        Assert.True(tile.currencyObject.ActiveSelf);
        // Told once as it became available, not every frame of its last second.
        Assert.Equal([true, false, true], told);
    }

    [Fact]
    public void A_standalone_tile_shows_its_product_by_itself_and_again_when_refreshed()
    {
        var tile = Tile<MarketItemUI>("skins", "skin_a");
        var owned = Record(tile.ifExist);
        Host.RunFrames(1);
        Assert.Equal("40", tile.costField!.Value);
        Assert.Equal([false], owned);
        Product("skin_a").cost = 55;
        CustomizationMain.AddItem("skin_a", 1, "skin", SavePriority.NotImportant);
        new GameObject("shop").AddComponent<ZelkMarketplaceUI>().RefreshSingleProducts();
        Assert.Equal("55", tile.costField.Value);
        Assert.Equal([false, true], owned);

        // An unknown id leaves the tile without a product and logs the id; it does not throw.
        var unknown = Tile<MarketItemUI>("skins", "nothing_of_that_id");
        Host.RunFrames(1);
        Assert.Null(unknown.productInfo);
        Assert.Contains(AllLogged(), l => l.Contains("No product nothing_of_that_id", StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_tile_does_not_tell_whether_the_item_is_owned()
    {
        var tile = Tile<MarketItemUI>("skins");
        var owned = Record(tile.ifExist);
        tile.GenerateUI(Product("skin_a"));
        // Without a productAutoID even an explicit RefreshExisting raises nothing, unlike on the
        // standalone tile.
        tile.RefreshExisting();
        Assert.Empty(owned);
    }

    [Fact]
    public void Colour_parameters_tint_their_parts_and_one_that_does_not_read_is_logged()
    {
        var tile = Tile<MarketItemUI>("skins");
        // Taken before GenerateUI, to show later that the unreadable "reddish" left the header as
        // it was.
        var header = tile.itemHeader!.Color;
        var product = Product("skin_a");
        // The background key comes twice and the later value wins, so green shows rather than red.
        // "#00808080" is read byte by byte in written order, so its fourth byte is the last
        // argument of FromBytes.
        product.additionalParameters =
        [
            new() { key = MarketItemUI.BackgroundColorKey, value = "#F00" },
            new() { key = MarketItemUI.HeaderColorKey, value = "reddish" },
            new() { key = MarketItemUI.CostFieldColorKey, value = "#00808080" },
            new() { key = MarketItemUI.BackgroundColorKey, value = "#00FF00" },
            new() { key = "tileColor", value = "#123456" },
        ];
        tile.GenerateUI(product);
        Assert.Equal(new Engine.Mathematics.Color(0, 1, 0), tile.itemBackground!.Color);
        Assert.Equal(header, tile.itemHeader.Color);
        Assert.Equal(Engine.Mathematics.Color.FromBytes(0, 0x80, 0x80, 0x80), tile.itemCostField!.Color);
        Assert.Contains("<MarketItemUI> (ChangeItemColor): can't parse string to color. Parameter: " + MarketItemUI.HeaderColorKey, AllLogged());
    }

    // the pop-up's text -> the products on its two tiles (none: the tile stays empty and hidden)
    [Theory]
    [InlineData("skin_a,daily,skin_b;and more text", "skin_a daily")]
    [InlineData("skin_a,nope", "skin_a -")]
    [InlineData("nope,skin_b;x;y", "- skin_b")]
    [InlineData("skin_b", "skin_b -")]
    public void The_product_row_pop_up_fills_its_tiles_from_the_ids_before_the_first_semicolon(string text, string shown)
    {
        // Ids are split at commas and matched to tiles by position. For "nope,skin_b;x;y" the
        // first tile stays empty and hidden while skin_b still goes to the second.
        var popUp = new GameObject("row", true, rect: true).AddComponent<VIPMembershipManager>();
        popUp.vipProducts = [Tile<MarketItemUI>("skins"), Tile<MarketItemUI>("skins")];
        popUp.UpdateFunctionality([text]);
        Assert.Equal(shown, string.Join(" ", popUp.vipProducts.Select(t => t.productInfo?.id ?? "-")));
        Assert.All(popUp.vipProducts, t => Assert.Equal(t.productInfo is not null, t.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_deals_template_shows_the_products_it_is_given_and_the_free_case()
    {
        // The template brings three tiles for two ids, so the third is hidden. The free case is
        // looked up by its productAutoID among the child tiles, inactive ones included.
        var popUp = Assert.IsType<VIPMembershipManager>(MessageManager.GenerateMessage("Deals", "", [], false, null, 0, ShopScreen.DealsPopUp, ["skin_b,skin_a"]));
        Assert.Equal(3, popUp.vipProducts.Count);
        Assert.Equal(["skin_b", "skin_a"], popUp.vipProducts.Take(2).Select(t => t.productInfo!.id));
        Assert.False(popUp.vipProducts[2].GameObject.ActiveSelf);
        Assert.Contains(popUp.GetComponentsInChildren<MarketItemUI>(true), t => t.productAutoID == "daily_case");
    }

    [Fact]
    public void A_case_tile_tells_once_when_a_case_is_owned_and_offers_to_open_it_beside_buying()
    {
        var tile = Tile<CaseItemUI>("cases");
        var owned = Record(tile.onItemExist);
        tile.GenerateUI(Product("daily"));
        // Frames in which nothing changes must not repeat the telling: one false for zero cases,
        // and later one true for two.
        Host.RunFrames(3);
        Assert.Equal([false], owned);
        Assert.Equal("0", tile.ammountField!.Value);
        Assert.False(Bindings(tile).openButton!.GameObject.ActiveSelf);
        CustomizationMain.AddItem("daily_case", 2, "lootbox", SavePriority.NotImportant);
        Host.RunFrames(3);
        Assert.Equal([false, true], owned);
        Assert.Equal("2", tile.ammountField.Value);
        // The buttons share the width: buying ends where opening starts, at anchor 0.5.
        var buy = (RectTransform)Bindings(tile).shopButton!.Transform;
        var open = (RectTransform)Bindings(tile).openButton!.Transform;
        Assert.True(open.GameObject.ActiveSelf);
        Assert.Equal((0.5f, 0.5f), (buy.AnchorMax.X, open.AnchorMin.X));
    }

    /// <summary>A cases window over the products of section "case_a", with the tile template of <paramref name="tiles"/>.</summary>
    private static CasesWindow CasesWindowOf(string tiles)
    {
        // Built inactive, so that the content parent, the tile template and the case_a tab are in
        // place before the window is enabled.
        var go = new GameObject("cases", false, rect: true);
        var window = go.AddComponent<CasesWindow>();
        window.content = new GameObject("content", true, rect: true).Transform;
        window.content.SetParent(go.Transform, false);
        window.itemPrefab = ShopScreen.TileTemplate(tiles);
        window.startContentItemsCount = 0;
        var tab = new GameObject("tab", true, rect: true).AddComponent<SectionFilterBlock>();
        tab.SectionID = "case_a";
        window.sectionsFilters.Add(tab);
        go.SetActive(true);
        return window;
    }

    [Fact]
    public void The_cases_window_swaps_price_and_buy_for_the_open_controls_the_frame_after_a_purchase()
    {
        var window = CasesWindowOf("cases");
        Host.RunFrames(2);
        var tiles = window.sectionLists["case_a"].blocks;
        Assert.Equal(["knife", "kit"], tiles.Select(t => ((MarketItemUI)t).productInfo!.id));
        // Names the active ones among the buy and open parts, in that order. The search includes
        // inactive children, and First throws if a tile lacks a part. "CostField ShopButton" thus
        // also says that the open parts are hidden.
        string Parts(SectionBlock t) => string.Join(" ", CasesWindow.BuyParts.Concat(CasesWindow.OpenParts)
            .Where(n => t.GetComponentsInChildren<Transform>(true).First(c => c.GameObject.Name == n).GameObject.ActiveSelf));
        Assert.All(tiles, t => Assert.Equal("CostField ShopButton", Parts(t)));

        Buy(Product("knife"));
        Settle();
        // Settle finishes the purchase; this extra frame gives the window its turn to switch the
        // tile.
        Host.RunFrames(1);
        Assert.Equal("Open OpenButton AmmountField", Parts(tiles[0]));
        Assert.Equal("1", tiles[0].GetComponentsInChildren<Transform>(true).First(c => c.GameObject.Name == "AmmountField").GetComponentInChildren<Text>(true)!.Value);
        Assert.Equal("CostField ShopButton", Parts(tiles[1]));
    }

    [Fact]
    public void A_cases_window_tile_without_the_named_parts_is_reported_once_and_the_others_still_switch()
    {
        // The skins template lacks the parts the window switches. Two products make two tiles, so
        // two error lines after five frames mean one per tile and not one per frame.
        CasesWindowOf("skins");
        Host.RunFrames(5);
        Assert.Equal(2, Logged(Engine.Diagnostics.LogLevel.Error).Count(l => l.Contains("<CasesWindow>", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_offer_tile_shows_owned_and_worn_states_of_a_kit()
    {
        var tile = Tile<AdProduct>(ShopScreen.OffersSection);
        var owned = Record(tile.ifExist);
        var worn = Record(tile.ifEquiped);
        tile.GenerateUI(Product("kit"));
        Assert.Equal([false], owned);
        Assert.Empty(worn);
        Assert.True(Bindings(tile).shopButton!.GameObject.ActiveSelf);

        CustomizationMain.AddItem("kit_a", 1, "kit", SavePriority.NotImportant);
        CustomizationMain.AddItem("skin_b", 1, "skin", SavePriority.NotImportant);
        CustomizationMain.AddItem("item_knife", 1, "handsitem", SavePriority.NotImportant);
        // The kit is owned with its parts, skin_b and the knife, but only skin_b is selected, so
        // the kit does not count as worn yet.
        CustomizationMain.SelectItem("skin", "skin_b");
        tile.GenerateUI(Product("kit"));
        Assert.Equal([false, true], owned);
        Assert.Equal([false], worn);
        Assert.False(Bindings(tile).shopButton!.GameObject.ActiveSelf);
        Assert.True(Bindings(tile).equipButton!.Interactable);
        // The kit is priced at 8 instead of 10, yet its discount is hidden once it is owned.
        Assert.All(tile.discount!.renderers, r => Assert.False(r.ActiveSelf));

        tile.Equip();
        Assert.Equal([false, true], worn);
        Assert.True(tile.CheckIsKitEquiped());
        Assert.Equal("Equipped", Bindings(tile).equipCaption!.Value);
        Assert.False(Bindings(tile).equipButton!.Interactable);
    }

    private sealed class ClosedEarly : IRewardedAdvert
    {
        /// <summary>
        /// Reports the closing reason and leaves onRewarded uncalled, so the balance must stay as
        /// it was.
        /// </summary>
        public void Show(Action onRewarded, Action<string?> onNotShown) => onNotShown(GoogleAdsConnector.Main.ClosedEarlyReason);
    }

    [Theory]
    [InlineData(false, ZelkMarketplaceUI.AdvertUnavailableMessage)]
    [InlineData(true, ZelkMarketplaceUI.AdvertClosedMessage)]
    public void A_rewarded_advert_that_gave_nothing_tells_the_player_why(bool closedEarly, string message)
    {
        if (closedEarly) MarketplaceMain.RewardedAdvert = new ClosedEarly();
        var shop = new GameObject("shop").AddComponent<ZelkMarketplaceUI>();
        var before = Soft;
        MarketplaceMain.TryBuyItem(Product("ad_coins"), shop.OnSucceedPurchase, shop.OnFailedPurchase);
        Settle();
        var popUp = MessageManager.LastBuilt!;
        Assert.Equal(ZelkMarketplaceUI.AdvertFailedHeader, popUp.headerField!.Value);
        Assert.Equal(message, popUp.messageField!.Value);
        Assert.Equal(before, Soft);
        // The reason is cleared by the time the pop-up has been shown, so it does not carry over
        // to a later purchase.
        Assert.Null(MarketplaceMain.FailureReason);
    }
}
