/*
 * Tests what surrounds the item list: preview figures and the pop-ups that show them, owned-count
 * displays, the building of section lists, and the weapon blocks of the screen. Preview tests use
 * figures whose parts log each update, so a check can tell the player's own look from a previewed
 * item without any rendering. Stage supplies the figures by replacing PreviewStage.FigureSource,
 * and it must be called before a pop-up that needs them is switched on. List and count tests work
 * on bare components and read their results or events directly.
 */
using System.Numerics;
using Customization;
using CustomizationSystem.UI;
using Engine.Objects;
using Marketplace;
using Utility;

namespace GameTests.Economy.Looks;

public class InspectorTests : CustomizationTest
{
    /// <summary>A figure part that writes down what it is given.</summary>
    private sealed class RecordingPart : CustomContainer
    {
        public readonly List<string> Shown = [];

        public override Types UpdateItem(string generatorId, string info, bool isInicializator)
        {
            // Gives lines such as "skin=skin_red own". The suffix comes from isInicializator and
            // separates the player's own look from an item put on for preview.
            Shown.Add(groupId + "=" + info + (isInicializator ? " own" : " preview"));
            return Types.Others;
        }
    }

    /// <summary>A figure whose parts serve the skin and the hand-item groups.</summary>
    private static GameObject Figure()
    {
        // The figure is an inactive template, and its parts are registered in myItems by hand
        // because the log is read back through that list.
        var figure = new GameObject("Figure", false);
        var controller = figure.AddComponent<SelectedItemsController>();
        foreach (var group in new[] { "skin", "handsitem" })
        {
            var part = new GameObject("Part " + group);
            part.Transform.SetParent(figure.Transform, false);
            var recorder = part.AddComponent<RecordingPart>();
            recorder.groupId = group;
            controller.myItems.Add(recorder);
        }
        return figure;
    }

    private PreviewStage Stage(int figures, PreviewStage.Kind kind = PreviewStage.Kind.Inspector)
    {
        var template = Figure();
        PreviewStage.FigureSource = _ => template;
        // Built inactive so that figureCount and kind are set, and the RawImage is present, before
        // the stage is switched on.
        var go = new GameObject("Preview", false, rect: true);
        go.AddComponent<Engine.UI.RawImage>();
        var stage = go.AddComponent<PreviewStage>();
        stage.figureCount = figures;
        stage.kind = kind;
        go.SetActive(true);
        return stage;
    }

    /// <summary>
    /// Joins the logs part by part, so the result follows the order of the parts and not the order
    /// in time: skin lines come before handsitem lines.
    /// </summary>
    private static string[] Shown(CustomizationIspectorModel model) =>
        [.. model.myItems.OfType<RecordingPart>().SelectMany(p => p.Shown)];

    [Fact]
    public void A_preview_figure_wears_the_player_look_then_the_inspected_item_on_its_own_parts()
    {
        CustomizationMain.AddItem("skin_red", 1, "skin", SavePriority.NotImportant);
        CustomizationMain.EquipItem(Catalogue("skin_red"), false);
        var stage = Stage(1);
        var model = stage.Models[0];
        Assert.NotNull(stage.Texture);
        Assert.Same(stage.Texture, stage.GetComponent<Engine.UI.RawImage>()!.Texture);
        Assert.Same(stage.Texture, stage.PreviewCamera!.TargetTexture);
        // Only the skin part is dressed, since the player has no hand item equipped.
        Assert.Equal(["skin=skin_red own"], Shown(model));

        model.UpdateUI(SectionItemType.handsitem, "hand_axe");
        // One UpdateUI call reaches the hand part twice and leaves the skin part as it was. The
        // next check makes sure a preview does not change what the player has equipped.
        Assert.Equal(["skin=skin_red own", "handsitem=hand_axe preview", "handsitem=hand_axe preview"], Shown(model));
        Assert.True(CustomizationMain.IsSelected("skin_red"));
    }

