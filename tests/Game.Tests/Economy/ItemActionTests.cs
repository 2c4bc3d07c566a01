/*
 * Runs item action texts such as "add;5" or "remove;1;pack" and checks the records they leave. Act
 * wraps a text in a SectionItemBase and hands it to MainVornManager.ParseAction; Records then
 * gives the resulting items and balances as one string, which the tests compare. Rejected texts
 * must leave that string unchanged and write a log line. Further tests cover registered CallEvent
 * operations, rewards and the order of steps in a purchase.
 */
using Customization;
using Engine.Diagnostics;
using MapsSystem;
using Marketplace;
using Utility;

namespace GameTests.Economy;

public class ItemActionTests : EconomyTest
{
    public ItemActionTests() => ServerTimeArrives(Start);

    /// <summary>Runs each "|"-separated text on <paramref name="itemId"/>; a text starting with "~" runs as the inverse.</summary>
    private static void Act(string itemId, string texts)
    {
        foreach (var text in texts.Split('|'))
        {
            // The text goes into one of the two action fields and the other stays empty, so a run
            // that read the wrong field would find nothing to do.
            var inversed = text.StartsWith('~');
            var entry = new SectionItemBase { id = itemId, itemId = itemId, action = inversed ? "" : text, inversedAction = inversed ? text[1..] : "" };
            MainVornManager.ParseAction(entry, SavePriority.NotImportant, inversed);
        }
    }

    /// <summary>
    /// Balances appear as totals: "add;5" on 100 soft gives 105. Timed adds go to one "_temp"
    /// record that keeps count 1 and moves its end date. A side item comes along once: adding
    /// skin_side again with if_not_exist changes nothing, and the inverse "remove" takes both away.
    /// For a pack, "add;3" still grants one of each row.
    /// </summary>
    [Theory]
    [InlineData("soft", "add;5", "soft=105")]
    [InlineData("energy", "add;-3", "energy=27")]
    [InlineData("skin_a", "add;5", "skin_a=5[skin]")]
    [InlineData("skin_a", "padding;2", "skin_a=2[skin]")]
    [InlineData("skin_a", "add;1;24;ForPeriod|add;1;48;ForPeriod", "skin_a_temp=1;3/8/2026 4:05:06 PM[skin,temporary]")]
    [InlineData("skin_a", "add;1;3/9/2026 4:05:06 PM;UntilDate", "skin_a_temp=1;3/9/2026 4:05:06 PM[skin,temporary]")]
    [InlineData("skin_side", "add;1", "skin_side=1[skin] item_pistol=1[handsitem]")]
    [InlineData("skin_side", "add;1|add;1;if_not_exist", "skin_side=1[skin] item_pistol=1[handsitem]")]
    [InlineData("skin_side", "add;1|~remove", "")]
    [InlineData("skin_side", "gift", "item_pistol=1[handsitem]")]
    [InlineData("skin_a", "add;3|remove", "")]
    [InlineData("skin_a", "add;3|remove;2", "skin_a=1[skin]")]
    [InlineData("skin_a", "remove;1;if_exist", "")]
    [InlineData("case_a", "add;3;pack", "item_knife=1[handsitem] item_rifle=1[handsitem] case_a=1[lootbox] kit_a=1[kit]")]
    [InlineData("case_a", "add;1;pack|remove;1;pack", "")]
    public void An_action_text_leaves_its_records(string itemId, string texts, string records)
    {
        Act(itemId, texts);
        Assert.Equal(records, Records());
    }

