/*
 * Builds map tiles, filter tabs and the map pop-up in code, feeds them catalogue data, room lists
 * and leaderboard answers, and checks what they show. The constructor registers the assets, stores
 * a time for a1 and then swaps in HeldModule, which keeps leaderboard requests until a test
 * answers them through Record. The stored time makes a1 completed and so opens a2, while a3 stays
 * closed; most expected states rest on this. NewTile and PopUp wire up the fields the components
 * write to, and Players supplies a room list.
 */
using Customization;
using Engine.Objects;
using Engine.UI;
using GameTests.Economy;
using Leaderboards.Classes;
using Leaderboards.Classes.Responser;
using MapsSystem;
using Marketplace;
using MultiplierMainManager = MultiplierSystem.MultiplierMainManager;
using Realtime.Client;
using SocialSystem;
using UI.Messages;

namespace GameTests.Maps;

/// <summary>
/// The maps screen's tiles and the map pop-up on a four-map fixture: "a1" (free), "a2" and "a3" (200
/// coins each) in section a, "b1" (free) in section b; the play energy change costs 1.
/// </summary>
public sealed class MapScreenTests : EconomyTest
{
    /// <summary>
    /// Keeps the callback instead of asking a server, so a test decides when the answer arrives,
    /// even after the pop-up is gone.
    /// </summary>
    private sealed class HeldModule : ServerModule
    {
        public readonly List<SocialSystemDeleagte?> Asked = [];

        public override void GetLeaderboardValues(string boardID, int page, SocialSystemDeleagte? result, bool forLocalUser) => Asked.Add(result);
    }

    private readonly HeldModule module = new();

    public MapScreenTests()
    {
        AddAsset(TotalItemsStorage.Path, new TotalItemsStorage
        {
            items =
            [
                Item("soft", SectionItemType.currency), Item("energy", SectionItemType.currency),
                new SectionItem { id = "exp", typeInfo = SectionItemType.other, displayName = "XP" },
                Item("a1", SectionItemType.map, "a"), Item("a2", SectionItemType.map, "a"), Item("a3", SectionItemType.map, "a"), Item("b1", SectionItemType.map, "b"),
            ],
        });
        AddAsset(MapsList.Path, new MapsList { maps = [Map("a1", 0, 0), Map("a2", 1, 200), Map("a3", 2, 200), Map("b1", 0, 0)] });
        AddAsset(SocialDataBase.Path, new SocialDataBase { items = [.. new[] { "a1", "a2", "a3", "b1" }.Select(id => new LeaderboardInfo { id = id, key = "key_" + id })] });
        // 12500 ms, shown as "12.50 s". Tests that need a1 unfinished have to overwrite it.
        SocialApiMain.Module.SetScoreToStorage("a1", 12500);
        // Swapped in by reflection because the field is private. The name is a string, so renaming
        // the field still compiles, but GetField then returns null and this constructor throws in
        // each test.
        typeof(SocialApiMain).GetField("currentModule", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, module);
    }

    /// <summary>
    /// The sort value places a map within its section: a2 (1) opens once a1 (0) is finished, and a3
    /// (2) waits for a2.
    /// </summary>
    private static MapInfo Map(string id, int sort, int cost) => new()
    {
        id = id, itemId = id, sortID = sort, OpenCost = cost,
        FinishReward =
        [
            new RewardInfo { itemId = "soft", ammount = 50, firstFinish = true },
            new RewardInfo { itemId = "exp", ammount = 30, firstFinish = true },
            new RewardInfo { itemId = "soft", ammount = 1, firstFinish = false },
        ],
    };

    /// <summary>
    /// With withHolder the text gets a parent of its own. The tile hides the time and the player
    /// count by switching off their parent, and without a holder that would be the tile itself.
    /// </summary>
    private static Text Child(Transform parent, string name, bool withHolder = false)
    {
        var holder = new GameObject(name + " holder");
        holder.Transform.SetParent(parent, false);
        var go = new GameObject(name);
        go.Transform.SetParent(withHolder ? holder.Transform : parent, false);
        return go.AddComponent<Text>();
    }

    /// <summary>
    /// Completed collects the values raised by onCompleted in order, so a test can see both the
    /// value and how often it was raised.
    /// </summary>
    private sealed record Tile(MapBlock Block, List<bool> Completed);

