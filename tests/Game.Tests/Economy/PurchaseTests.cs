/*
 * Drives purchases through the shop's buying code and checks what is charged, granted, saved and
 * reported. Buy only starts a purchase; Settle lets it finish, after which Events holds "ok" or
 * "failed" with the product id, in the order the answers came. The figures rest on a starting
 * balance of 100 soft and 30 energy and on skin_a costing 40, so a changed fixture shifts many
 * expected values. Pack searches, cooldown dates and adverts are checked through the same static
 * shop state, which some tests replace or reset first.
 */
using System.Globalization;
using Engine.Storage;
using Marketplace;
using Utility;

namespace GameTests.Economy;

public class PurchaseTests : ShopTest
{
    /// <summary>
    /// <paramref name="timerHoursAgo"/> &lt; 0: no discount timer. The charge is the balance before
    /// minus after; −1 when the purchase fails.
    /// </summary>
    [Theory]
    [InlineData(10, "", 0, -1, false, 10, false, "10", 10)]
    [InlineData(10, "9.5", 0, -1, false, 9, true, "9.5", -1)]
    [InlineData(10, "9.5", 0, -1, false, 10, true, "9.5", 10)]
    [InlineData(10, "7", 0, -1, false, 7, true, "7", 7)]
    [InlineData(10, "free", 0, -1, false, 10, false, "10", 10)]
    [InlineData(10, "free", 0, -1, false, 9, false, "10", -1)]
    [InlineData(10, "-1", 0, -1, false, 10, false, "10", 10)]
    [InlineData(10, "5", 2, 1, false, 10, true, "5", 5)]
    [InlineData(10, "5", 2, 3, false, 10, false, "10", 10)]
    [InlineData(10, "5", 2, -1, false, 10, false, "10", 10)]
    [InlineData(10, "5", 2, 1, true, 10, false, "10", 10)]
    [InlineData(0, "", 0, -1, false, 0, false, "0", 0)]
    public void Prices_and_discounts_charge_exactly_what_is_shown(int cost, string discount, double hours, double timerHoursAgo, bool connectionProblems,
        int balance, bool discounted, string shown, int charged)
    {
        // With discountTime 0 a discount has no time limit and holds without a timer; with 2 hours
        // it counts only once the timer has started and only until those hours have passed.
        var product = new MarketItem { id = "p", itemId = "skin_a", action = "add;1", cost = cost, discountInfo = discount, discountTime = hours };
        if (timerHoursAgo >= 0)
        {
            // The timer starts at the current test time and the clock then moves on, so the order
            // matters. 1 hour is 3600 seconds, inside the 2-hour discount; 3 hours is 10800
            // seconds, past its end, and the full 10 is due.
            product.DiscountActivated = true;
            Later(timerHoursAgo * 3600);
        }
        // Set in both cases because the flag is static. When true it switches off a timed discount
        // that still has an hour to run, so the price goes back to 10.
        Helpers.StatesBasedActionController.ConnectionProblems = connectionProblems;
        // Replace sets the balance to the row's figure instead of adding it to the starting 100.
        CurrencyMain.UpdateCurrency(CostType.soft, CurrencyUpdateType.Replace, balance, SavePriority.NoSync);

        Assert.Equal(discounted, product.DiscountActivated);
        // The shown price keeps its fraction while the charge is a whole number rounded up: "9.5"
        // takes 10, so a balance of 9 fails and a balance of 10 ends at 0.
        Assert.Equal(shown, product.CalculatedCostFormated);
        Buy(product);
        Settle();
        Assert.Equal(charged < 0 ? ["failed p"] : ["ok p"], Events);
        // A failed purchase must leave the balance untouched, so the −1 marker is never
        // subtracted. A charge of 0 counts as success, which lets a free product be bought with an
        // empty balance.
        Assert.Equal(charged < 0 ? balance : balance - charged, Soft);
        Assert.Equal(charged >= 0, Customization.CustomizationMain.ItemExist("skin_a"));
    }