    [Fact]
    public void The_inspector_pop_up_dresses_its_figure_at_the_end_of_the_frame_and_turns_it_by_drags()
    {
        var popUp = PopUpTemplate<CustomizationInspector>();
        var inspector = popUp.GetComponent<CustomizationInspector>()!;
        // The stage is assigned and parented before the pop-up is switched on, so the inspector
        // finds its figure when it starts.
        inspector.stage = Stage(1);
        inspector.stage.Transform.SetParent(popUp.Transform, false);
        popUp.SetActive(true);
        inspector.UpdateFunctionality([Catalogue("skin_blue")]);
        // Dressing is put off until the frame ends: straight after the call no preview line may be
        // logged, and one frame later it must be there.
        Assert.DoesNotContain(Shown(inspector.Model!), s => s.Contains("preview"));
        Host.RunFrames(1);
        Assert.Contains("skin=skin_blue preview", Shown(inspector.Model!));
        Assert.Same(inspector.stage.Turntables[0], inspector.itemRotater);
        Assert.Same(inspector.Model!.Transform, inspector.itemRotater!.target);

        var turntable = inspector.itemRotater.Transform;
        var before = turntable.LocalEulerAngles.Y;
        var dragger = inspector.stage.GameObject.AddComponent<SpriteDragger>();
        dragger.onDrag.AddListener(inspector.stage.Drag);
        dragger.onDragEnd.AddListener(inspector.stage.Release);
        // The drag goes through the stage's own Drag and Release handlers. Only a change of angle
        // is checked, so the speed of the turn can be tuned without breaking this test.
        dragger.Drag(-20);
        dragger.EndDrag();
        Host.RunFrames(3);
        Assert.NotEqual(before, turntable.LocalEulerAngles.Y);
    }

    [Fact]
    public void Closing_the_inspector_takes_its_preview_booth_away()
    {
        var stage = Stage(1);
        // The reference is taken first because the stage's object is gone by the time the booth is
        // checked. The booth has to go with it, or each closed inspector would leave one behind.
        var booth = stage.Booth!;
        EngineObject.Destroy(stage.GameObject);
        Host.RunFrames(1);
        Assert.True(booth.IsDestroyed);
    }

    // figures, items -> x positions in units of the layout's distance
    [Theory]
    [InlineData(1, "0")]
    [InlineData(2, "-0.5,0.5")]
    [InlineData(3, "-1,0,1")]
    [InlineData(4, "-1.5,-0.5,0.5,1.5")]
    public void Figures_stand_centred_with_the_layout_distance_between_them(int n, string xs)
    {
        // The table is in units of the distance, here 2: four figures start at -1.5 × 2 = -3 and
        // stand 2 apart. The invariant culture keeps "0.5" readable on machines that use a decimal
        // comma.
        var expected = xs.Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture) * 2f);
        Assert.Equal(expected, Enumerable.Range(0, n).Select(i => CustomizationInspectorMulti.X(i, n, 2f)));
    }

    [Fact]
    public void A_multi_inspector_places_shows_and_hides_its_figures_by_the_item_count()
    {
        var popUp = PopUpTemplate<CustomizationInspectorMulti>();
        var multi = popUp.GetComponent<CustomizationInspectorMulti>()!;
        multi.stage = Stage(5);
        // The layout applies to exactly three items. Its x of 9 is there to be ignored: x comes
        // from the centring, while y and z are taken from defaultPosition.
        multi.positioningCases = [new() { ammount = 3, distance = 1.5f, scale = 0.8f, defaultPosition = new Vector3(9, 0.2f, 0.4f) }];
        popUp.SetActive(true);
        multi.UpdateFunctionality([new List<SectionItem> { Catalogue("skin_red"), Catalogue("skin_blue"), Catalogue("hand_axe") }]);
        Host.RunFrames(1);
        Assert.Equal([true, true, true, false, false], multi.itemRotaters.Select(r => r.GameObject.ActiveSelf));
        // Three figures at distance 1.5 are centred on zero, so the first stands at (0 - 1) × 1.5
        // = -1.5.
        Assert.Equal([-1.5f, 0f, 1.5f], multi.itemRotaters.Take(3).Select(r => r.Transform.LocalPosition.X));
        Assert.All(multi.itemRotaters.Take(3), r => Assert.Equal(new Vector3(0.8f), r.Transform.LocalScale));
        Assert.Equal(new Vector3(0, 0.2f, 0.4f), multi.itemRotaters[0].Transform.LocalPosition with { X = 0 });
        Assert.Contains("handsitem=hand_axe preview", Shown(multi.inspectors[2]));

        // two items and no layout for two: the figures keep their places
        multi.UpdateFunctionality([new List<SectionItem> { Catalogue("skin_red"), Catalogue("skin_blue") }]);
        Host.RunFrames(1);
        Assert.Equal([true, true, false, false, false], multi.itemRotaters.Select(r => r.GameObject.ActiveSelf));
        // A centred pair would stand at -0.75 and 0.75; the old places show that a count without a
        // layout moves nothing, while the spare figures are still hidden.
        Assert.Equal([-1.5f, 0f], multi.itemRotaters.Take(2).Select(r => r.Transform.LocalPosition.X));
    }

    [Fact]
    public void The_product_tile_shows_only_with_a_product()
    {
        var popUp = PopUpTemplate<CustomizationInspectorMulti>();
        var multi = popUp.GetComponent<CustomizationInspectorMulti>()!;
        var tile = Child<MarketItemUI>(popUp, "tile");
        multi.groupProductInfo = tile;
        popUp.SetActive(true);
        List<SectionItem> items = [Catalogue("skin_red")];
        multi.UpdateFunctionality([items]);
        Assert.False(tile.GameObject.ActiveSelf);
        // A null product must count as no product, just like the shorter argument list above.
        multi.UpdateFunctionality([items, null!]);
        Assert.False(tile.GameObject.ActiveSelf);
        multi.UpdateFunctionality([items, Product("skin_a")]);
        Assert.True(tile.GameObject.ActiveSelf);
        Assert.Same(Product("skin_a"), tile.productInfo);
    }

    // last drag movement (pointer units, right positive) -> rotation factor at the end
    [Theory]
    [InlineData(5, -5)]
    [InlineData(-8, 88)]
    [InlineData(-7, 7)]
    public void A_fast_last_drag_flings_the_figure(float movement, float factor)
    {
        var dragger = new GameObject("dragger", true, rect: true).AddComponent<SpriteDragger>();
        float? ended = null;
        dragger.onDragEnd.AddListener(v => ended = v);
        // The fast first drag must leave no trace: the factor depends on the last movement only,
        // not on a sum or a maximum.
        dragger.Drag(30);
        dragger.Drag(movement);
        dragger.EndDrag();
        // A slow movement comes back with its sign flipped, 5 as -5 and -7 as 7. At -8 the fling
        // sets in and the factor jumps to 88, eleven times the flipped movement.
        Assert.Equal(factor, ended);
    }

    [Fact]
    public void A_kit_inspector_puts_on_only_a_kit_the_player_owns()
    {
        var items = TotalItemsStorage.Storage!.items;
        // The kit is filed under a section named after the item, skin_red, and inspecting that
        // item is expected to list it.
        var kit = Item("kit_red", SectionItemType.kit, "skin_red");
        kit.renderOptions.Add(new RenderOption { optionId = "kit", renderSteps = [new RenderStep { renderType = RenderType.ItemInfo, renderInfo = "skin/skin_red" }] });
        items.Add(kit);
        CustomizationMain.AddItem("skin_blue", 1, "skin", SavePriority.NotImportant);
        // Both skins are owned from the start, so the kit's own ownership is the only thing that
        // can hold back the change below.
        CustomizationMain.AddItem("skin_red", 1, "skin", SavePriority.NotImportant);
        CustomizationMain.EquipItem(Catalogue("skin_blue"), false);
        var popUp = PopUpTemplate<KitInspector>();
        var inspector = popUp.GetComponent<KitInspector>()!;
        popUp.SetActive(true);
        inspector.UpdateFunctionality([Catalogue("skin_red")]);
        Assert.Equal(["kit_red"], inspector.kits.Select(k => k.id));

        inspector.EquipKit(0);
        Assert.True(CustomizationMain.IsSelected("skin_blue"));
        // With one kit listed, index 5 is out of range and must be ignored without an exception.
        inspector.EquipKit(5);

        CustomizationMain.AddItem("kit_red", 1, "kit", SavePriority.NotImportant);
        inspector.EquipKit(0);
        Assert.True(CustomizationMain.IsSelected("skin_red"));
        Assert.False(CustomizationMain.IsSelected("skin_blue"));
    }
}

