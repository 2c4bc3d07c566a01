/*
 * Sets up the data and clock that the economy tests share. The constructor fixes the device time,
 * creates the server clock and registers the catalogue, currency, drop and advert tables before a
 * test reads them. A test then calls ServerTimeArrives to give the clock its first answer and
 * Later to move it on, and reads the save back through Info, Tags and Records. The tables are
 * built anew for each test, so a test may change their records.
 */
using System.Globalization;
using Customization;
using GameTests.Backend;
using Helpers;
using Marketplace;
using Marketplace.Roulette;
using Utility;

namespace GameTests.Economy;

/// <summary>
/// The economy on the headless engine: a small catalogue, the currency table, the drop table, an
/// in-memory save and a server clock whose time the test sets and moves on.
/// </summary>
public abstract class EconomyTest : BackendTest
{
    /// <summary>
    /// Given in whole seconds and in UTC, so it survives the second-precise text that the fake
    /// server sends.
    /// </summary>
    protected static readonly DateTime Start = new(2026, 3, 7, 16, 5, 6, DateTimeKind.Utc);

    protected EconomyTest() : base(frame: 0.02f)
    {
        // Set ahead of the clock's creation, so nothing reads the real time of the machine.
        ServerTimePinger.DeviceUtcNow = () => Start;
        Pinger = Clock();
        AddAsset(TotalItemsStorage.Path, Catalogue());
        AddAsset(CurrencyStorage.Path, Currencies());
        AddAsset(RouletteStorage.Path, Drops());
        AddAsset(AdvertisingSystem.NativeAdsStorage.Path, new AdvertisingSystem.NativeAdsStorage());
    }

    protected ServerTimePinger Pinger { get; }