    private static Tile NewTile(MapBlock.Type type)
    {
        var go = new GameObject("tile");
        var block = go.AddComponent<MapBlock>();
        block.type = type;
        block.headerField = Child(go.Transform, "header");
        block.time = Child(go.Transform, "time", withHolder: true);
        block.playersCount = Child(go.Transform, "players", withHolder: true);
        block.priceField = Child(go.Transform, "price");
        block.blockIcon = new GameObject("lock").AddComponent<Image>();
        block.footerPanel = new GameObject("footer");
        block.difficultyRenderers.Add(new GameObject("strip").AddComponent<Image>());
        var completed = new List<bool>();
        var container = new Helpers.BoolEventContainer();
        // The listener is attached before GenerateUI is called, otherwise the event it raises
        // would be missed.
        container.action.AddListener(completed.Add);
        block.onCompleted.events.Add(container);
        return new Tile(block, completed);
    }

    /// <summary>
    /// Sends a room list holding one room on the given map. The version is read from the settings,
    /// so the room keeps matching the client when that changes.
    /// </summary>
    private static void Players(string map, int count) => MultiplierMainManager.OnReceivedRoomListUpdate(
    [
        new RoomInfo("room_" + map, true, true, false, false, count, 10, new Dictionary<string, object?>
        {
            ["map"] = map, ["Version"] = MultiplierMainManager.Settings.GameVersion, ["RoomType"] = 0, ["DisplayName"] = "",
        }),
    ]);

    /// <summary>
    /// ActiveSelf reports an object's own flag and ignores its parents, so the holder is checked as
    /// well as the text.
    /// </summary>
    private static bool Shown(Text? t) => t!.GameObject.ActiveSelf && t.Transform.Parent!.GameObject.ActiveSelf;

    // map, progress state, best time shown (null: hidden), lock shown, price shown (null: hidden)
    public static TheoryData<string, MapProgresState, string?, bool, string?> States => new()
    {
        { "a1", MapProgresState.completed, "12.50 s", false, null },
        { "b1", MapProgresState.opened, null, false, null },
        { "a3", MapProgresState.closed, null, true, "Unlock for 200" },
        // Its one earlier map is finished: open without paying.
        { "a2", MapProgresState.opened, null, false, null },
    };

    /// <summary>
    /// Runs both tile types, since progress must look the same offline and online. Time, lock and
    /// price exclude one another here: a completed map shows its time, a closed one its lock and
    /// price, an open one none of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(States))]
    public void A_tile_shows_its_maps_progress_state_offline_and_online(string id, MapProgresState state, string? time, bool locked, string? price)
    {
        foreach (var type in new[] { MapBlock.Type.singleplayer, MapBlock.Type.multiplayer })
        {
            var tile = NewTile(type);
            tile.Block.GenerateUI(MapsList.GetMap(id));
            Assert.Equal(state, tile.Block.ProgresState);
            // The event is raised exactly once per GenerateUI, with false for a map that is not
            // completed.
            Assert.Equal([state == MapProgresState.completed], tile.Completed);
            Assert.Equal(time is not null, tile.Block.time!.Transform.Parent!.GameObject.ActiveSelf);
            if (time is not null) Assert.Equal(time, tile.Block.time.Value);
            Assert.Equal(locked, tile.Block.blockIcon!.GameObject.ActiveSelf);
            Assert.Equal(price is not null, tile.Block.priceField!.GameObject.ActiveSelf);
            if (price is not null) Assert.Equal(price, tile.Block.priceField.Value);
            // Generating the tile also settles ownership: open and completed maps end up owned, a
            // closed one does not.
            Assert.Equal(state != MapProgresState.closed, CustomizationMain.ItemExist(id));
        }
    }

    [Fact]
    public void Online_tiles_show_the_players_on_their_map_and_offline_tiles_do_not()
    {
        Players("b1", 3);
        var online = NewTile(MapBlock.Type.multiplayer);
        var offline = NewTile(MapBlock.Type.singleplayer);
        var quiet = NewTile(MapBlock.Type.multiplayer);
        online.Block.GenerateUI(MapsList.GetMap("b1"));
        offline.Block.GenerateUI(MapsList.GetMap("b1"));
        quiet.Block.GenerateUI(MapsList.GetMap("a2"));
        // The holder is switched off by hand before the frame runs, so this checks that the frame
        // update does not switch it back on for an offline tile.
        offline.Block.playersCount!.Transform.Parent!.GameObject.SetActive(false);
        Host.RunFrames(1);

        // b1 has no best time, so the three players alone keep the footer visible.
        Assert.True(online.Block.footerPanel!.ActiveSelf);
        Assert.True(Shown(online.Block.playersCount));
        Assert.Equal("3", online.Block.playersCount!.Value);
        Assert.False(Shown(offline.Block.playersCount));
        // No best time and nobody on the map: nothing to show in the footer.
        Assert.False(quiet.Block.footerPanel!.ActiveSelf);
    }