public class OwnedCountTests : CustomizationTest
{
    // owned units of the two listed items -> text and flag
    [Theory]
    [InlineData(0, 0, "0", false)]
    [InlineData(2, 0, "2", true)]
    [InlineData(1, 3, "4", true)]
    public void A_count_display_sums_what_the_player_owns(int red, int axe, string text, bool any)
    {
        // A count of zero makes no grant at all, so the first row tests a player who never had the
        // items.
        if (red > 0) CustomizationMain.AddItem("skin_red", red, "skin", SavePriority.NotImportant);
        if (axe > 0) CustomizationMain.AddItem("hand_axe", axe, "handsitem", SavePriority.NotImportant);
        var display = new GameObject("count").AddComponent<ItemsInfoDisplay>();
        // Items and listeners are in place before the first frame, because that is when the
        // initial count is raised. With 1 and 3 units the text is "4", and the flag is true for
        // any sum above zero.
        display.items = ["skin_red", "hand_axe"];
        string? shown = null;
        bool? flag = null;
        display.onCountUpdate.action.AddListener(t => shown = t);
        var e = new Helpers.BoolEventContainer();
        e.action.AddListener(v => flag = v);
        display.onCountUpdateDisplay.events.Add(e);
        Host.RunFrames(1);
        Assert.Equal(text, shown);
        Assert.Equal(any, flag);
    }

