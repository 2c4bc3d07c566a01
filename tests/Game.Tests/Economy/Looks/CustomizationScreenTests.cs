/*
 * Drives the customization screen the way a player would: a test grants items through
 * CustomizationMain, opens the screen on a named tab and works the tile menus with simulated
 * clicks. Results are read back from the tiles, the pop-up, the item counts and the currency
 * balance. The catalogue, the offer, the message canvas and the pointers are set up by the base
 * class constructor, so a test adds only what the player owns. The menu-entry theory builds a lone
 * tile instead, without a screen.
 */
using Utility;
using Customization;
using Engine.Objects;
using Marketplace;
using UI.Messages;

namespace GameTests.Economy.Looks;

public class CustomizationScreenTests : CustomizationTest
{
    /// <summary>
    /// Finds the tab by name, so tests do not depend on tab order; the name must be one of
    /// CustomizationScreen.Tabs. One frame runs before Open and one after SelectTab, so the tiles
    /// are read only once the screen has had its updates.
    /// </summary>
    private CustomizationScreen OpenScreen(bool catalogue, string tabName)
    {
        var tab = Array.FindIndex(CustomizationScreen.Tabs, t => t.Name == tabName);
        var screen = new GameObject("Customization").AddComponent<CustomizationScreen>();
        Host.RunFrames(1);
        screen.Open();
        if (catalogue) screen.ShowView(true);
        screen.SelectTab(tab);
        Host.RunFrames(1);
        return screen;
    }

    /// <summary>
    /// A miss throws with the ids that are shown, so a failure tells what the tab held. Ids takes
    /// tempInfo as set, so visible tiles must have an item by then.
    /// </summary>
    private static CustomizationBlock Tile(CustomizationScreen screen, string id) =>
        screen.VisibleTiles().FirstOrDefault(t => t.tempInfo?.id == id) ?? throw new InvalidOperationException("no tile " + id + " in " + string.Join(",", Ids(screen)));

    private static string[] Ids(CustomizationScreen screen) => [.. screen.VisibleTiles().Select(t => t.tempInfo!.id)];

    [Fact]
    public void Equip_from_a_tile_menu_wears_the_item_and_moves_the_equipped_mark()
    {
        CustomizationMain.AddItem("skin_red", 1, "skin", SavePriority.NotImportant);
        CustomizationMain.AddItem("skin_blue", 1, "skin", SavePriority.NotImportant);
        CustomizationMain.EquipItem(Catalogue("skin_red"), true);
        var screen = OpenScreen(false, "Skins");
        Assert.Equal(["skin_red", "skin_blue"], Ids(screen));
        Assert.True(Tile(screen, "skin_red").selectedIcon!.ActiveSelf);
        // The worn skin_red has no Equip entry, and skin_blue has no Sell because its sell cost is
        // 0.
        Assert.Equal(["Inspect", "Sell"], Entries(Tile(screen, "skin_red")));
        Assert.Equal(["Inspect", "Equip"], Entries(Tile(screen, "skin_blue")));

        Choose(Tile(screen, "skin_blue"), "Equip");

        Assert.True(CustomizationMain.IsSelected("skin_blue"));
        Assert.False(CustomizationMain.IsSelected("skin_red"));
        Assert.True(Tile(screen, "skin_blue").selectedIcon!.ActiveSelf);
        Assert.False(Tile(screen, "skin_red").selectedIcon!.ActiveSelf);
        Assert.Equal(["Inspect", "Sell", "Equip"], Entries(Tile(screen, "skin_red")));
    }

    [Fact]
    public void Selling_from_a_tile_pays_once_and_the_tile_leaves_the_owned_list()
    {
        CustomizationMain.AddItem("hand_axe", 1, "handsitem", SavePriority.NotImportant);
        CustomizationMain.EquipItem(Catalogue("hand_axe"), true);
        var screen = OpenScreen(false, "Items");
        var before = Soft;
        Choose(Tile(screen, "hand_axe"), "Sell");
        Assert.Equal("Confirm", PopUp!.headerField!.Value);
        Assert.Equal("Sell hand_axe?", PopUp.messageField!.Value);
        // The price is part of the caption, so finding this button also checks that the pop-up
        // quotes the sell cost of 25.
        Press("Sell 25");

        Assert.Equal(before + 25, Soft);
        Assert.Equal(0, CustomizationMain.ItemCount("hand_axe"));
        Assert.DoesNotContain("hand_axe", Ids(screen));
    }