    /// <summary>
    /// The tiles start as a2, a1, a3, an order that differs from the expected one. Pinned a3 has no
    /// players and the highest sort value, so just the pin can bring it to the front.
    /// </summary>
    [Fact]
    public void A_pinned_map_sorts_before_one_with_50_players_and_busy_maps_before_quiet_ones()
    {
        MapsList.GetMap("a3")!.AlwaysOnTop = true;
        Players("a1", 50);
        var tiles = new[] { "a2", "a1", "a3" }.Select(id =>
        {
            var t = NewTile(MapBlock.Type.multiplayer).Block;
            t.GenerateUI(MapsList.GetMap(id));
            return t;
        }).ToList();
        // The comparer reads what GenerateUI stored on the tile, so the tiles must be generated
        // before sorting.
        tiles.Sort(new SectionFilterManager.SectionComparer());
        Assert.Equal(["a3", "a1", "a2"], tiles.Select(t => t.MapInfo!.id));
    }

    /// <summary>
    /// 37.5 becomes 38 but 12.5 becomes 12, so halves round to the even number. Both fractions are
    /// exact in binary, which makes them true ties. The bar takes the unrounded fraction.
    /// </summary>
    [Theory]
    [InlineData(0.375f, "Overall Progress 38%", 0.375f)]
    [InlineData(0.125f, "Overall Progress 12%", 0.125f)]
    [InlineData(1f, "Overall Progress 100%", 1f)]
    public void A_tab_shows_its_share_of_completed_maps(float progress, string text, float bar)
    {
        // The tab and bar are created with rect: true because the progress is written to the bar's
        // RectTransform anchor.
        var tab = new GameObject("tab", true, rect: true).AddComponent<MapFilter>();
        tab.progressFiled = Child(tab.Transform, "progress");
        tab.progressBar = new GameObject("bar", true, rect: true).RectTransform;
        tab.UpdateFilterInfo(progress);
        Assert.Equal(text, tab.progressFiled.Value);
        Assert.Equal(bar, tab.progressBar!.AnchorMax.X);
    }

    /// <summary>
    /// The clock is moved by hand: the update at 0 s is applied at once, the one at 3 s is held
    /// back, and by 6 s a frame applies it. The timer therefore has to lie above 3 and at most 6
    /// seconds for this test to hold.
    /// </summary>
    [Fact]
    public void Room_list_updates_re_sort_at_most_once_per_update_timer_and_none_is_lost()
    {
        var now = new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, not its value, so assigning now later moves the clock
        // the list sees.
        MapsSectionsFilter.UtcNow = () => now;
        var list = new GameObject("list").AddComponent<MapsSectionsFilter>();
        list.OnReceivedRoomListUpdate();
        Assert.Equal(now, list.LastUpdateTime);
        now = now.AddSeconds(3);
        list.OnReceivedRoomListUpdate();
        Assert.Equal(now.AddSeconds(-3), list.LastUpdateTime);
        // A frame alone must not release the held update while the timer is still running.
        Host.RunFrames(1);
        Assert.Equal(now.AddSeconds(-3), list.LastUpdateTime);
        // The update held back is applied once the timer has run, without waiting for another.
        now = now.AddSeconds(3);
        Host.RunFrames(1);
        Assert.Equal(now, list.LastUpdateTime);
    }

    [Fact]
    public void A_tab_lists_the_active_maps_of_all_its_sections()
    {
        var list = new GameObject("list").AddComponent<MapsSectionsFilter>();
        Assert.Equal(["a1", "a2", "a3"], list.GetSectionItems("a").Cast<MapInfo>().Select(m => m.id));
        // The argument is matched as one section id; "a;b" is not split, so it finds nothing.
        Assert.Empty(list.GetSectionItems("a;b"));
    }

