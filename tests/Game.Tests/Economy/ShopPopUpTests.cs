/*
 * Covers the shop's buttons, prices and product lists on the small economy that ShopTest sets up.
 * Some tests call static helpers of ZelkMarketplaceUI and MarketplaceUI and read the buttons or
 * products they return. The buy button test runs a real purchase, so it needs Settle before it
 * checks the log and the balance. The failed-purchase test uses RecordingShop, which notes each
 * request without carrying it out, so the test decides when a purchase succeeds.
 */
using Customization;
using Engine.Objects;
using Marketplace;
using UI.Messages;

namespace GameTests.Economy;

public class ShopPopUpTests : ShopTest
{
    private static SectionItem Catalogue(string id) => TotalItemsStorage.GetItem(id, true, false)!;

    [Theory]
    [InlineData("case_a", "Open")]
    [InlineData("soft_case", "Open")]
    [InlineData("kit_a", "Equip")]
    [InlineData("skin_a", "Equip")]
    [InlineData("item_scope", "OK")]
    [InlineData("soft", "OK")]
    [InlineData("energy_unlim", "OK")]
    public void A_reward_pop_up_offers_what_applies_and_can_always_be_closed(string id, string buttons)
    {
        // With no buttons passed in, they follow from the item: cases give Open, the kit and the
        // skin give Equip, and the other rows fall back to OK, so there is a way to close each
        // one.
        Assert.Equal(buttons, string.Join(" ", ZelkMarketplaceUI.RewardButtons(Catalogue(id), null, false).Select(b => b.name)));
        var again = new MessageButton("Spin Again", null, true);
        // A button passed in with the flag set to true stands alone: no Open, Equip or OK is added
        // to it.
        Assert.Equal(["Spin Again"], ZelkMarketplaceUI.RewardButtons(Catalogue(id), [again], true).Select(b => b.name));
    }

    [Fact]
    public void A_buy_button_shows_its_price_and_buys_its_own_product()
    {
        // The cost is 50 but discountInfo holds 35, so the label has to read "35 coins" once
        // costFormat is filled in.
        var discounted = new MarketItem { id = "d", itemId = "skin_b", action = "add;1", cost = 50, discountInfo = "35", costFormat = "{0} coins" };
        var button = ZelkMarketplaceUI.GenerateBuyButton(discounted, p => Events.Add("ok " + p.id), null, checkExisting: true);
        Assert.Equal(ZelkMarketplaceUI.Accent + "Buy</Color> 35 coins", button.name);
        Assert.Equal("TryGenerate", button.optionalActionMessages.Single().methodName);
        button.messageDelegate!();
        // The purchase ends after a 0.1 s wait; without these frames the callback would not yet
        // have written to Events.
        Settle();
        Assert.Equal(["ok d"], Events);
        Assert.Equal(65, Soft);
        // skin_b is owned by now, so checkExisting turns the same product's button into Equip and
        // drops the price.
        Assert.Equal(ZelkMarketplaceUI.Accent + "Equip</Color>", ZelkMarketplaceUI.GenerateBuyButton(discounted, null, null, checkExisting: true).name);
        Assert.Equal("", new MarketItem { costType = CostType.ad }.CalculatedCostFormated);
        Assert.Equal("rewarded_video", ZelkMarketplaceUI.CostIconName(Product("ad_coins")));
    }

    [Fact]
    public void Short_of_coins_the_shop_offers_the_pack_then_the_product_again()
    {
        // The table already holds ad_coins, which gives 100 for an ad; the test expects this pack
        // of 500 to be offered for the product costing 300.
        MarketplaceItems.Storage!.marketItems.Add(new MarketItem { id = "coins", itemId = "soft", action = "add;500", costType = CostType.ad });
        var screen = new GameObject("shop").AddComponent<RecordingShop>();
        Host.RunFrames(1);
        var dear = new MarketItem { id = "dear", itemId = "skin_b", action = "add;1", cost = 300 };
        screen.OnFailedPurchase(dear);
        Assert.Equal("coins", screen.Asked.Single().Product.id);
        Assert.Equal("Not enough money!", screen.Asked.Single().Parameters![1]);
        // Plays the part of a finished pack purchase: the recorded callback has to ask for the
        // dear product again, which adds the second entry.
        screen.Asked.Single().OnSuccess!(screen.Asked.Single().Product);
        Assert.Equal(["coins", "dear"], screen.Asked.Select(a => a.Product.id));
        Assert.Same(screen, MarketplaceUI.Instance);
    }

    [Fact]
    public void A_tab_lists_its_products_in_table_order_and_hides_owned_ones_marked_so()
    {
        var table = MarketplaceItems.Storage!.marketItems;
        table.Clear();
        table.Add(new MarketItem { id = "rifle", itemId = "item_rifle", hideIfExist = true });
        table.Add(new MarketItem { id = "kit", itemId = "kit_a" });
        table.Add(new MarketItem { id = "knife", itemId = "item_knife" });
        table.Add(new MarketItem { id = "old", itemId = "skin_old" });
        Assert.Equal(["rifle", "kit", "knife"], MarketplaceUI.SectionProducts("case_a").Select(p => p.id));
        CustomizationMain.AddItem("item_rifle", 1, "handsitem", Utility.SavePriority.NotImportant);
        CustomizationMain.AddItem("item_knife", 1, "handsitem", Utility.SavePriority.NotImportant);
        // Rifle and knife are both owned now, but only the rifle sets hideIfExist, so the knife
        // stays listed.
        Assert.Equal(["kit", "knife"], MarketplaceUI.SectionProducts("case_a").Select(p => p.id));
        // Two section names joined by a semicolon are not split here and match no product.
        Assert.Empty(MarketplaceUI.SectionProducts("case_a;kits"));
    }

    private sealed class RecordingShop : ZelkMarketplaceUI
    {
        public readonly List<(MarketItem Product, MarketplaceDelegate? OnSuccess, object[]? Parameters)> Asked = [];

        /// <summary>
        /// Does not call the base method, so no coins move and onSuccess runs only when a test
        /// invokes it.
        /// </summary>
        public override void TryBuyItem(MarketItem info, MarketplaceDelegate? onSuccess, MarketplaceDelegate? onFailed, object[]? messageParameters) =>
            Asked.Add((info, onSuccess, messageParameters));
    }
}