    /// <summary>The server answers the clock's request with <paramref name="at"/>.</summary>
    protected void ServerTimeArrives(DateTime at)
    {
        // The format has no fractions, so anything below a second in the given time is lost.
        Fake.Enqueue(at.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        Pinger.GetTime();
        // Frames must run for the answer to be handled. The wait is bounded, so a missing answer
        // fails here with a clear message instead of hanging.
        Assert.True(FrameUntil(() => Pinger.currentServerTime is not null, 50), "the server time did not arrive");
        // Drops the time that passed while waiting, so the server clock stands exactly at the
        // given moment and the remainders in the tests come out as computed.
        Pinger.localTimer = 0;
    }

    /// <summary>Moves the server clock on without running frames.</summary>
    protected void Later(double seconds) => Pinger.localTimer += seconds;

    /// <summary>
    /// The display name equals the id, so texts on screen can be compared with ids directly.
    /// </summary>
    protected static SectionItem Item(string id, SectionItemType type, params string[] sections) =>
        new() { id = id, typeInfo = type, belongedSection = [.. sections], displayName = id };

    /// <summary>
    /// Null means that there is no record, which differs from a record with an empty value.
    /// </summary>
    protected static string? Info(string id) => SavingStorage.TryGetValue(id)?.info;

    /// <summary>
    /// Gives an empty array both for a missing record and for one without tags.
    /// </summary>
    protected static string[] Tags(string id) => SavingStorage.TryGetValue(id)?.filters.ToArray() ?? [];

    /// <summary>Every record as "id=info[tags]" in save order.</summary>
    protected static string Records() =>
        string.Join(" ", SavingStorage.Data.saves.Select(s => s.id + "=" + s.info + (s.filters.Count > 0 ? "[" + string.Join(",", s.filters) + "]" : "")));

    private static TotalItemsStorage Catalogue()
    {
        // The kit holds two items, named in its render steps as "section/id".
        var kit = Item("kit_a", SectionItemType.kit, "case_a");
        kit.renderOptions.Add(new RenderOption
        {
            optionId = "kit",
            renderSteps = [new RenderStep { renderType = RenderType.ItemInfo, renderInfo = "skin/skin_b" }, new RenderStep { renderType = RenderType.ItemInfo, renderInfo = "handsitem/item_knife" }],
        });
        // Adding this skin also adds one pistol, and removing it takes the pistol away again.
        var withSide = Item("skin_side", SectionItemType.skin);
        withSide.onAddActions.Add(new ItemSelfAction { info = "item_pistol", action = "add;1" });
        withSide.onRemoveActions.Add(new ItemSelfAction { info = "item_pistol", action = "remove" });
        // "lots" is not a number, so this covers a side action whose amount cannot be parsed.
        var badSide = Item("skin_badside", SectionItemType.skin);
        badSide.onAddActions.Add(new ItemSelfAction { info = "item_pistol", action = "add;lots" });
        // Its add action names the skin itself, so following it without a stop would never end.
        var loop = Item("skin_loop", SectionItemType.skin);
        loop.onAddActions.Add(new ItemSelfAction { info = "skin_loop", action = "add;1" });
        // Requires the pistol, for cases where an item depends on owning another.
        var addon = Item("item_scope", SectionItemType.handsitem);
        addon.requiredItems.Add("item_pistol");
        // The order matters to tests that compare by position, such as the one that expects the
        // first record to be active. skin_old is the inactive entry.
        return new TotalItemsStorage
        {
            items =
            [
                Item("soft", SectionItemType.currency, "soft_case"), Item("energy", SectionItemType.currency),
                Item("energy_unlim", SectionItemType.other),
                Item("skin_a", SectionItemType.skin), Item("skin_b", SectionItemType.skin), Item("skin_c", SectionItemType.skin),
                new SectionItem { id = "skin_old", typeInfo = SectionItemType.skin, active = false },
                Item("item_knife", SectionItemType.handsitem, "case_a"), Item("item_pistol", SectionItemType.handsitem),
                Item("item_rifle", SectionItemType.handsitem, "case_a"),
                addon, withSide, badSide, loop,
                Item("case_a", SectionItemType.lootbox), Item("coins_row", SectionItemType.other),
                Item("soft_case", SectionItemType.lootbox), Item("daily_case", SectionItemType.lootbox), kit,
            ],
            rarityColors = [new(1, 1, 1), new(0, 1, 0)],
        };
    }

    /// <summary>
    /// Soft comes first and energy second, and the merge test reads them by index. A maximum of 0
    /// leaves soft without an upper limit. Energy starts full at 30 and grows by 1 every 600
    /// seconds. The ad currency has no row on purpose of the case where a type is missing from the
    /// table.
    /// </summary>
    private static CurrencyStorage Currencies() => new()
    {
        currencies =
        [
            new CurrencyInfo { type = CostType.soft, value = 100, minValue = 0, maxValue = 0 },
            new CurrencyInfo
            {
                type = CostType.energy, value = 30, minValue = 0, maxValue = 30, sortId = 1,
                changes = [new CurrencyGrowth { id = "energy_growth", cooldown = 600, growth = 1 }],
            },
        ],
        disposeEvents =
        [
            new DisposeEvent { id = "PlayEnergy", currencyType = CostType.energy, updateType = CurrencyUpdateType.Add, savePriority = SavePriority.NotImportant, value = -1 },
            new DisposeEvent { id = "ResetSoft", currencyType = CostType.soft, updateType = CurrencyUpdateType.Replace, savePriority = SavePriority.Important, value = 10 },
            new DisposeEvent { id = "Buy50", currencyType = CostType.soft, updateType = CurrencyUpdateType.Add, savePriority = SavePriority.Important, value = -50 },
        ],
    };

    /// <summary>
    /// Each itemId must name a catalogue record, because a drop finds its item through that id.
    /// </summary>
    private static RouletteStorage Drops() => new()
    {
        dropItems =
        [
            new DropContainer { id = "d1", itemId = "item_knife" },
            new DropContainer { id = "d2", itemId = "item_rifle" },
            new DropContainer { id = "d3", itemId = "soft" },
        ],
    };
}