    // --- the pop-up ---

    private static MapInfoPopUP PopUp()
    {
        // The best-time text is a child of the pop-up and goes with it when it is destroyed. The
        // lock, the completed icon and the rewards are separate objects.
        var go = new GameObject("pop-up");
        var popUp = go.AddComponent<MapInfoPopUP>();
        popUp.bestScoreField = Child(go.Transform, "best");
        popUp.comletedIcon = new GameObject("done").AddComponent<Image>();
        popUp.lockedRenderers = [new GameObject("lock")];
        var rewards = new GameObject("rewards");
        popUp.rewardsDisplay = rewards.AddComponent<RewardsDisplay>();
        popUp.rewardsDisplay.list = rewards.AddComponent<Text>();
        return popUp;
    }

    /// <summary>
    /// Answers the latest request, so UpdateFunctionality must have run first; with no request the
    /// index throws. The one user's value becomes the world record, in milliseconds.
    /// </summary>
    private void Record(long ms) => module.Asked[^1]?.Invoke(new lb_GetBoardClass
    {
        status = true, localUserPos = 4, users = [new lb_LeaderboardUser { status = true, name = "Top", position = 1, value = ms }],
    }, null);

    /// <summary>
    /// The text is written twice. While the record is awaited the best reads "12.5", and once the
    /// answer arrives both lines are rewritten with two decimals and a unit.
    /// </summary>
    [Fact]
    public void The_pop_up_shows_the_best_time_then_the_world_record_when_it_arrives()
    {
        var popUp = PopUp();
        popUp.UpdateFunctionality([MapsList.GetMap("a1")!, MapProgresState.completed, null!]);
        Assert.Equal("Personal Best: 12.5\nWorld Record:...", popUp.bestScoreField!.Value);
        Record(9000);
        Assert.Equal("Personal Best: 12.50 s\nWorld Record: 9.00 s", popUp.bestScoreField.Value);
        Assert.True(popUp.comletedIcon!.GameObject.ActiveSelf);
        Assert.False(popUp.lockedRenderers[0].ActiveSelf);
        // Completed: the repeat rewards only.
        Assert.Equal(["+ 1 soft"], popUp.rewardsDisplay!.lines);
    }

