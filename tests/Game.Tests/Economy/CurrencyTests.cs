/*
 * Checks currency balances from reading and clamping to timed growth, named spending and merging
 * server settings. Most tests set a balance, move the server clock or run frames with a
 * CurrencySystemSingltone in the scene, then compare the balance with the saved record. Growth for
 * time away is measured from the last save to the server's time, so the order of saving,
 * ServerTimeArrives and RunFrames is part of each case. A frame lasts 0.02 seconds, so 50 frames
 * make one second. Watch collects what the displays receive, and Shop collects the refill offers
 * made when a payment is refused.
 */
using Customization;
using DataManagingSystem;
using Engine.Objects;
using GlobalEventSystem;
using Helpers;
using Marketplace;
using Utility;

namespace GameTests.Economy;

public class CurrencyTests : EconomyTest
{
    /// <summary>
    /// The latest text sent to each watched id. Earlier values are overwritten, and an id that has
    /// received nothing has no entry, so reading it throws.
    /// </summary>
    private readonly Dictionary<string, string> shown = [];

    /// <summary>
    /// A receiver that turns the float, string and bool forms of a change into text, so a test can
    /// compare them through one dictionary.
    /// </summary>
    private sealed class Display : DataChangeResiever
    {
        public Action<string>? Seen;

        /// <summary>
        /// The invariant culture keeps the text the same on machines that write decimals with a
        /// comma.
        /// </summary>
        public override void DataChanged(float data) => Seen?.Invoke(data.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public override void DataChanged(string data) => Seen?.Invoke(data);

        public override void DataChanged(bool data) => Seen?.Invoke(data ? "true" : "false");
    }

    private void Watch(params string[] ids)
    {
        foreach (var id in ids)
        {
            var d = new GameObject("display " + id).AddComponent<Display>();
            d.id = id;
            d.Seen = v => shown[id] = v;
            DataManager.RegisterResiever(d);
        }
    }

    /// <summary>
    /// Catch-up and growth run from this component, so without it the frames pass and no balance
    /// grows.
    /// </summary>
    private CurrencySystemSingltone Driver() => new GameObject("currency driver").AddComponent<CurrencySystemSingltone>();

    /// <summary>
    /// Energy is held to 0..30: 28 + 5 = 33 becomes 30, and 3 - 5 = -2 becomes 0. Soft has a
    /// maximum of 0, which means no upper limit, so 1,000,100 stands, and a sum beyond int stops at
    /// 2147483647 instead of wrapping. The ad currency has no row in the table: its amount is saved
    /// as "7" but still reads as 0.
    /// </summary>
    [Theory]
    [InlineData(CostType.energy, 28, CurrencyUpdateType.Add, 5, 30, "30")]
    [InlineData(CostType.energy, 3, CurrencyUpdateType.Add, -5, 0, "0")]
    [InlineData(CostType.energy, 3, CurrencyUpdateType.Replace, 99, 30, "30")]
    [InlineData(CostType.soft, 100, CurrencyUpdateType.Add, 1_000_000, 1_000_100, "1000100")]
    [InlineData(CostType.soft, 100, CurrencyUpdateType.Add, int.MaxValue, int.MaxValue, "2147483647")]
    [InlineData(CostType.ad, 0, CurrencyUpdateType.Add, 7, 0, "7")]
    public void Balances_are_clamped_to_their_row_and_saved(CostType type, int start, CurrencyUpdateType how, int value, int balance, string saved)
    {
        // Skipped when the balance is already right, so those cases begin without a stored record
        // and add to the table's starting value.
        if (start != CurrencyMain.GetCurrency(type)) CurrencyMain.UpdateCurrency(type, CurrencyUpdateType.Replace, start, SavePriority.NoSync);
        CurrencyMain.UpdateCurrency(type, how, value, SavePriority.NotImportant);
        Assert.Equal(balance, CurrencyMain.GetCurrency(type));
        Assert.Equal(saved, Info(CurrencyMain.Id(type)));
    }

    [Fact]
    public void A_fresh_profile_reads_its_starting_balances_and_a_stored_one_out_of_bounds_is_clamped()
    {
        Assert.Equal(100, CurrencyMain.GetCurrency(CostType.soft));
        Assert.Equal(30, CurrencyMain.GetCurrency(CostType.energy));
        SavingStorage.Save(new SaveContainer("energy", "500"), SavePriority.NoSync, false);
        // The record was written past CurrencyMain, so the balance has to be marked dirty before
        // it is read again; the stored 500 then clamps to 30.
        CurrencyMain.SetDirty(true);
        Assert.Equal(30, CurrencyMain.GetCurrency(CostType.energy));
    }

