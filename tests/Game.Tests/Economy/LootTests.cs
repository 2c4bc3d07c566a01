/*
 * Tests loot pickups from touch to reward: which layers may collect, what is granted, whether the
 * pickup shows again, and what the counter displays. Load replaces the current scene with new
 * pickups, and AppRestart drops the in-memory state so that the next Load sees only saved data.
 * Time comes from the now field, which a test moves between the two. The soft currency starts at
 * 100, so balances are read as 100 plus what was granted.
 */
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Storage;
using Engine.UI;
using GlobalEventSystem;
using Helpers;
using LootSystem;
using LootSystem.Scriptables;
using Marketplace;
using Utility;

namespace GameTests.Economy;

/// <summary>
/// Loot pickups on the headless engine: kinds of each collect rule, a scene of pickups that is
/// loaded again (and the game restarted, keeping only what reached the disk), a device clock the
/// test moves, and a player whose root is on layer 8.
/// </summary>
public class LootTests : EconomyTest
{
    private const int PlayerLayer = 8;
    /// <summary>
    /// Read through the delegate set in the constructor, so assigning it moves the device clock at
    /// once.
    /// </summary>
    private DateTime now = new(2026, 3, 7, 10, 0, 0, DateTimeKind.Utc);
    private readonly List<GameObject> scene = [];

    public LootTests()
    {
        ServerTimePinger.DeviceUtcNow = () => now;
        AddAsset(ls_Main.ParametersPath, Kinds());
    }

    /// <summary>
    /// ReactionLayers is a bit mask: 1 &lt;&lt; 8 is 256, which admits layer 8 only. The amounts
    /// differ between coin (5), gem (1) and box (2), ghost names an item that isn't in the
    /// catalogue, and only coin raises an event.
    /// </summary>
    private static ls_Parameters Kinds() => new()
    {
        LootItems =
        [
            new() { id = "coin", ReactionLayers = 1 << PlayerLayer, CollectType = ls_Main.ObjectCollectType.Once, itemId = "soft", amount = 5, ActivateEvents = ["CoinTaken"] },
            new() { id = "gem", ReactionLayers = 1 << PlayerLayer, CollectType = ls_Main.ObjectCollectType.Always, itemId = "soft", amount = 1 },
            new() { id = "box", ReactionLayers = 1 << PlayerLayer, CollectType = ls_Main.ObjectCollectType.Timer, itemId = "soft", amount = 2, Timer = 3600 },
            new() { id = "knife", ReactionLayers = 1 << PlayerLayer, CollectType = ls_Main.ObjectCollectType.Once, itemId = "item_knife", amount = 1 },
            new() { id = "ghost", ReactionLayers = 1 << PlayerLayer, CollectType = ls_Main.ObjectCollectType.Once, itemId = "skin_nobody", amount = 1 },
        ],
    };

    private static int Soft => CurrencyMain.GetCurrency(CostType.soft);

    /// <summary>
    /// Returns the child, not the root, since a touch reports the collider's object while the layer
    /// is set on the root.
    /// </summary>
    private static GameObject Player(int layer = PlayerLayer)
    {
        var root = new GameObject("player") { Layer = layer };
        var body = new GameObject("body");
        body.Transform.SetParent(root.Transform, false);
        return body;
    }

