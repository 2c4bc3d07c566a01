/*
 * Plays out a map's deaths on an InGameAdsController and checks when a break falls due, whether an
 * offer popup or an interstitial fills it, and how the count of shown breaks is kept. The
 * constructor lays down remote values, a message canvas and one offer group; Controller() builds
 * the scene objects and runs the frame that starts them. Stored counts and owned items must
 * therefore be in place before Controller() is called. Tests then count deaths or set deathCount,
 * and read the popup, the fake screen and the stored number.
 */
using AdvertisingSystem;
using Customization;
using Engine.Objects;
using Engine.Storage;
using Engine.UI;
using Marketplace;
using Platform.Ads;
using UI.Messages;
using Utility;

namespace GameTests.Adverts;

/// <summary>The advert rules of a map: deaths to a break, offers every fifth slot, the shown-breaks count and "remove_ads".</summary>
public class AdvertRulesTests : AdvertTest
{
    private GameObject? notice;
    private GameObject? badge;

    public AdvertRulesTests()
    {
        // Three deaths make a break due, and a single shown break is enough to switch the discount
        // badges on.
        Remote(("ads_DeathsForAd", "3"), ("ads_AmmountBeforeDiscount", "1"));
        // The open-popup state is static, so a popup left by another test would read as an offer
        // here; Dispose clears it again for the next one.
        MessageManager.ResetForTests();
        var canvas = new GameObject("MessageCanvas", true, rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<MessageCanvasMarker>();
        // The popup template stays inactive and is registered under the name the shop uses for it,
        // which lets an offer open without real content.
        var template = new GameObject(ZelkMarketplaceUI.PopUpMulti, false, rect: true);
        template.AddComponent<InfoPopUP>();
        AddAsset(ZelkMarketplaceUI.PopUpMulti, template);
        // One offer group: "case_a", retired by owning kit_a, offering the knife.
        AddAsset(NativeAdsStorage.Path, new NativeAdsStorage
        {
            adGroups = [new AddInfo { id = "case_a", itemId = "kit_a", _displayName = "Kits", productInfo = "skin_a" }],
            ads = [new AddInfo { id = "o1", itemId = "item_knife", action = "add;1", productInfo = "skin_a" }],
        });
    }

    public override void Dispose()
    {
        MessageManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>A map's controller with an attempts text, one notice and one discount badge, started.</summary>
    private InGameAdsController Controller()
    {
        // The fields are filled between AddComponent and the frame below, so the controller starts
        // with its text, notice and badge already set.
        var go = new GameObject("adverts", true, rect: true);
        var c = go.AddComponent<InGameAdsController>();
        var text = new GameObject("attempts", false, rect: true);
        text.Transform.SetParent(go.Transform, false);
        c.nextAdInfo = text.AddComponent<Text>();
        notice = new GameObject("notice", true, rect: true);
        c.addsInfos.Add(notice);
        badge = new GameObject("badge", false, rect: true);
        var discount = go.AddComponent<DiscountUI>();
        discount.renderers = [badge];
        // The id equals the productInfo of the offer group above, which ties this badge to the
        // offered product.
        discount.localInfo = new MarketItem { id = "skin_a", itemId = "skin_a", cost = 40, discountInfo = "30" };
        c.discounts.Add(discount);
        Host.RunFrames(1);
        return c;
    }

    /// <summary>
    /// PlayerDied both counts the death and tries the break, so three calls can open a popup with
    /// no separate TryShowIntersistal.
    /// </summary>
    private void Die(InGameAdsController c, int times)
    {
        for (var i = 0; i < times; i++) c.PlayerDied();
    }

    /// <summary>
    /// Reads 0 when no break has been stored yet.
    /// </summary>
    private static int StoredShownAds => Preferences.HasKey(InGameAdsController.ShownAdsKey) ? Preferences.GetInt(InGameAdsController.ShownAdsKey) : 0;

    [Fact]
    public void Deaths_count_down_the_attempts_and_the_third_brings_the_break()
    {
        // No network is started: with no breaks shown yet the first slot is an offer, which needs
        // no loaded advert. The texts follow 3 - 1 = 2 and 3 - 2 = 1; the third death hides the
        // text, and the break sets the death count back to 0.
        var c = Controller();
        var texts = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            InGameAdsController.UpdateDeath();
            texts.Add(c.nextAdInfo!.Value);
            Assert.False(c.TryShowIntersistal(null));
        }
        Assert.Equal(["You have 2 attempts left!", "You have 1 attempts left!"], texts);
        Assert.True(c.nextAdInfo!.GameObject.ActiveSelf);
        InGameAdsController.UpdateDeath();
        Assert.False(c.nextAdInfo.GameObject.ActiveSelf);
        Assert.True(c.TryShowIntersistal(null));
        Assert.Equal(0, c.deathCount);
    }

    public enum Case { OfferSlot, OfferSlotNoGroup, InterstitialSlot, RemovedAds, NoInterstitial }

    /// <summary>
    /// The last two numbers are the controller's count and the stored one. The controller's rises
    /// by one at every due break, shown or not; the stored one follows only when something was
    /// shown. With RemovedAds 3 becomes 4 in memory but stays 3 in storage. Owning kit_a retires
    /// the only group, so slot 0 falls through to an interstitial.
    /// </summary>
    [Theory]
    [InlineData(Case.OfferSlot, 0, true, "offer", 1, 1)]
    [InlineData(Case.OfferSlotNoGroup, 0, true, "Interstitial", 1, 1)]
    [InlineData(Case.InterstitialSlot, 1, true, "Interstitial", 2, 2)]
    [InlineData(Case.RemovedAds, 3, false, "", 4, 3)]
    [InlineData(Case.NoInterstitial, 1, false, "", 2, 1)]
    public void A_due_break_is_an_offer_every_fifth_slot_else_an_interstitial(Case @case, int shownBefore, bool shown, string what, int shownAfter, int stored)
    {
        // The fill rate has to be set before the network starts, because the first loads begin
        // there.
        if (@case == Case.NoInterstitial) AdSettings.FillRate = 0;
        if (@case == Case.OfferSlotNoGroup) CustomizationMain.AddItem("kit_a", 1, "kit", SavePriority.NotImportant);
        if (@case == Case.RemovedAds) CustomizationMain.AddItem(AdsMain.RemoveAdsItem, 1, "other", SavePriority.NotImportant);
        StartNetwork();
        // Loads take 1000 ms, so an interstitial is held by now unless the fill rate is 0.
        Pass(1100);
        if (shownBefore > 0) Preferences.SetInt(InGameAdsController.ShownAdsKey, shownBefore);
        var c = Controller();
        // Makes the break due without calling PlayerDied, which would already have tried to show
        // it.
        c.deathCount = 3;
        Assert.Equal(shown, c.TryShowIntersistal(null));
        var seen = MessageManager.PopUpIsOpened ? "offer" : Screen.Up?.ToString() ?? "";
        Assert.Equal((what, shownAfter, stored), (seen, c.shownAdds, StoredShownAds));
    }

    [Fact]
    public void Regression_with_no_interstitial_to_show_the_offer_slot_still_comes_round()
    {
        AdSettings.FillRate = 0;
        StartNetwork();
        Pass(1100);
        Preferences.SetInt(InGameAdsController.ShownAdsKey, 1);
        var c = Controller();
        // The count starts at 1 and each failed break still moves it on: 2, 3, 4, 5. The next
        // break finds 5, a multiple of five, so it is an offer; showing it stores 6. Were failures
        // not counted, the slot would stay at 1 and no offer would come.
        for (var i = 0; i < 4; i++)
        {
            Die(c, 3);
            Assert.False(MessageManager.PopUpIsOpened);
        }
        Die(c, 3);
        Assert.True(MessageManager.PopUpIsOpened);
        Assert.Equal(6, StoredShownAds);
    }

    [Fact]
    public void Once_enough_breaks_were_shown_the_discount_badges_switch_on_also_at_every_later_start()
    {
        var c = Controller();
        Assert.False(badge!.ActiveSelf);
        Die(c, 3);
        Assert.True(MessageManager.PopUpIsOpened);
        Assert.Equal(1, StoredShownAds);
        Assert.True(badge.ActiveSelf);
        // The object is gone after a frame. Controller() then puts a new, inactive badge in the
        // field, so the last check can pass only through the stored count of 1, not through a
        // break in this run.
        EngineObject.Destroy(c.GameObject);
        Host.RunFrames(1);
        Restart();
        Controller();
        Assert.True(badge!.ActiveSelf);
    }

    [Fact]
    public void Buying_remove_ads_hides_the_advert_notices_at_the_purchase_result()
    {
        // The purchase needs both entries: the product with its price and action, and the item it
        // adds.
        MarketplaceItems.Storage!.marketItems.Add(new MarketItem { id = "remove_ads", itemId = AdsMain.RemoveAdsItem, action = "add;1", cost = 10 });
        TotalItemsStorage.Storage!.items.Add(new SectionItem { id = AdsMain.RemoveAdsItem, typeInfo = SectionItemType.other, displayName = "No adverts" });
        Controller();
        Assert.True(notice!.ActiveSelf);
        Buy(Product("remove_ads"));
        Settle();
        Assert.Equal(["ok remove_ads"], Events);
        // No new controller is built after the purchase, so the running one has to react to the
        // result itself.
        Assert.False(notice.ActiveSelf);
    }
}