    [Theory]
    // Seconds away, rule, added by the catch-up, timer left.
    [InlineData(1850, false, 3, 50f)]
    [InlineData(599, false, 0, 599f)]
    [InlineData(1850, true, 0, 0f)]
    [InlineData(-120, false, 0, -120f)]
    public void The_catch_up_pays_whole_cooldowns_of_the_time_away_and_carries_the_rest(int away, bool onlyInGame, int added, float timer)
    {
        CurrencyMain.CurrenciesInfos[CostType.energy].changes[0].updateOnlyInGame = onlyInGame;
        // This save marks the moment the player left, at Start on the device clock, so it has to
        // come before the server time arrives.
        CurrencyMain.UpdateCurrency(CostType.energy, CurrencyUpdateType.Replace, 10, SavePriority.NotImportant);
        ServerTimeArrives(Start.AddSeconds(away));
        var driver = Driver();
        Host.RunFrames(1);
        var rule = CurrencyMain.CurrenciesInfos[CostType.energy].changes[0];
        Assert.Equal(10 + added, CurrencyMain.GetCurrency(CostType.energy));
        // Plus the frame or two the clock and the rule have run since.
        Assert.InRange(rule.timer, timer, timer + 0.1f);
        // Further frames must not pay the same time away again.
        Host.RunFrames(3);
        Assert.Equal(10 + added, CurrencyMain.GetCurrency(CostType.energy));
        _ = driver;
    }

    [Fact]
    public void The_catch_up_waits_for_the_server_clock_and_is_not_paid_by_a_device_clock_moved_on()
    {
        CurrencyMain.UpdateCurrency(CostType.energy, CurrencyUpdateType.Replace, 10, SavePriority.NotImportant);
        // Three days are 432 cooldowns, enough to fill the balance from 10 to 30 if the device
        // clock were believed.
        ServerTimePinger.DeviceUtcNow = () => Start.AddDays(3);
        Driver();
        Host.RunFrames(5);
        Assert.Equal(10, CurrencyMain.GetCurrency(CostType.energy));
        // A boot save before the server answers must not shorten the time away either.
        SavingStorage.Save(new SaveContainer("other", "1"), SavePriority.NoSync, false);
        // Counted from the first save at Start, 1200 seconds are two cooldowns, so 10 becomes 12.
        ServerTimeArrives(Start.AddSeconds(1200));
        Host.RunFrames(1);
        Assert.Equal(12, CurrencyMain.GetCurrency(CostType.energy));
    }

    /// <summary>
    /// Stands for any component that saves in its Start, before the server time is known.
    /// </summary>
    private sealed class SaveOnStart : Behaviour
    {
        protected override void Start() => SavingStorage.Save(new SaveContainer("started", "1"), SavePriority.NoSync, false);
    }

    [Fact]
    public void A_save_made_as_the_game_starts_does_not_shorten_the_time_away()
    {
        CurrencyMain.UpdateCurrency(CostType.energy, CurrencyUpdateType.Replace, 10, SavePriority.NotImportant);
        ServerTimePinger.DeviceUtcNow = () => Start.AddSeconds(1800);
        var services = new GameObject("services");
        // Kept inactive while the components are added, so that both start on the same activation
        // with the saving one placed ahead of the currency system.
        services.SetActive(false);
        services.AddComponent<SaveOnStart>();
        services.AddComponent<CurrencySystemSingltone>();
        services.SetActive(true);
        Host.RunFrames(1);
        ServerTimeArrives(Start.AddSeconds(1800));
        Host.RunFrames(1);
        // 1800 / 600 = 3 cooldowns, counted from the save at Start. If the save made at 1800
        // seconds were used instead, the time away would be zero and the balance would stay 10.
        Assert.Equal(13, CurrencyMain.GetCurrency(CostType.energy));
    }

    [Fact]
    public void Running_time_grows_the_balance_and_the_countdown_stops_at_the_maximum()
    {
        Watch("energy", "energy_growth");
        ServerTimeArrives(Start);
        // Shortened to one second, so each run of 50 frames is worth one unit.
        CurrencyMain.CurrenciesInfos[CostType.energy].changes[0].cooldown = 1;
        CurrencyMain.UpdateCurrency(CostType.energy, CurrencyUpdateType.Replace, 28, SavePriority.NotImportant);
        Driver();
        Host.RunFrames(2);
        // Less than one second is left after two frames, and the text shows whole seconds.
        Assert.Equal("00:00", shown["energy_growth"]);
        Host.RunFrames(50);
        Assert.Equal(29, CurrencyMain.GetCurrency(CostType.energy));
        Assert.Equal("29", shown["energy"]);
        Host.RunFrames(50);
        Assert.Equal(30, CurrencyMain.GetCurrency(CostType.energy));
        var last = shown["energy_growth"];
        // 60 frames are 1.2 seconds, longer than a cooldown, so a countdown still running at the
        // maximum would have changed its text.
        Host.RunFrames(60);
        Assert.Equal(last, shown["energy_growth"]);
        Assert.Equal("30", Info("energy"));
    }

