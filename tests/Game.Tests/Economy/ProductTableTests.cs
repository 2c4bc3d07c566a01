/*
 * Covers the product table and the offers built on it, over three fixture products. A server table
 * registered through DBExtensions is merged into the built-in products by id, and MarketplaceItems
 * then reads the merged result. AddInfo.GenerateProduct turns an advert entry into a sellable
 * product through its productInfo, and NativeAds picks among such offers by rarity and ownership.
 * Offers() has to register its storage asset before a test calls NativeAds.
 */
using AdvertisingSystem;
using DataBaseSystem;
using Marketplace;

namespace GameTests.Economy;

public class ProductTableTests : ShopTest
{
    /// <summary>
    /// Product b carries a variation with its own id and price for the lookup test. The cost
    /// format, cooldown and item id of a are values the server copy must leave alone.
    /// </summary>
    protected override List<MarketItem> Products() =>
    [
        new() { id = "a", itemId = "skin_a", cost = 10, costFormat = "{0} c", activateCooldown = 1, action = "add;1" },
        new() { id = "b", itemId = "skin_b", cost = 20, itemVariations = [new MarketItem { id = "b_gold", itemId = "skin_b", cost = 99 }] },
        new() { id = "c", itemId = "skin_c", cost = 30 },
    ];

    /// <summary>
    /// One case per entry: a full change of a, a second a whose 999 is ignored because the first
    /// one wins, a c whose discount is not a number, and an id the table lacks.
    /// </summary>
    private const string Server = """
        {"marketItems": [
          {"id": "a", "cost": 15, "costType": 3, "discountInfo": "12", "discountTime": 5, "sortID": 7, "_displayName": "Server A",
           "_description": "d", "action": "add;2", "inversedAction": "remove;2", "costFormat": "x{0}", "activateCooldown": 9, "itemId": "skin_c"},
          {"id": "a", "cost": 999},
          {"id": "c", "cost": 31, "discountInfo": "gratis"},
          {"id": "new", "cost": 1}
        ]}
        """;

