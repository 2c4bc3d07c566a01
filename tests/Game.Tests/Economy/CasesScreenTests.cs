/*
 * Checks the screen where owned cases are picked and opened, the pop-ups that describe a case or
 * product, and the same screen as the shop opens it. Screen wires one by hand with a tab per case
 * id, and the tests then select tabs or try to open a case. Opening goes to a static callback that
 * appends the case id to opened, so a test can see what was requested. That callback and the
 * manager's static state outlive one test, so the constructor sets them and Dispose clears them.
 * The second class goes through CasesScreen.Open instead and follows the screen until it closes.
 */
using Customization;
using Engine.Objects;
using Engine.UI;
using Marketplace;
using Marketplace.Roulette;
using UI.Messages;
using Utility;

namespace GameTests.Economy;

public class CasesScreenTests : ShopTest
{
    /// <summary>
    /// Case ids in the order the screen asked to open them; an empty list means that the request
    /// was held back.
    /// </summary>
    private readonly List<string> opened = [];

    public CasesScreenTests()
    {
        AddAsset(RouletteStorage.Path, new RouletteStorage
        {
            dropItems =
            [
                new DropContainer { id = "knife", itemId = "item_knife", action = "add;1", probability = 1 },
                new DropContainer { id = "rifle", itemId = "item_rifle", action = "add;1", probability = 1 },
                new DropContainer { id = "kit", itemId = "kit_a", action = "add;1", probability = 2 },
                new DropContainer { id = "coins", itemId = "soft", action = "add;50", probability = 1 },
            ],
        });
        // The manager keeps its last section in static state, so a selection left by an earlier
        // test would otherwise decide which case this one starts on.
        ZelkCasesManager.ResetForTests();
        ZelkMarketplaceUI.OpenCase = opened.Add;
    }

    public override void Dispose()
    {
        // The delegate is static and holds this instance's list, so it has to be dropped before
        // the next test class runs.
        ZelkMarketplaceUI.OpenCase = null;
        ZelkCasesManager.ResetForTests();
        base.Dispose();
    }

    private static T Ui<T>(string name, Transform? parent = null) where T : Behaviour, new()
    {
        var go = new GameObject(name, true, rect: true);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The template is switched off once it is wired, so that it does not count as a tile itself;
    /// Tiles relies on the active flag to tell the shown tiles apart.
    /// </summary>
    private static GameObject TileTemplate()
    {
        var template = new GameObject("tile", true, rect: true);
        var block = template.AddComponent<ZelkCaseBlock>();
        block.headerField = Ui<Text>("name", template.Transform);
        block.starIcon = Ui<Image>("star", template.Transform);
        template.SetActive(false);
        return template;
    }

    private (ZelkCasesManager Screen, CaseSelectFitler[] Tabs) Screen(params string[] caseIds)
    {
        // Created inactive so that the content, prefab, button and tabs are all in place before
        // the manager first runs. Activating it earlier would start it with null fields.
        var go = new GameObject("cases", false, rect: true);
        var screen = go.AddComponent<ZelkCasesManager>();
        screen.content = new GameObject("content", true, rect: true).Transform;
        screen.content.SetParent(go.Transform, false);
        screen.startContentItemsCount = 0;
        screen.itemPrefab = TileTemplate();
        screen.openCaseButton = Ui<Button>("open", go.Transform);
        // The order of the ids is the order of the tabs, and lastSection is an index into it: with
        // "case_a", "soft_case" the second tab is section 1.
        var tabs = caseIds.Select(id =>
        {
            var tab = Ui<CaseSelectFitler>("tab " + id, go.Transform);
            tab.SectionID = id;
            tab.casesAmmount = Ui<Text>("count", tab.Transform);
            return tab;
        }).ToArray();
        screen.sectionsFilters = [.. tabs];
        go.SetActive(true);
        Host.RunFrames(1);
        return (screen, tabs);
    }

    /// <summary>
    /// Reads the header text of the active children in order. Inactive children are skipped, since
    /// a tile may be switched off without leaving the content.
    /// </summary>
    private static string[] Tiles(ZelkCasesManager screen) =>
        [.. screen.content!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<ZelkCaseBlock>()!.headerField!.Value)];

    [Fact]
    public void Tabs_show_owned_counts_and_the_open_control_follows_the_selected_case()
    {
        CustomizationMain.AddItem("case_a", 3, null, SavePriority.NotImportant);
        var (screen, tabs) = Screen("case_a", "soft_case");
        // Three copies of case_a are owned and no soft_case, so the second tab must read "0"
        // rather than stay blank.
        Assert.Equal(["3", "0"], tabs.Select(t => t.casesAmmount!.Value));
        Assert.True(screen.openCaseButton!.Interactable);
        Assert.Equal(RouletteLogic.GetSectionDropItemsList("case_a", 0).Select(r => r.BaseItem!.displayName), Tiles(screen));

        screen.SelectFilter(tabs[1]);
        Assert.Equal(1, screen.lastSection);
        Assert.False(screen.openCaseButton.Interactable);
        // With section 1 selected and none of that case owned, the static call must not reach the
        // callback either, so a disabled button is not the one guard.
        ZelkCasesManager.OpenCase();
        Assert.Empty(opened);

        CustomizationMain.AddItem("soft_case", 1, null, SavePriority.NotImportant);
        // The new soft_case is added while its tab is selected, and selecting the other tab must
        // refresh both counts, not just the one that is chosen.
        screen.SelectFilter(tabs[0]);
        Assert.Equal(["3", "1"], tabs.Select(t => t.casesAmmount!.Value));
        Assert.True(screen.openCaseButton.Interactable);
    }

