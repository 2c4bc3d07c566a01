/*
 * Checks how catalogue items are looked up, copied, sorted and turned into a model to render. The
 * tests read the small catalogue that EconomyTest registers and compare what TotalItemsStorage
 * hands out with the records it holds. GetItem gives independent copies, while ActiveItems gives a
 * new list of the shared records, and callers must know which one they hold before they change
 * anything.
 */
using Customization;
using Engine.Diagnostics;
using Utility;

namespace GameTests.Economy;

public class CatalogueTests : EconomyTest
{
    /// <summary>
    /// The "_temp" id has no record of its own and resolves to skin_a. With checkForTemp the copy
    /// keeps the suffixed id and is marked temporary; without it the plain skin_a comes back. The
    /// inactive skin_old is found just when onlyActive is false, and an unknown id gives null.
    /// </summary>
    [Theory]
    [InlineData("skin_a", true, false, "skin_a", false)]
    [InlineData("skin_a_temp", true, true, "skin_a_temp", true)]
    [InlineData("skin_a_temp", true, false, "skin_a", false)]
    [InlineData("skin_old", false, false, "skin_old", false)]
    [InlineData("skin_old", true, false, null, false)]
    [InlineData("item_gone", true, false, null, false)]
    public void GetItem_hands_out_copies_and_marks_rented_ones(string id, bool onlyActive, bool checkForTemp, string? copyId, bool temporary)
    {
        var copy = TotalItemsStorage.GetItem(id, onlyActive, checkForTemp);
        Assert.Equal(copyId, copy?.id);
        Assert.Equal(temporary, copy?.TemporaryItem ?? false);
        if (id == "item_gone")
            Assert.Contains("//CUSTOMIZATION// <TotalItemsStorage> [GetItem] got NULL while trying to get item_gone (onlyActive: True, checkForTemp: False)", Logged(LogLevel.Error));
    }

    [Fact]
    public void Two_copies_share_nothing_with_each_other_or_the_catalogue()
    {
        var a = TotalItemsStorage.GetItem("kit_a")!;
        var b = TotalItemsStorage.GetItem("kit_a")!;
        a.id = "changed";
        // The change is made three levels down, in a render step, because a copy that shared its
        // nested lists would pass a check on the id alone.
        a.renderOptions[0].renderSteps[0].renderInfo = "changed";
        a.belongedSection.Add("changed");
        Assert.Equal("kit_a", b.id);
        Assert.Equal("skin/skin_b", b.renderOptions[0].renderSteps[0].renderInfo);
        Assert.Equal("skin/skin_b", TotalItemsStorage.Items.Single(i => i.id == "kit_a").renderOptions[0].renderSteps[0].renderInfo);
        Assert.DoesNotContain("changed", TotalItemsStorage.Items.Single(i => i.id == "kit_a").belongedSection);
    }

    /// <summary>
    /// The expected numbers follow kind * 100000 + sortID + 1: shoes with 3 give 600000 + 3 + 1 =
    /// 600004, and skin with 99 gives 200000 + 99 + 1 = 200100.
    /// </summary>
    [Theory]
    [InlineData(SectionItemType.shoes, 3, 600004)]
    [InlineData(SectionItemType.skin, 99, 200100)]
    [InlineData(SectionItemType.map, 0, 100001)]
    public void The_sorting_id_groups_items_by_kind(SectionItemType type, int sortID, int expected) =>
        Assert.Equal(expected, new SectionItem { typeInfo = type, sortID = sortID }.SortingId());

    [Fact]
    public void ModelFromList_takes_the_first_selected_candidate_else_one_at_random()
    {
        ServerTimeArrives(Start);
        var step = new RenderStep { renderType = RenderType.ModelFromList, renderInfo = "skin_a/skin_b/skin_c" };
        RenderStep.Random = new Random(1);
        // No candidate is selected yet, so each draw is random. The fixed seed makes the 40 draws
        // repeatable, and together they must cover all three ids.
        var seen = Enumerable.Range(0, 40).Select(_ => step.GenerateRenderInfo()).ToHashSet();
        Assert.Equal(["skin_a", "skin_b", "skin_c"], seen.Order());
        foreach (var id in new[] { "skin_b", "skin_c" })
        {
            CustomizationMain.AddItem(id, 1, "skin", SavePriority.NotImportant);
            CustomizationMain.SelectItem("skin", id);
        }
        // skin_c was selected last, yet skin_b wins because it comes earlier in the step's list.
        Assert.Equal("skin_b", step.GenerateRenderInfo());
        Assert.Equal("skin_b", new RenderStep { renderType = RenderType.ModelFromCurrentSelected, renderInfo = "skin" }.GenerateRenderInfo());
        Assert.Null(new RenderStep { renderType = RenderType.Model, renderInfo = "x" }.GenerateRenderInfo());
        Assert.True(TotalItemsStorage.GetItem("skin_a")!.RequiredItemsCheck);
    }

    [Fact]
    public void Active_items_are_a_new_list_of_the_tables_records()
    {
        var active = TotalItemsStorage.ActiveItems;
        Assert.DoesNotContain(active, i => i.id == "skin_old");
        Assert.NotSame(TotalItemsStorage.Items, active);
        // The records are the same objects as in the table, so editing one found through
        // ActiveItems edits the catalogue.
        Assert.Same(TotalItemsStorage.Items[0], active[0]);
    }
}