    [Fact]
    public void A_resume_catches_up_once_per_rule_and_a_pause_changes_nothing()
    {
        ServerTimeArrives(Start);
        CurrencyMain.UpdateCurrency(CostType.energy, CurrencyUpdateType.Replace, 10, SavePriority.NotImportant);
        Driver();
        Host.RunFrames(1);
        // The event name must match this spelling exactly. The argument is true for a pause and
        // false for a resume.
        ges_Main.Call("AplicationPaused", [true]);
        Host.RunFrames(1);
        Assert.Equal(10, CurrencyMain.GetCurrency(CostType.energy));
        // 1300 seconds hold two cooldowns with 100 seconds over. The two frames after the resume
        // check that they are paid once: 10 + 2 = 12.
        Later(1300);
        ges_Main.Call("AplicationPaused", [false]);
        Host.RunFrames(2);
        Assert.Equal(12, CurrencyMain.GetCurrency(CostType.energy));
    }

    [Fact]
    public void The_unlimited_item_reads_the_maximum_and_its_display_goes_off_with_it()
    {
        Watch("energy_unlim");
        ServerTimeArrives(Start);
        CurrencyMain.UpdateCurrency(CostType.energy, CurrencyUpdateType.Replace, 5, SavePriority.NotImportant);
        CustomizationMain.AddItem("energy_unlim", 1, "other", SavePriority.NotImportant);
        Assert.Equal(30, CurrencyMain.GetCurrency(CostType.energy));
        Assert.Equal("true", shown["energy_unlim"]);
        // The change starts from the 30 that is read, not from the stored 5, so 29 is saved. The
        // balance still reads 30 until the item is removed, and then the 29 shows.
        CurrencyMain.UpdateCurrency(CostType.energy, CurrencyUpdateType.Add, -1, SavePriority.NotImportant);
        Assert.Equal("29", Info("energy"));
        Assert.Equal(30, CurrencyMain.GetCurrency(CostType.energy));
        CustomizationMain.RemoveItem("energy_unlim");
        Assert.Equal(29, CurrencyMain.GetCurrency(CostType.energy));
        Assert.Equal("false", shown["energy_unlim"]);
        CustomizationMain.AddItemForPeriod("energy_unlim", 1, 2, "other", SavePriority.NotImportant);
        // Makes the balance read again, now that the item is owned for a limited period instead of
        // for good.
        CurrencyMain.SetDirty(true);
        Assert.Equal(30, CurrencyMain.GetCurrency(CostType.energy));
    }

    /// <summary>
    /// Records each offer and calls neither callback, so the purchase stays open and cannot refill
    /// the balance behind the test's back.
    /// </summary>
    private sealed class Shop : MarketplaceUI
    {
        public readonly List<(MarketItem Product, object[] Info)> Offers = [];

        public override void TryBuyItem(MarketItem product, Action onSuccess, Action onFailed, object[] messageParameters) => Offers.Add((product, messageParameters));
    }

    /// <summary>
    /// PlayEnergy takes 1 and Buy50 takes 50, and the refusal text gives the balance against the
    /// price, as in "20/50". ResetSoft replaces, so 5 becomes 10 and not 15. An unknown id reports
    /// failure without an offer.
    /// </summary>
    [Theory]
    [InlineData("PlayEnergy", 3, true, 2, "")]
    [InlineData("PlayEnergy", 0, false, 0, "Not enough energy : 0/1")]
    [InlineData("Buy50", 20, false, 20, "Not enough money : 20/50")]
    [InlineData("Buy50", 50, true, 0, "")]
    [InlineData("ResetSoft", 0, true, 10, "")]
    [InlineData("ResetSoft", 5, true, 10, "")]
    [InlineData("Nope", 5, false, 5, "")]
    public void A_named_change_succeeds_or_offers_a_refill(string id, int balance, bool succeeds, int after, string offer)
    {
        ServerTimeArrives(Start);
        var shop = new GameObject("shop").AddComponent<Shop>();
        var refill = new MarketItem { id = "refill", itemId = "energy" };
        // Suggests the same product whatever is asked for, so the offer can be compared by
        // reference.
        MarketplaceMain.ProductSuggestion = (_, _) => refill;
        var type = id == "PlayEnergy" ? CostType.energy : CostType.soft;
        CurrencyMain.UpdateCurrency(type, CurrencyUpdateType.Replace, balance, SavePriority.NoSync);
        var results = new List<bool>();
        CurrencyDisposer.SDisposeCurrencyEvent(id, results.Add);
        // Comparing the whole list also checks that the callback runs exactly once.
        Assert.Equal([succeeds], results);
        Assert.Equal(after, CurrencyMain.GetCurrency(type));
        Assert.Equal(offer, shop.Offers.Count == 0 ? "" : (string)shop.Offers.Single().Info[1]);
        if (offer.Length > 0) Assert.Same(refill, shop.Offers.Single().Product);
    }