    [Fact]
    public void Opening_from_the_screen_goes_to_the_roulette_and_spends_nothing_itself()
    {
        CustomizationMain.AddItem("case_a", 1, null, SavePriority.NotImportant);
        var (screen, _) = Screen("case_a");
        screen.TryOpenCase();
        Assert.Equal(["case_a"], opened);
        Assert.Equal("case_a", ZelkCasesManager.lastSectionId);
        // The count is still 1 after the request, because the screen hands over the case id and
        // leaves the spending to whoever handles it.
        Assert.Equal(1, CustomizationMain.ItemCount("case_a"));

        // A negative amount takes the last copy away, 1 - 1 = 0. The next try must add nothing to
        // opened and must also switch the button off.
        CustomizationMain.AddItem("case_a", -1, null, SavePriority.NotImportant);
        screen.TryOpenCase();
        Assert.Equal(["case_a"], opened);
        Assert.False(screen.openCaseButton!.Interactable);
    }

    [Fact]
    public void A_case_pop_up_lists_its_drops_in_order_with_one_currency_row()
    {
        var popUp = new GameObject("pop-up", true, rect: true).AddComponent<CaseInfoPopUp>();
        popUp.content = new GameObject("content", true, rect: true).Transform;
        popUp.caseBlockPrefab = TileTemplate();
        var soft = new DropContainer { id = "more", itemId = "soft", action = "add;5" };
        // The same soft row is appended twice to the case's own drops, giving the list a repeated
        // item id to collapse.
        var rows = RouletteLogic.GetSectionDropItemsList("case_a", 0).Concat([soft, soft]).ToList();
        popUp.UpdateFunctionality([rows]);
        var shown = popUp.content.Children.Select(c => c.GameObject.GetComponent<ZelkCaseBlock>()!.SectionItemInfo!.id).ToArray();
        // Distinct keeps the first occurrence of each item id, so this checks the order of the
        // rows as well as the removal of repeats.
        Assert.Equal(rows.Select(r => r.itemId).Distinct(), shown);
        Assert.Single(shown, id => id == "soft");
        // A call without a list must leave the rows that are already shown, neither clearing them
        // nor adding more.
        popUp.UpdateFunctionality([]);
        Assert.Equal(shown.Length, popUp.content.ChildCount);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "Not enough money!")]
    public void A_product_pop_up_shows_the_item_icon_and_the_extra_line(bool withLine, string line)
    {
        var popUp = new GameObject("pop-up", true, rect: true).AddComponent<MarketInfoPopUP>();
        var icon = Ui<RecordingIcon>("icon", popUp.Transform);
        popUp.itemIcon = icon;
        popUp.moreInfo = Ui<Text>("more", popUp.Transform);
        var item = TotalItemsStorage.GetItem("skin_a", true, false)!;
        // The extra line is an optional second argument. When it is left out the text must be
        // empty, which the first data row covers.
        popUp.UpdateFunctionality(withLine ? [item, line] : [item]);
        Assert.Equal(item.iconName, icon.Shown);
        Assert.Equal(line, popUp.moreInfo.Value);
    }

    /// <summary>
    /// Replaces the icon drawing with a record of the requested name, so the test can compare names
    /// without producing a picture.
    /// </summary>
    private sealed class RecordingIcon : IconGenerator
    {
        public string? Shown;

        public override void UpdateIcon(IconGenerateType generateType, IconType iconType, string iconName) => Shown = iconName;
    }
}

public class CasesScreenShopTests : ShopTest
{
    [Fact]
    public void The_cases_screen_has_a_tab_per_case_the_shop_sells_and_opens_on_the_first()
    {
        CustomizationMain.AddItem("daily_case", 2, null, SavePriority.NotImportant);
        // The daily product is put in the "cases" section before the screen opens, because the
        // tabs are built from what the shop sells there.
        Product("daily").BaseItem!.belongedSection.Add("cases");
        var screen = CasesScreen.Open();
        Host.RunFrames(2);
        var tabs = screen.manager!.sectionsFilters.Cast<CaseSelectFitler>().ToArray();
        Assert.Equal(["daily_case"], tabs.Select(t => t.SectionID));
        Assert.Equal("2", tabs[0].casesAmmount!.Value);
        Assert.True(screen.manager.openCaseButton!.Interactable);
        // Drops whose item cannot be found get no tile, so just the rows with a BaseItem are
        // counted.
        Assert.Equal(RouletteLogic.GetSectionDropItemsList("daily_case", 0).Count(r => r.BaseItem is not null),
            screen.manager.content!.Children.Count(c => c.GameObject.ActiveSelf));
        Assert.True(screen.WantsBack);
        screen.OnBack();
        // The screen is gone after the frame that follows OnBack, so the check needs this frame
        // first.
        Host.RunFrames(1);
        Assert.False(screen.Exists());
    }
}