    [Fact]
    public void A_sale_confirmed_twice_pays_only_for_the_unit_owned()
    {
        CustomizationMain.AddItem("skin_red", 1, "skin", SavePriority.NotImportant);
        var tile = OpenScreen(false, "Skins").VisibleTiles().First(t => t.tempInfo!.id == "skin_red");
        var before = Soft;
        // Calling ItemSold directly skips the menu and the pop-up and acts out two confirmations
        // for one unit. The second must find nothing left to sell, so the balance rises by 40 and
        // not 80.
        tile.ItemSold(tile.tempInfo!);
        tile.ItemSold(tile.tempInfo!);
        Assert.Equal(before + 40, Soft);
        Assert.Equal(0, CustomizationMain.ItemCount("skin_red"));
    }

    [Fact]
    public void Open_from_a_case_tile_starts_the_roulette_and_the_drop_redraws_the_list()
    {
        CustomizationMain.AddItem("case_red", 2, "lootbox", SavePriority.NotImportant);
        var screen = OpenScreen(false, "Cases");
        var tile = Tile(screen, "case_red");
        Assert.Equal(["Open", "Buy more"], Entries(tile));
        Assert.Equal("2", tile.ammountField!.Value);
        Assert.True(tile.ammountFieldObject!.ActiveSelf);

        Choose(tile, "Open");
        var panel = CustomizationUI.OpenPanel;
        Assert.NotNull(panel);
        Assert.Equal("case_red", panel.blockId);
        // Invokes the panel's handler by hand with an empty drop instead of waiting for the
        // roulette. The tile is then looked up afresh and still reads 2.
        panel.onItemCalculated!(new Marketplace.Roulette.DropContainer());
        Host.RunFrames(1);
        Assert.Equal("2", Tile(screen, "case_red").ammountField!.Value);
    }

    [Fact]
    public void Opening_a_case_the_player_has_none_of_does_nothing()
    {
        CustomizationUI.OpenCase("case_red");
        Assert.Null(CustomizationUI.OpenPanel);
    }

    [Fact]
    public void A_rental_comes_first_shows_its_time_left_and_reads_zero_once_it_has_run_out()
    {
        CustomizationMain.AddItem("skin_red", 1, "skin", SavePriority.NotImportant);
        // The rental is granted last and still has to come first, under the id skin_gold_temp. Its
        // period of 2 shows as just under two hours on the countdown.
        CustomizationMain.AddItemForPeriod("skin_gold", 1, 2, "skin", SavePriority.NotImportant);
        var screen = OpenScreen(false, "Skins");
        Assert.Equal("skin_gold_temp", Ids(screen)[0]);
        var rental = Tile(screen, "skin_gold_temp");
        Assert.True(rental.temporaryInfoObject!.ActiveSelf);
        Assert.False(rental.ammountFieldObject!.ActiveSelf);
        Assert.Equal(["Inspect", "Buy", "Equip"], Entries(rental));
        Host.RunFrames(1);
        // The last digit is left out to allow for the moments already gone since the grant:
        // 01:59:50 to 01:59:59 pass.
        Assert.StartsWith("01:59:5", rental.temporaryTimeLeftField!.Value);
        // One hour, one minute and one second: a countdown at 01:59:59 falls to 00:58:58.
        Later(3600 + 61);
        Host.RunFrames(1);
        Assert.StartsWith("00:58:5", rental.temporaryTimeLeftField.Value);
        // This goes past the end of the rental, where the field must stop at zero rather than go
        // negative.
        Later(7200);
        Host.RunFrames(1);
        Assert.Equal("00:00:00", rental.temporaryTimeLeftField.Value);
        Assert.False(Tile(screen, "skin_red").temporaryInfoObject!.ActiveSelf);
    }