    [Fact]
    public void A_replace_is_checked_by_the_value_it_sets()
    {
        var results = new List<bool>();
        CurrencyMain.UpdateCurrency(CostType.energy, CurrencyUpdateType.Replace, 25, SavePriority.NoSync);
        // Setting 20 is within 0..30 even though 25 + 20 is not.
        CurrencyDisposer.DisposeCurrencyEvent(new DisposeEvent { currencyType = CostType.energy, updateType = CurrencyUpdateType.Replace, value = 20 }, results.Add);
        // 40 is above the maximum and is refused, leaving 20. UpdateCurrency differs here, since
        // it clamps a replacement to the bounds.
        CurrencyDisposer.DisposeCurrencyEvent(new DisposeEvent { currencyType = CostType.energy, updateType = CurrencyUpdateType.Replace, value = 40 }, results.Add);
        Assert.Equal([true, false], results);
        Assert.Equal(20, CurrencyMain.GetCurrency(CostType.energy));
    }

    [Fact]
    public void A_server_copy_changes_only_bounds_starts_growth_and_change_values()
    {
        // The local table is changed in place. Its rows are soft at index 0 and energy at index 1,
        // and the checks below rely on that order.
        var local = CurrencyStorage.Storage!;
        var server = new CurrencyStorage
        {
            currencies =
            [
                new CurrencyInfo { type = CostType.energy, value = 5, minValue = 1, maxValue = 50, sortId = 9, changes = [new CurrencyGrowth { id = "energy_growth", cooldown = 60, growth = 2, updateOnlyInGame = true }, new CurrencyGrowth { id = "new" }] },
                new CurrencyInfo { type = CostType.soft, minValue = 10, maxValue = 5 },
                new CurrencyInfo { type = CostType.ad, value = 1 },
            ],
            disposeEvents = [new DisposeEvent { id = "PlayEnergy", value = -2, currencyType = CostType.soft, updateType = CurrencyUpdateType.Replace }],
        };
        local.CompareLocalAndRemoteData(server);
        var energy = local.currencies[1];
        // Value and bounds come from the server, but the sort id stays at the local 1 and not the
        // server's 9.
        Assert.Equal((5, 1, 50, 1), (energy.value, energy.minValue, energy.maxValue, energy.sortId));
        Assert.Equal((60, 2, true), (energy.changes[0].cooldown, energy.changes[0].growth, energy.changes[0].updateOnlyInGame));
        // The growth rule "new" has no local match and is not added.
        Assert.Single(energy.changes);
        // The server's soft row has a minimum of 10 above its maximum of 5, so the row is passed
        // over as a whole.
        Assert.Equal((100, 0, 0), (local.currencies[0].value, local.currencies[0].minValue, local.currencies[0].maxValue));
        // The ad row exists on the server side alone, so there are still two currencies.
        Assert.Equal(2, local.currencies.Count);
        var play = local.disposeEvents[0];
        Assert.Equal((-2, CostType.energy, CurrencyUpdateType.Add), (play.value, play.currencyType, play.updateType));
    }

    [Fact]
    public void A_currency_table_from_the_backend_is_merged_at_its_first_read()
    {
        // The data must be registered before anything reads the table, because the merge happens
        // at that first read. The second argument names the storage type it belongs to.
        DataBaseSystem.DBExtensions.TryRegisterStorageData(
            "{\"currencies\":[{\"type\":2,\"value\":20,\"minValue\":0,\"maxValue\":40,\"changes\":[{\"id\":\"energy_growth\",\"cooldown\":300,\"growth\":1}]}],\"disposeEvents\":[{\"id\":\"PlayEnergy\",\"value\":-2}]}",
            "Marketplace.CurrencyStorage");
        // No balance is saved in this profile, so the merged starting value of 20 is what is read.
        Assert.Equal(20, CurrencyMain.GetCurrency(CostType.energy));
        Assert.Equal(40, CurrencyMain.CurrenciesInfos[CostType.energy].maxValue);
        Assert.Equal(300, CurrencyMain.CurrenciesInfos[CostType.energy].changes[0].cooldown);
        Assert.Equal(-2, CurrencyStorage.Storage!.disposeEvents[0].value);
    }
}