    /// <summary>Loads a "scene": a counter of <paramref name="tracked"/> kinds, then the pickups, then their start.</summary>
    private (ls_Counter Counter, List<ls_Controller> Pickups) Load(string tracked, params (int Id, string Kind)[] pickups)
    {
        // The old scene goes first, and a frame is run so that its objects are gone before new
        // ones register under the same ids.
        foreach (var go in scene) EngineObject.Destroy(go);
        Host.RunFrames(1);
        scene.Clear();
        // Created inactive so that its fields are set before it wakes; the pickups below are made
        // the same way.
        var counterObject = new GameObject("counter", false);
        var counter = counterObject.AddComponent<ls_Counter>();
        counter.TrackedLoot = [.. tracked.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        counter.TextUI = counterObject.AddComponent<Text>();
        var list = new List<ls_Controller>();
        var objects = new List<GameObject> { counterObject };
        foreach (var (id, kind) in pickups)
        {
            var go = new GameObject("pickup " + id, false);
            var c = go.AddComponent<ls_Controller>();
            c.id = id;
            c.lootId = kind;
            list.Add(c);
            objects.Add(go);
        }
        // Every object of a scene is made before any of them wakes.
        foreach (var go in objects) go.SetActive(true);
        scene.AddRange(objects);
        // Gives the activated objects a frame to start; after it, spent pickups are hidden and the
        // counter has its total.
        Host.RunFrames(1);
        return (counter, list);
    }

    /// <summary>The process ends and starts again: only what reached the disk is left.</summary>
    private void AppRestart()
    {
        // The in-memory state of storage, currency and loot is static, so each is reset by hand;
        // otherwise the next load would read memory and hide a missing save.
        Restart();
        SavingStorage.ResetForTests();
        CurrencyMain.ResetForTests();
        ls_Main.ResetForTests();
    }

    /// <summary>
    /// The box rows pin the edge of its 3600 second timer: still hidden at 3599, back at exactly
    /// 3600. With the clock set back by 600 seconds it stays hidden.
    /// </summary>
    [Theory]
    // Kind, seconds between the collection and the next scene load, shown again, granted again by a second touch.
    [InlineData("coin", 10, false, 0)]
    [InlineData("coin", 86400 * 30, false, 0)]
    [InlineData("gem", 0, true, 1)]
    [InlineData("box", 3599, false, 0)]
    [InlineData("box", 3600, true, 2)]
    [InlineData("box", -600, false, 0)]
    public void Each_collect_rule_across_a_restart(string kind, int seconds, bool back, int again)
    {
        var (_, pickups) = Load("", (7, kind));
        pickups[0].Touched(Player());
        Assert.False(pickups[0].GameObject.ActiveSelf);
        // What the first touch granted, measured against the starting 100; the check below keeps a
        // row from passing when nothing was given.
        var first = Soft - 100;
        Assert.True(first > 0, "nothing granted");

        AppRestart();
        now = now.AddSeconds(seconds);
        // The reward itself must have survived the restart, before any new scene is loaded.
        Assert.Equal(100 + first, Soft);
        (_, pickups) = Load("", (7, kind));
        Assert.Equal(back, pickups[0].GameObject.ActiveSelf);
        if (back) pickups[0].Touched(Player());
        // Rows that stay hidden are not touched again, so for them this proves that loading the
        // scene grants nothing by itself.
        Assert.Equal(again, Soft - 100 - first);
    }

    [Fact]
    public void Regression_a_once_pickup_collected_just_before_the_game_ends_is_not_back_after_a_restart()
    {
        var (_, pickups) = Load("", (7, "coin"));
        pickups[0].Touched(Player());
        // Nothing else is flushed: what the collection wrote itself is all that survives.
        AppRestart();
        Assert.Equal(105, Soft);
        (_, pickups) = Load("", (7, "coin"));
        Assert.False(pickups[0].GameObject.ActiveSelf);
        Assert.True(Preferences.HasKey(ls_Main.PrefsKey));
    }

    [Fact]
    public void The_counter_shows_what_is_left_in_the_scene()
    {
        // Five pickups of one kind with ids 1 to 5; collections are kept per id, not per kind.
        var ids = Enumerable.Range(1, 5).Select(i => (i, "coin")).ToArray();
        var (counter, pickups) = Load("coin", ids);
        pickups[0].Touched(Player());
        pickups[1].Touched(Player());
        Assert.Equal("2/5", counter.TextUI!.Value);
        AppRestart();
        (counter, pickups) = Load("coin", ids);
        // Two of five were taken before the restart, so the new total is 3 and the count starts
        // from 0.
        Assert.Equal("0/3", counter.TextUI!.Value);
        pickups[2].Touched(Player());
        Assert.Equal("1/3", counter.TextUI!.Value);
    }

    [Fact]
    public void Only_the_layers_of_the_kind_collect_and_the_layer_is_the_roots()
    {
        var (_, pickups) = Load("", (7, "coin"));
        pickups[0].Touched(Player(layer: 0));
        Assert.True(pickups[0].GameObject.ActiveSelf);
        Assert.Equal(100, Soft);
        var body = Player();
        // Root on layer 8, touching child on layer 0: this still collects, which shows that the
        // child's own layer isn't used.
        body.Layer = 0;
        pickups[0].Touched(body);
        Assert.False(pickups[0].GameObject.ActiveSelf);
        Assert.Equal(105, Soft);
    }

    [Fact]
    public void A_collection_raises_the_kinds_events_at_the_pickup()
    {
        var heard = new List<object[]>();
        ges_Main.AddListener("CoinTaken", (data, _) => heard.Add(data));
        var (_, pickups) = Load("", (7, "coin"));
        pickups[0].Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        pickups[0].Touched(Player());
        // The event is raised once, and the first element of its data is the pickup's position.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), Assert.Single(heard)[0]);
    }

    [Fact]
    public void Regression_an_every_time_pickup_touched_by_two_colliders_in_one_step_grants_once()
    {
        var (_, pickups) = Load("", (7, "gem"));
        var body = Player();
        pickups[0].Touched(body);
        // The second touch stands for another collider of the same player; the balance is 101 and
        // not 102.
        pickups[0].Touched(body);
        Assert.Equal(101, Soft);
        // Touched again once it is back (the next scene load) it grants again, on the kept entry.
        (_, pickups) = Load("", (7, "gem"));
        pickups[0].Touched(body);
        Assert.Equal(102, Soft);
        // Both grants used id 7, so there is one entry, updated and not duplicated.
        Assert.Single(ls_Main.Objects);
    }

    [Fact]
    public void Regression_unreadable_collections_are_kept_aside_not_overwritten()
    {
        // JSON cut off in the middle, so it can't be parsed when the scene loads.
        Preferences.SetString(ls_Main.PrefsKey, "{\"1\": {\"id\": ");
        var (_, pickups) = Load("", (7, "coin"));
        Assert.True(pickups[0].GameObject.ActiveSelf);
        // The exact text is copied to a second key, and the pickup counts as not collected.
        Assert.Equal("{\"1\": {\"id\": ", Preferences.GetString(ls_Main.UnreadableKey));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("LootSystem.Data can't be read", StringComparison.Ordinal));
        pickups[0].Touched(Player());
        // Checked again after a collection, which writes new data: the copy set aside must not be
        // replaced by it.
        Assert.Equal("{\"1\": {\"id\": ", Preferences.GetString(ls_Main.UnreadableKey));
    }