    /// <summary>
    /// Covers amounts that are missing, not numeric or at the int maximum, periods and dates that
    /// do not parse, an unknown item, and items whose side item is bad or loops.
    /// </summary>
    [Theory]
    [InlineData("skin_a", "add;x")]
    [InlineData("skin_a", "add")]
    [InlineData("skin_a", "add;2147483647")]
    [InlineData("skin_a", "remove;two")]
    [InlineData("skin_a", "add;1;soon;ForPeriod")]
    [InlineData("skin_a", "add;1;NaN;ForPeriod")]
    [InlineData("skin_a", "add;1;someday;UntilDate")]
    [InlineData("energy", "add;many")]
    [InlineData("energy_unlim", "add;1;oops;ForPeriod")]
    [InlineData("nope", "add;1")]
    [InlineData("skin_badside", "add;1")]
    [InlineData("skin_loop", "add;1")]
    public void A_malformed_action_is_logged_and_changes_nothing(string itemId, string text)
    {
        // Gives the comparison a record to lose; with an empty inventory, a text that wiped
        // everything would pass unnoticed.
        Act("skin_c", "add;1");
        var before = Records();
        Act(itemId, text);
        Assert.Equal(before, Records());
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("[ParseAction] Skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_currency_row_of_a_pack_goes_to_the_wallet_not_into_an_item_record()
    {
        // The pack's soft row raises the balance from 100 to 101, while the case itself becomes a
        // lootbox record. The later "add;4" builds on the same balance, 105.
        Act("soft_case", "add;1;pack");
        Assert.Equal("soft=101 soft_case=1[lootbox]", Records());
        Assert.Equal(101, CurrencyMain.GetCurrency(CostType.soft));
        Act("soft", "add;4");
        Assert.Equal(105, CurrencyMain.GetCurrency(CostType.soft));
    }

    [Fact]
    public void CallEvent_runs_only_registered_operations()
    {
        AddItemForPeriodThatHasEnded();
        // For CallEvent the entry's id names the class and the second part of the action names the
        // operation. This pair is registered, and running it clears the expired item.
        var registered = new SectionItemBase { id = "Customization.CustomizationMain", itemId = "skin_a", action = "CallEvent;UpdateTemporaryItems" };
        MainVornManager.ParseAction(registered, SavePriority.NotImportant, false);
        Assert.Equal("", Records());

        CustomizationMain.AddItem("skin_a", 1, "skin", SavePriority.NotImportant);
        // Neither existing classes nor an unknown operation on a registered class gets through:
        // the skin record survives, and each of the three attempts logs one line.
        foreach (var (cls, op) in new[] { ("Utility.SavingStorage", "RemoveAll"), ("Engine.Storage.Preferences", "DeleteAll"), ("Customization.CustomizationMain", "Nope") })
        {
            MainVornManager.ParseAction(new SectionItemBase { id = cls, action = "CallEvent;" + op }, SavePriority.NotImportant, false);
            Assert.Equal("skin_a=1[skin]", Records());
        }
        Assert.Equal(3, Logged(LogLevel.Error).Count(l => l.Contains("item actions may not call", StringComparison.Ordinal)));

        var ran = 0;
        CallEventRegistry.Register("Tests.Hooks", "Count", () => ran++);
        MainVornManager.ParseAction(new SectionItemBase { id = "Tests.Hooks", action = "CallEvent;Count" }, SavePriority.NotImportant, false);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_reward_of_experience_grants_nothing_and_others_are_added()
    {
        // The exp item has type other, so its reward comes back with a display name but leaves no
        // record; the currency reward is added, 100 + 7. An id absent from this table gives null.
        AddAsset(TotalItemsStorage.Path, new TotalItemsStorage { items = [Item("exp", SectionItemType.other), Item("soft", SectionItemType.currency)] });
        var exp = MainVornManager.RewardParse(new RewardInfo { itemId = "exp", ammount = 100 }, true);
        Assert.Equal("+ 100 exp", exp!.displayName);
        Assert.Equal("", Records());
        MainVornManager.RewardParse(new RewardInfo { itemId = "soft", ammount = 7 }, true);
        Assert.Equal("soft=107", Records());
        Assert.Null(MainVornManager.RewardParse(new RewardInfo { itemId = "gone", ammount = 1 }, true));
    }

    [Fact]
    public void A_daily_case_purchase_raises_its_event_before_its_action()
    {
        var order = new List<string>();
        // The listener takes the records at the moment of the event. Nothing after "event 24 "
        // means the purchased item had not been added yet; 24 is the activateCooldown value.
        GlobalEventSystem.ges_Main.AddListener("DailyCase", (data, _) => order.Add("event " + data[0] + " " + Records()));
        var manager = new Engine.Objects.GameObject("manager").AddComponent<MainVornManager>();
        manager.PurchaseDone(new MarketItem { id = "p", itemId = "daily_case", action = "add;1", activateCooldown = 24 });
        Assert.Equal(["event 24 "], order);
    }

    /// <summary>
    /// The item has to be added before the clock moves, so that its term is over while its record
    /// still exists.
    /// </summary>
    private void AddItemForPeriodThatHasEnded()
    {
        CustomizationMain.AddItemForPeriod("skin_a", 1, 1, "skin", SavePriority.NotImportant);
        Later(3600);
    }
}