    [Fact]
    public void The_pop_up_of_a_map_not_finished_lists_the_first_finish_rewards_and_the_map_it_opens()
    {
        // A stored 0 counts as no finish, which cancels the time set in the constructor.
        SocialApiMain.Module.SetScoreToStorage("a1", 0);
        var popUp = PopUp();
        popUp.UpdateFunctionality([MapsList.GetMap("a1")!, MapProgresState.opened, null!]);
        // a1 is the one map before a2, so finishing it would open a2, and the list says so after
        // the ordinary rewards.
        Assert.Equal(["+ 50 soft", "+ 30 XP", "Opened: a2"], popUp.rewardsDisplay!.lines);
        // The same pop-up is filled again with a closed map, so the lock has to be switched on and
        // the completed icon must not be showing.
        popUp.UpdateFunctionality([MapsList.GetMap("a3")!, MapProgresState.closed, null!]);
        Assert.True(popUp.lockedRenderers[0].ActiveSelf);
        Assert.False(popUp.comletedIcon!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_world_record_that_arrives_after_the_pop_up_closed_changes_nothing()
    {
        var popUp = PopUp();
        popUp.UpdateFunctionality([MapsList.GetMap("a1")!, MapProgresState.completed, null!]);
        var field = popUp.bestScoreField!;
        // The request is already out when the pop-up is destroyed, so its callback still fires
        // below and must notice that its owner is gone. The field is kept in a local to read its
        // text afterwards.
        EngineObject.DestroyImmediate(popUp.GameObject);
        Record(9000);
        Assert.Equal("Personal Best: 12.5\nWorld Record:...", field.Value);
    }

    // tile type, map, energy cost, label, icon
    public static TheoryData<MapBlock.Type, string, int, string, string?> Buttons => new()
    {
        { MapBlock.Type.singleplayer, "b1", -1, "PLAY <color=\"#E26E6E\">1</Color>", "health_icon_micro" },
        { MapBlock.Type.multiplayer, "b1", 0, "PLAY", null },
        { MapBlock.Type.raceMapSelect, "b1", -1, "Create Room <color=\"#E26E6E\">1</Color>", "health_icon_micro" },
        { MapBlock.Type.raceMapSelect, "b1", 0, "Create Room", null },
        { MapBlock.Type.singleplayer, "a3", -1, "<color=\"#00FA9A\">UNLOCK NOW</Color> 200", "soft" },
        // A room that exists can be joined whatever the map's state.
        { MapBlock.Type.raceMapJoin, "a3", -1, "Join Room <color=\"#E26E6E\">1</Color>", "health_icon_micro" },
    };

    /// <summary>
    /// The energy change is negative for a cost, so -1 is shown as 1, and 0 drops both number and
    /// icon. A closed map offers its price of 200 in coins instead, except when joining a room.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_pop_ups_button_plays_with_its_energy_cost_or_unlocks_a_closed_map(MapBlock.Type type, string id, int energy, string label, string? icon)
    {
        // Single throws if the PlayEnergy entry is missing or listed twice. It is set before the
        // button is built, because the label takes its number from it.
        CurrencyStorage.Storage!.disposeEvents.Single(e => e.id == "PlayEnergy").value = energy;
        Utility.IconsLoader.AtlasSource = _ => null;
        var tile = NewTile(type).Block;
        tile.GenerateUI(MapsList.GetMap(id));
        var button = tile.PopUpButton(MapsList.GetMap(id)!);
        Assert.Equal(label, button.name);
        Assert.True(button.isCloseButton);
        // The test has no atlases: the icon asked for is named in the loader's warning.
        var asked = AllLogged().Where(l => l.Contains("Can't find icon of type: MarketItem, with name: ", StringComparison.Ordinal) && !l.EndsWith("name: ", StringComparison.Ordinal)).ToList();
        // Comparing whole lists also fails if the icon is asked for twice. Warnings with an empty
        // icon name were filtered out above, as they mean no icon was wanted.
        Assert.Equal(icon is null ? [] : ["with name: " + icon], asked.Select(l => l[l.IndexOf("with name: ", StringComparison.Ordinal)..]));
    }

    [Fact]
    public void A_race_launch_refused_by_its_checks_costs_no_energy()
    {
        // Replace sets the balance to exactly 5, so a single unit spent would show.
        CurrencyMain.UpdateCurrency(CostType.energy, CurrencyUpdateType.Replace, 5, Utility.SavePriority.NotImportant);
        // With no target room and an empty room name, the launch has to stop at its name check,
        // which must come before the energy is taken.
        MultiplierSystem.RaceRoomsManager.targetRoomInfo = null;
        MultiplierSystem.RaceRoomsManager.enteredRoomName = "";
        MapsManager.LauncGame(MapsList.GetMap("b1")!, MapBlock.Type.raceMapSelect);
        Assert.Equal(5, CurrencyMain.GetCurrency(CostType.energy));
        Assert.Contains(AllLogged(), l => l.Contains(MultiplierSystem.RaceRoomsManager.EmptyName, StringComparison.Ordinal));
    }

    [Fact]
    public void Choosing_offline_also_tells_the_choice_is_done_and_a_failed_connection_plays_offline()
    {
        var controller = new GameObject("maps").AddComponent<MapsMonoController>();
        var told = new List<bool>();
        var done = new Helpers.BoolEventContainer();
        // Collects what onConnectToLoby raises, so the checks can count the calls as well as read
        // the values.
        done.action.AddListener(told.Add);
        controller.onConnectToLoby.events.Add(done);
        // Offline needs no connection, so the event has already been raised when the call returns;
        // no frame is run before the check.
        controller.TryConnectToLoby(false);
        Assert.Equal([true], told);
        Assert.False(MapsMonoController.PlayOnline);

        // No room server answers: the choice falls back to offline play and says so.
        MultiplierMainManager.Settings.Address = "";
        controller.TryConnectToLoby(true);
        // The failure is not expected within the call itself, so frames are run to let it come
        // through.
        Host.RunFrames(2);
        Assert.False(MapsMonoController.PlayOnline);
        // The second true comes from the fallback: the choice is reported as done although the
        // connection failed.
        Assert.Equal([true, true], told);
        // Either text is accepted, so the test does not depend on which of the two reports the
        // error.
        Assert.Contains(AllLogged(), l => l.Contains("Connection Error", StringComparison.Ordinal) || l.Contains("ErrorPopUp", StringComparison.Ordinal));
    }
}