    [Fact]
    public void A_count_display_follows_grants()
    {
        var display = new GameObject("count").AddComponent<ItemsInfoDisplay>();
        display.items = ["skin_red"];
        string? shown = null;
        display.onCountUpdate.action.AddListener(t => shown = t);
        Host.RunFrames(1);
        CustomizationMain.AddItem("skin_red", 2, "skin", SavePriority.NotImportant);
        // No frame runs after the grant, so the display has to update within the AddItem call.
        Assert.Equal("2", shown);
    }

    // ";"-joined tab over sections A and B in each mode
    [Fact]
    public void A_tab_of_two_sections_lists_both_in_order_and_an_item_of_both_twice()
    {
        var items = TotalItemsStorage.Storage!.items;
        items.Add(Wearable("both", SectionItemType.skin, 0, "sec_a", "sec_b"));
        items.Add(Wearable("only_b", SectionItemType.skin, 0, "sec_b"));
        // Added after only_b yet expected before it: the list goes section by section, in the
        // order of the tab string, and keeps catalogue order inside each. "both" belongs to the
        // two sections and so appears once in each.
        items.Add(Wearable("only_a", SectionItemType.skin, 0, "sec_a"));
        var list = new GameObject("list").AddComponent<CustomizationSectionManager>();
        list.showType = CustomizationSectionManager.ShowType.All;
        Assert.Equal(["both", "only_a", "both", "only_b"], list.GetSectionItems("sec_a;sec_b").Cast<SectionItem>().Select(i => i.id));
    }

    [Fact]
    public void Owned_lists_put_rentals_first_repeat_duplicates_and_keep_their_list_until_cleaned()
    {
        CustomizationMain.AddItem("skin_red", 3, "skin", SavePriority.NotImportant);
        CustomizationMain.AddItemForPeriod("skin_gold", 1, 1, "skin", SavePriority.NotImportant);
        var list = new GameObject("list").AddComponent<CustomizationSectionManager>();
        list.showType = CustomizationSectionManager.ShowType.OnlyAvailable;
        list.showDuplicates = true;
        // The rental leads although it was granted second, and showDuplicates turns three units
        // into three entries. The name asked for is "skin", the type given with the grants, and
        // not the catalogue section "skins".
        Assert.Equal(["skin_gold_temp", "skin_red", "skin_red", "skin_red"], list.GetSectionItems("skin").Cast<SectionItem>().Select(i => i.id));
        CustomizationMain.AddItem("skin_blue", 1, "skin", SavePriority.NotImportant);
        // The new skin_blue is not counted yet because the list is kept until CleanCashedData;
        // after that the fifth entry appears.
        Assert.Equal(4, list.GetSectionItems("skin").Count);
        list.CleanCashedData();
        Assert.Equal(5, list.GetSectionItems("skin").Count);

        list.showType = CustomizationSectionManager.ShowType.OnlySelected;
        list.showDuplicates = false;
        CustomizationMain.EquipItem(Catalogue("skin_blue"), false);
        // The kept list was built for another mode, so it has to be dropped before the new
        // settings can show.
        list.CleanCashedData();
        Assert.Equal(["skin_blue"], list.GetSectionItems("skin").Cast<SectionItem>().Select(i => i.id));
    }

    // list length -> padded length
    [Theory]
    [InlineData(0, 9)]
    [InlineData(9, 9)]
    [InlineData(10, 12)]
    [InlineData(11, 12)]
    [InlineData(13, 13)]
    public void Lists_pad_to_full_rows(int count, int padded)
    {
        // Plain numbers serve as entries because only the length is checked: an empty list is
        // filled up to 9, and 10 entries grow to 12.
        var list = Enumerable.Range(0, count).Select(i => (object)i).ToList();
        Assert.Equal(padded, CustomizationSectionManager.CalculateWithEmty(list).Count);
    }
}

/// <summary>
/// Covers the link between the screen's refresh and the weapon blocks in its myItems: the block of
/// the section on show must stay activated, or the figure would lose the item it holds.
/// </summary>
public class ScreenFigureTests : CustomizationTest
{
    [Fact]
    public void A_refresh_keeps_the_weapon_block_of_the_section_shown_on_so_the_figure_holds_its_item()
    {
        var screen = new GameObject("screen").AddComponent<CustomizationUI>();
        var knife = new GameObject("knife").AddComponent<WeaponBlock>();
        knife.groupId = "knife";
        var rifle = new GameObject("rifle").AddComponent<WeaponBlock>();
        rifle.groupId = "rifle";
        screen.myItems = [knife, rifle];
        // The static Refresh below takes no screen, so this frame lets the new component start
        // before Refresh has to reach it.
        Host.RunFrames(1);
        CustomizationUI.Refresh(false);
        // The test picks no section itself; the first block, knife, is the one expected to be on.
        Assert.True(knife.activated);
        Assert.False(rifle.activated);
    }
}