    // tile state -> menu entries
    [Theory]
    [InlineData("skin_red", 0, false, "Inspect")]
    [InlineData("case_red", 1, false, "Open,Buy more")]
    [InlineData("skin_gold", 1, true, "Inspect,Buy,Equip")]
    [InlineData("skin_red", 1, true, "Inspect,Equip")]
    [InlineData("skin_red", 1, false, "Inspect,Sell,Equip")]
    [InlineData("skin_blue", 1, false, "Inspect,Equip")]
    public void The_menu_offers_what_the_state_allows(string id, int owned, bool rented, string entries)
    {
        // A rental has its own catalogue id ending in _temp, and the tile is built from that
        // entry. Rented skin_gold gets Buy because the fixture's offer names it; rented skin_red
        // gets neither Buy nor, despite its sell cost of 40, Sell.
        var shownId = rented ? id + "_temp" : id;
        if (owned > 0 && rented) CustomizationMain.AddItemForPeriod(id, owned, 5, "skin", SavePriority.NotImportant);
        else if (owned > 0) CustomizationMain.AddItem(id, owned, Catalogue(id).typeInfo.ToString(), SavePriority.NotImportant);
        var tile = new GameObject("tile", true, rect: true).AddComponent<CustomizationBlock>();
        tile.dropdown = Child<CustomizationDropDown>(tile.GameObject, "menu");
        tile.GenerateUI(Catalogue(shownId));
        tile.Refresh(new List<string>());
        Assert.Equal(entries, string.Join(",", Entries(tile)));
        // Choose clicks a menu row by its index in tile.options, so the drop-down must hold the
        // same texts in the same order.
        Assert.Equal(entries.Split(','), tile.dropdown.Options.Select(o => o.Text));
    }

    [Fact]
    public void Opening_a_second_menu_closes_the_first_without_its_close_event()
    {
        CustomizationMain.AddItem("skin_red", 1, "skin", SavePriority.NotImportant);
        CustomizationMain.AddItem("skin_blue", 1, "skin", SavePriority.NotImportant);
        var screen = OpenScreen(false, "Skins");
        var (a, b) = (Tile(screen, "skin_red").dropdown!, Tile(screen, "skin_blue").dropdown!);
        var closes = new List<string>();
        a.selectEvent.AddListener(() => closes.Add("a"));
        b.selectEvent.AddListener(() => closes.Add("b"));
        Click(a.GameObject);
        Assert.True(a.SelectActive);
        Click(b.GameObject);
        Assert.False(a.IsExpanded);
        Assert.True(b.IsExpanded);
        // Being shut by another menu must not raise selectEvent; the second click on b itself,
        // below, does raise it.
        Assert.Empty(closes);
        Click(b.GameObject);
        Assert.False(b.IsExpanded);
        Assert.Equal(["b"], closes);
        Assert.Equal(0, CustomizationMain.ItemCount("nothing"));
    }

    [Fact]
    public void Inspect_opens_the_inspector_with_the_item()
    {
        // The catalogue view is needed because skin_red is not owned here and would be missing
        // from the owned list.
        var screen = OpenScreen(true, "Skins");
        Choose(Tile(screen, "skin_red"), "Inspect");
        var inspector = Assert.IsType<CustomizationInspector>(PopUp);
        Assert.Equal("skin_red", inspector.headerField!.Value);
        Assert.Equal("skin_red", inspector.Shown!.id);
    }

    [Fact]
    public void The_catalogue_view_lists_every_item_of_a_tab_locked_until_owned()
    {
        CustomizationMain.AddItem("skin_red", 1, "skin", SavePriority.NotImportant);
        var screen = OpenScreen(true, "Skins");
        var ids = Ids(screen);
        Assert.Contains("skin_blue", ids);
        Assert.True(Tile(screen, "skin_blue").lockIcon!.ActiveSelf);
        Assert.False(Tile(screen, "skin_red").lockIcon!.ActiveSelf);
        // hand_scope needs hand_axe worn
        screen.SelectTab(Array.FindIndex(CustomizationScreen.Tabs, t => t.Name == "Items"));
        Assert.DoesNotContain("hand_scope", Ids(screen));
    }

    [Fact]
    public void An_item_gained_while_the_screen_is_open_joins_its_tab()
    {
        var screen = OpenScreen(false, "Skins");
        Assert.DoesNotContain("skin_red", Ids(screen));
        CustomizationMain.AddItem("skin_red", 1, "skin", SavePriority.NotImportant);
        // No frame runs after the grant, so the open list has to be redrawn within the AddItem
        // call.
        Assert.Contains("skin_red", Ids(screen));
    }
}