    [Fact]
    public void A_server_copy_changes_prices_texts_and_actions_of_built_in_products_only()
    {
        DBExtensions.TryRegisterStorageData(Server, "Marketplace.MarketplaceItems");
        var items = MarketplaceItems.Items;
        Assert.Equal(["a", "b", "c"], items.Select(p => p.id));
        var a = items[0];
        Assert.Equal((15, CostType.ad, "12", 5.0, 7, "Server A", "d", "add;2", "remove;2"),
            (a.cost, a.costType, a.discountInfo, a.discountTime, a.sortID, a._displayName, a._description, a.action, a.inversedAction));
        Assert.Equal(("{0} c", 1.0, "skin_a"), (a.costFormat, a.activateCooldown, a.itemId));
        // The unreadable discount "gratis" rejects the whole entry, so its cost of 31 is not taken
        // over either.
        Assert.Equal(30, items[2].cost);
        Assert.Contains(Logged(Engine.Diagnostics.LogLevel.Error), l => l.Contains("Server product c", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_table_that_does_not_read_is_ignored_with_a_log_line()
    {
        // Broken in two ways: a word as cost, and missing closing brackets.
        DBExtensions.TryRegisterStorageData("{\"marketItems\": [{\"id\": \"a\", \"cost\": \"ten\"}", "Marketplace.MarketplaceItems");
        Assert.Equal(10, MarketplaceItems.GetBaseProduct("a")!.cost);
        Assert.NotEmpty(Logged(Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void Lookups_find_products_and_variations()
    {
        Assert.Equal("c", MarketplaceItems.GetByItemId("skin_c")!.id);
        Assert.Null(MarketplaceItems.GetProduct("b_gold", false));
        Assert.Equal(99, MarketplaceItems.GetProduct("b_gold", true)!.cost);
        Assert.Equal(20, MarketplaceItems.GetProduct("b", true)!.cost);
    }

    /// <summary>
    /// The text before the semicolon names the shop product, the text after it is the discount.
    /// "a;7" sells at 7; with nothing after the semicolon the price stays 10. The item id comes
    /// from the offer, not from product a.
    /// </summary>
    [Theory]
    [InlineData("a", "a", "", 10)]
    [InlineData("a;7", "a", "7", 7)]
    [InlineData("a;", "a", "", 10)]
    public void An_offer_is_sold_as_the_shop_product_it_names(string productInfo, string id, string discount, int price)
    {
        var product = new AddInfo { id = "o", itemId = "skin_b", action = "add;1", productInfo = productInfo }.GenerateProduct()!;
        Assert.Equal((id, "skin_b", discount, price), (product.id, product.itemId, product.discountInfo, (int)product.CalculatedPrice));
        Assert.Null(new AddInfo { id = "o", itemId = "skin_b", productInfo = "unknown;0" }.GenerateProduct());
    }

    private void Offers(params AddInfo[] ads) =>
        AddAsset(NativeAdsStorage.Path, new NativeAdsStorage
        {
            adGroups = [new AddInfo { id = "case_a", itemId = "kit_a", productInfo = "a" }],
            ads = [.. ads],
        });

    [Fact]
    public void One_offer_per_rarity_lowest_first_of_items_not_owned()
    {
        // Puts skin_a and skin_b in one rarity and skin_c in a higher one, so their three offers
        // give two results. The offer "free" names a product the table lacks and gives none.
        foreach (var item in Customization.TotalItemsStorage.Items)
            item.rarity = item.id switch { "skin_a" or "skin_b" => 0, "skin_c" => 2, _ => item.rarity };
        Offers(new AddInfo { id = "o1", itemId = "skin_a", productInfo = "a" }, new AddInfo { id = "o2", itemId = "skin_b", productInfo = "b" },
            new AddInfo { id = "o3", itemId = "skin_c", productInfo = "c" }, new AddInfo { id = "free", itemId = "item_knife", productInfo = "nothing" });
        NativeAds.Random = new Random(3);
        var offers = NativeAds.GenerateMultipleAdds()!;
        Assert.Equal(2, offers.Count);
        Assert.Contains(offers[0].id, new[] { "o1", "o2" });
        Assert.Equal("o3", offers[1].id);
        // Owning skin_c leaves its rarity without an offer, so one result remains.
        Customization.CustomizationMain.AddItem("skin_c", 1, "skin", Utility.SavePriority.NotImportant);
        Assert.Single(NativeAds.GenerateMultipleAdds()!);
        // The pick is random, so 20 draws are checked instead of one.
        Assert.DoesNotContain(Enumerable.Range(0, 20).Select(_ => NativeAds.GenerateAdd()?.id), id => id is "o3" or "free");
    }

    [Fact]
    public void A_retired_or_empty_group_is_not_shown()
    {
        Offers(new AddInfo { id = "o1", itemId = "item_knife", productInfo = "a" });
        Assert.Equal("case_a", NativeAds.GenerateAdGroup()!.id);
        Assert.Equal(["o1"], NativeAds.GroupOffers(NativeAds.GenerateAdGroup()!).Select(o => o.id));
        // Owning the knife takes away the group's one offer, so the group itself is no longer
        // returned.
        Customization.CustomizationMain.AddItem("item_knife", 1, "handsitem", Utility.SavePriority.NotImportant);
        Assert.Null(NativeAds.GenerateAdGroup());
        Assert.False(NativeAds.TryShowGroup(0));
    }

    [Fact]
    public void A_plain_item_counts_as_equipped_only_when_selected()
    {
        var skin = Customization.TotalItemsStorage.GetItem("skin_a", true, false)!;
        Customization.CustomizationMain.AddItem("skin_a", 1, "skin", Utility.SavePriority.NotImportant);
        Assert.False(NativeAds.CheckIsKitEquiped(skin));
        Customization.CustomizationMain.EquipItem(skin, false);
        Assert.True(NativeAds.CheckIsKitEquiped(skin));
    }
}