    /// <summary>
    /// The search takes the first pack in table order that covers the need, not the smallest: for
    /// 250, "500 300" gives 500. If none covers it the largest wins, and the earlier of two equals,
    /// so 1000 gives the 500 at index 1. A need of zero or less is met by the first pack.
    /// </summary>
    [Theory]
    [InlineData(250, "100 300 500", "300")]
    [InlineData(250, "500 300", "500")]
    [InlineData(1000, "100 500 500", "500#1")]
    [InlineData(0, "100 300", "100")]
    [InlineData(-5, "100 300", "100")]
    [InlineData(50, "", "")]
    public void The_pack_search_covers_the_shortfall_or_offers_the_largest(int need, string packs, string expected)
    {
        var table = MarketplaceItems.Storage!;
        table.marketItems.Clear();
        // These two grant far more than any need here but not soft currency, so a search that
        // ignored the item would return one of them. With no soft pack in the table the answer
        // must be null.
        table.marketItems.Add(new MarketItem { id = "energy_50", itemId = "energy", action = "add;5000" });
        table.marketItems.Add(new MarketItem { id = "unlim", itemId = "energy_unlim", action = "add;9999" });
        // The running index keeps ids distinct when two packs have the same amount, for example
        // "500#1" and "500#2".
        var i = 0;
        foreach (var amount in packs.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            table.marketItems.Add(new MarketItem { id = amount + "#" + i++, itemId = "soft", action = "add;" + amount, costType = CostType.ad });
        var pack = MarketplaceMain.GenerateSuitableProduct(need, CostType.soft);
        // The index is dropped when the expected text is a bare amount and kept otherwise. "500#1"
        // does not equal its own first part "500", so the whole id is compared, and that shows
        // which of the equal packs was chosen.
        Assert.Equal(expected, pack is null ? "" : pack.id.Split('#')[0] == expected ? expected : pack.id);
    }

    [Fact]
    public void The_pack_offered_for_a_product_covers_its_price_less_the_balance()
    {
        var table = MarketplaceItems.Storage!;
        // Removes the fixture's products so that only the packs added below can be chosen.
        table.marketItems.Clear();
        table.marketItems.Add(new MarketItem { id = "coins_50", itemId = "soft", action = "add;50", costType = CostType.ad });
        table.marketItems.Add(new MarketItem { id = "coins_200", itemId = "soft", action = "add;200", costType = CostType.ad });
        // The balance of 100 leaves 40 to find, which 50 covers. At a price of 151 the shortfall
        // is 51, one more than the small pack gives, so the next pack is needed.
        Assert.Equal("coins_50", MarketplaceMain.GenerateSuitableProduct(new MarketItem { id = "x", cost = 140 })!.id);
        Assert.Equal("coins_200", MarketplaceMain.GenerateSuitableProduct(new MarketItem { id = "x", cost = 151 })!.id);
    }

    [Fact]
    public void A_purchase_grants_before_its_success_and_listeners_are_told_in_order()
    {
        MarketplaceMain.ResetForTests();
        var a = new Listener(Events);
        var b = new Listener(Events);
        MarketplaceMain.RegisterListener(a);
        MarketplaceMain.RegisterListener(b);
        // The repeated registration must not add a second call: two listener lines are expected
        // below, not three.
        MarketplaceMain.RegisterListener(a);
        Buy(Product("skin_a"));
        // Nothing may be answered inside Buy itself; listeners and callbacks run only once the
        // purchase settles.
        Assert.Empty(Events);
        Settle();
        Assert.Equal(["listener skin_a", "listener skin_a", "ok skin_a"], Events);
        Assert.Equal(60, Soft);
    }

    [Fact]
    public void A_failing_grant_leaves_the_balance_and_the_save_as_they_were()
    {
        MarketplaceMain.RegisterListener(new Listener(Events, fails: true));
        // A text snapshot of the saved records, taken before the purchases so that any leftover
        // charge, grant or activation shows up as a difference.
        var before = Records();
        Buy(Product("skin_a"));
        Buy(Product("daily"));
        Settle();
        Assert.Equal(["listener skin_a", "failed skin_a", "listener daily", "failed daily"], Events);
        Assert.Equal(100, Soft);
        Assert.Equal(before, Records());
        // Checks the stored text as well as the records in memory. If nothing was ever written
        // under the key, the snapshot itself must have been empty.
        Assert.Equal(before, Preferences.HasKey(SavingStorage.PrefsKey) ? Records(SavingStorage.Parse(Preferences.GetString(SavingStorage.PrefsKey))) : "");
        // IsActivated is true when the product can be taken, not when it has been used. A failed
        // grant must therefore not start the cooldown.
        Assert.True(Product("daily").IsActivated);
    }

    [Fact]
    public void A_malformed_product_action_costs_nothing()
    {
        // The price of 30 is within the balance of 100, so only the amount "lots", which is not a
        // number, can make this purchase fail.
        Buy(new MarketItem { id = "broken", itemId = "skin_a", action = "add;lots", cost = 30 });
        Settle();
        Assert.Equal(["failed broken"], Events);
        Assert.Equal(100, Soft);
        Assert.False(Customization.CustomizationMain.ItemExist("skin_a"));
    }

    [Fact]
    public void Two_purchases_in_flight_each_answer_their_own_callbacks()
    {
        // Both purchases start before either settles. The prefixes differ, so an answer sent to
        // the wrong callbacks would show in Events.
        Buy(Product("skin_a"), "first ");
        Buy(new MarketItem { id = "dear", itemId = "skin_b", action = "add;1", cost = 1000 }, "second ");
        Settle();
        Assert.Equal(["first ok skin_a", "second failed dear"], Events);
        Assert.Equal(60, Soft);
    }

    [Fact]
    public void A_late_advert_reward_reaches_only_the_purchase_that_asked_for_it()
    {
        var advert = new LateAdvert();
        MarketplaceMain.RewardedAdvert = advert;
        Buy(Product("ad_coins"), "advert ");
        Settle();
        // The advert purchase is still waiting for its reward here, and it must neither block this
        // purchase nor be completed by it.
        Buy(Product("skin_a"), "skin ");
        Settle();
        // No Settle follows, so the grant and the success callback have to run within the reward
        // call.
        advert.Reward();
        Assert.Equal(["skin ok skin_a", "advert ok ad_coins"], Events);
        // 100 less 40 for the skin, plus 100 from the advert product.
        Assert.Equal(160, Soft);
    }

    [Fact]
    public void Without_an_ads_connector_an_advert_product_is_refused_and_free_of_nothing()
    {
        // No advert source is assigned in this test, so the product has to be refused, not handed
        // out without an advert.
        Buy(Product("ad_coins"));
        Settle();
        Assert.Equal(["failed ad_coins"], Events);
        Assert.Equal(100, Soft);
    }

    [Fact]
    public void The_dispatcher_refuses_a_product_in_its_cooldown_and_keeps_the_date_in_an_invariant_form()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting writes dates as day.month.year, so a date saved with the current
        // culture would not match the pattern below.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Buy(Product("daily"));
            Settle();
            Buy(Product("daily"));
            Settle();
            Assert.Equal(["ok daily", "failed daily"], Events);
            Assert.Equal("1", Info("daily_case"));
            // The record joins product id and date with "#". The date is UTC in round-trip form,
            // with seven fractional digits and a closing Z.
            Assert.Matches(@"^daily#2026-03-07T16:05:06\.\d{7}Z$", Info(MarketplaceMain.ActivationsRecord));
            // Hours are compared after rounding to three decimals, which leaves room for a
            // difference of a second or so.
            Assert.Equal(24, Product("daily").TimeToActivation.TotalHours, 3);

            // The cooldown has to outlast this reset. It still holds after 23 hours and is over
            // once 24 have passed.
            MarketplaceMain.ResetForTests();
            Later(23 * 3600);
            Assert.False(Product("daily").IsActivated);
            Later(3600);
            Assert.True(Product("daily").IsActivated);
            Assert.True(Product("skin_a").IsActivated);
        }
        finally
        {
            // Restored even when an assertion throws, so the German culture does not carry over
            // into later code.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void An_old_en_us_activation_date_still_reads_and_a_broken_entry_is_skipped()
    {
        // Entries are separated by "&", and id from date by "#". The first date is the time the
        // dispatcher test expects, written month first on a 12-hour clock.
        SavingStorage.Save(new SaveContainer(MarketplaceMain.ActivationsRecord, "daily#3/7/2026 4:05:06 PM&other#not a date"), SavePriority.NoSync, false);
        // A full 24 hours remain only if the old form is read month first and as the present test
        // time. The unreadable second entry must not cost the first one its cooldown.
        Assert.Equal(24, Product("daily").TimeToActivation.TotalHours, 3);
        Assert.Contains(Logged(Engine.Diagnostics.LogLevel.Error), l => l.Contains("other#not a date", StringComparison.Ordinal));
    }

    [Fact]
    public void A_purchase_charges_and_grants_in_one_save()
    {
        var saves = new SaveCounter();
        SavingStorage.RegisterListener(saves);
        Buy(Product("daily"));
        Buy(Product("skin_a"));
        Settle();
        Assert.Equal(["ok daily", "ok skin_a"], Events);
        // daily: its activation and the case; skin_a: the charge and the skin.
        Assert.Equal(2, saves.Count);
        // Single also fails if the balance was stored under two records. 100 less 40 leaves 60.
        Assert.Equal("soft=60", Records().Split(' ').Single(r => r.StartsWith("soft=", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_energy_price_is_charged_from_the_energy_balance()
    {
        // 30 less 12 leaves 18 energy, so the next product at 19 fails by one. That it fails also
        // shows that the 100 soft are not used to pay for it.
        Buy(new MarketItem { id = "boost", itemId = "skin_a", action = "add;1", costType = CostType.energy, cost = 12 });
        Buy(new MarketItem { id = "dear", itemId = "skin_b", action = "add;1", costType = CostType.energy, cost = 19 });
        Settle();
        Assert.Equal(["ok boost", "failed dear"], Events);
        Assert.Equal(18, CurrencyMain.GetCurrency(CostType.energy));
        Assert.Equal(100, Soft);
    }

    private sealed class SaveCounter : ISaveChangeListener
    {
        public int Count;

        public void SavesChanged(string info, SavePriority priority) => Count++;

        public bool CheckNull() => false;
    }

    /// <summary>
    /// Writes a save document as one comparable line, such as "soft=60", with filters in brackets
    /// when a record has some. The order of the records counts in a comparison.
    /// </summary>
    private static string Records(SavingStorage.TotalContainer document) =>
        string.Join(" ", document.saves.Select(s => s.id + "=" + s.info + (s.filters.Count > 0 ? "[" + string.Join(",", s.filters) + "]" : "")));

    /// <summary>
    /// Show only stores the reward callback, so a test decides when the advert ends. A second Show
    /// replaces the first callback, Reward throws if Show was never called, and onNotShown is never
    /// used.
    /// </summary>
    private sealed class LateAdvert : IRewardedAdvert
    {
        private Action? pending;

        public void Show(Action onRewarded, Action<string?> onNotShown) => pending = onRewarded;

        public void Reward() => pending!();
    }
}