    [Fact]
    public void Kinds_that_name_unknown_items_are_skipped_and_their_pickups_hide()
    {
        // ghost is a kind with an unknown item, and nothing is no kind at all. Both pickups hide
        // with a log line of their own, while the knife beside them still works.
        var (_, pickups) = Load("", (7, "ghost"), (8, "nothing"), (9, "knife"));
        Assert.Equal([false, false, true], pickups.Select(p => p.GameObject.ActiveSelf));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("Skipped loot kind ghost", StringComparison.Ordinal));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("No loot kind nothing", StringComparison.Ordinal));
        pickups[2].Touched(Player());
        // The knife's itemId is a catalogue item and not a currency, so the reward is looked for
        // among the owned items.
        Assert.True(Customization.CustomizationMain.ItemExist("item_knife"));
    }

    [Fact]
    public void A_second_pickup_with_the_same_id_is_refused_registration_but_shares_the_entry()
    {
        var (counter, pickups) = Load("coin", (7, "coin"), (7, "coin"));
        // The total counts ids that were registered, so two pickups with id 7 add only 1.
        Assert.Equal("0/1", counter.TextUI!.Value);
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("Controller with key 7 already exist", StringComparison.Ordinal));
        pickups[0].Touched(Player());
        pickups[1].Touched(Player());
        // The second touch finds the shared entry of a once-only kind already collected, so the 5
        // coins are granted once.
        Assert.Equal(105, Soft);
        // Both touches reach the counter although only one id is in the total, so the left number
        // exceeds the right one here.
        Assert.Equal("2/1", counter.TextUI!.Value);
    }
}
