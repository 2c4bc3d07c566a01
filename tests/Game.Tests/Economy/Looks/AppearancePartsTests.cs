/*
 * Checks how the parts of a figure react to an item change: materials, generated models and on/off
 * events. A test builds a part on a GameObject, calls UpdateItem with a group id and an item id,
 * and looks at the returned type and at what was loaded. Requested lists the loads asked for;
 * models appear after Arrive delivers them, or at once when Instant is set. This separates what
 * must hold before a load ends from what must hold after it.
 */
using Customization;
using Engine.Objects;
using Engine.Rendering;

namespace GameTests.Economy.Looks;

public sealed class AppearancePartsTests : LooksTest
{
    /// <summary>
    /// Names end in the renderer index and a material number that skips ignored slots: with slot 1
    /// ignored, slots 0 and 2 expect skin_a_0_0 and skin_a_0_1. Slots already holding that name are
    /// not requested. Multi-material names use "m" in place of the renderer index, so the same
    /// slots are loaded again.
    /// </summary>
    [Theory]
    // slots as their current material names; "-" is an empty slot. S = M/skin_a, N = skin_a.
    [InlineData("x,x,x", "1", false, "M/skin_a_0_0 M/skin_a_0_1")]
    [InlineData("skin_a_0_0,x,skin_a_0_1", "1", false, "")]
    [InlineData("skin_a_0_0,x,x", "", false, "M/skin_a_0_1 M/skin_a_0_2")]
    [InlineData("skin_a_0_0,x,skin_a_0_1", "1", true, "M/skin_a_m_0 M/skin_a_m_1")]
    [InlineData("x|x,x", "", false, "M/skin_a_0_0 M/skin_a_1_0 M/skin_a_1_1")]
    public void A_material_step_loads_the_slots_whose_material_is_not_already_the_expected_one(string slots, string ignore, bool multi, string expected)
    {
        var figure = new GameObject("figure");
        var part = Part<MaterialChangingItem>(figure, "body", "skin");
        part.renderOptionId = "body";
        part.loadMultiMaterials = multi;
        part.ignoreMaterials = ignore.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        var r = 0;
        // A "|" separates renderers and a comma separates slots, so "x|x,x" is one renderer with
        // one slot and a second with two.
        foreach (var renderer in slots.Split('|')) part.renderers.Add(Renderer(figure, "r" + r++, renderer.Split(',')));

        Assert.Equal(CustomizableItem.Types.Material, part.UpdateItem("g", "skin_a", true));

        Assert.Equal(expected, string.Join(" ", Requested));
    }

    [Fact]
    public void A_skin_switches_the_materials_of_every_renderer_and_a_rental_shows_its_base_item()
    {
        // Loads finish inside UpdateItem here, so the materials can be checked on the next line.
        Instant = true;
        foreach (var p in new[] { "M/skin_a_0_0", "M/skin_a_1_0", "M/skin_b_0_0", "M/skin_b_1_0" }) AddMaterial(p);
        var figure = new GameObject("figure");
        var part = Part<MaterialChangingItem>(figure, "body", "skin");
        part.renderOptionId = "body";
        part.renderers = [Renderer(figure, "torso", "plain"), Renderer(figure, "head", "plain")];

        part.UpdateItem("g", "skin_b", true);
        Assert.Equal(["skin_b_0_0", "skin_b_1_0"], part.renderers.Select(x => x.SharedMaterials[0].Name));
        // The "_temp" suffix marks a rental; its materials are those of skin_a, and none are
        // registered under the rental's own name.
        part.UpdateItem("g", "skin_a_temp", true);
        Assert.Equal(["skin_a_0_0", "skin_a_1_0"], part.renderers.Select(x => x.SharedMaterials[0].Name));

        // A kit given to the skin part stands for the equipped skin.
        Equip("skin_b");
        part.UpdateItem("g", "kit_k", true);
        Assert.Equal(["skin_b_0_0", "skin_b_1_0"], part.renderers.Select(x => x.SharedMaterials[0].Name));
    }

    [Fact]
    public void An_item_entry_is_in_the_table_before_the_model_arrives_and_the_models_loader_shows_it()
    {
        // The template carries its own loader with a badge part, so once placed it must look up
        // the badge in the table entry written earlier.
        AddTemplate("T/hat_x", t =>
        {
            t.AddComponent<CustomItemStorage>().groupId = "hairstyle";
            t.AddComponent<CustomStorageLoader>().myItems = [Part<Recorder>(t, "badge", "badge")];
        });
        var figure = new GameObject("figure");
        var head = Part<ResourceGeneratingItem>(figure, "head", "hairstyle");
        head.renderOptionId = "head";
        head.content = head.Transform;

        // The badge entry for group "7" is there while the model is still loading and the content
        // has no child. After Arrive the model's Recorder sees that same group and badge.
        head.UpdateItem("7", "hair_x", true);
        Assert.Equal("badge_x", CustomItemStorage.GetValue("7", "badge")?.info);
        Assert.Equal(0, head.content.ChildCount);

        Arrive();
        Assert.Equal("hat_x", Assert.Single(head.content.Children).Name.Replace("(Clone)", "").Trim());
        Assert.Equal(["7:badge_x"], Recorder.Seen);
    }

    [Fact]
    public void A_model_from_a_list_shows_the_selected_one_and_a_later_choice_replaces_a_slower_earlier_one()
    {
        foreach (var p in new[] { "T/hat_x", "T/hat_y", "T/hat_z" }) AddTemplate(p);
        // With hair_y equipped, the list item resolves to it, so T/hat_y is the single model
        // requested out of the three templates.
        Equip("hair_y");
        var figure = new GameObject("figure");
        var head = Part<ResourceGeneratingItem>(figure, "head", "hairstyle");
        head.renderOptionId = "head";
        head.content = head.Transform;

        head.UpdateItem("g", "hair_list", true);
        Assert.Equal(["T/hat_y"], Requested);

        // Two switches before either model arrived: only the later one is placed.
        head.UpdateItem("g", "hair_z", true);
        // Both pending models are delivered now; the result for hair_y is outdated and must not be
        // placed beside or over hat_z.
        Arrive();
        Assert.Equal("hat_z", Assert.Single(head.content!.Children).Name.Replace("(Clone)", "").Trim());
    }

    [Fact]
    public void A_render_option_that_picks_itself_stops_instead_of_overflowing_the_stack()
    {
        Equip("hair_loop");
        var figure = new GameObject("figure");
        var head = Part<ResourceGeneratingItem>(figure, "head", "hairstyle");
        head.renderOptionId = "head";
        head.content = head.Transform;

        // The option leads back to itself, so the search is cut off at a depth limit: an error is
        // logged and Others is returned, as for an item the part does not handle.
        Assert.Equal(CustomizableItem.Types.Others, head.UpdateItem("g", "hair_loop", true));
        Assert.Contains(Logged(Engine.Diagnostics.LogLevel.Error), l => l.Contains("levels deep", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_of_the_item_go_on_before_the_others_go_off()
    {
        var calls = new List<string>();
        var figure = new GameObject("figure");
        var part = Part<CustomizableGeneratingItem>(figure, "switch", "hairstyle");
        // Events a and c list hair_x and b does not. Putting b between them shows that the order
        // of calls is not simply the order of the list.
        foreach (var (name, ids) in new[] { ("a", new[] { "hair_x", "hair_y" }), ("b", new[] { "hair_z" }), ("c", new[] { "hair_x" }) })
        {
            var e = new CustomizableGeneratingItem.CustomizableEvent { itemIds = [.. ids] };
            var toggle = new Helpers.BoolEventContainer();
            toggle.action.AddListener(on => calls.Add(name + (on ? "+" : "-")));
            e.onActivate.events.Add(toggle);
            e.onForceGenerate.AddListener(id => calls.Add(name + ":" + id));
            part.events.Add(e);
        }

        Assert.Equal(CustomizableItem.Types.Model, part.UpdateItem("g", "hair_x", true));
        // Matching events switch on and receive the item id first, then b switches off, so there
        // is no moment with everything off.
        Assert.Equal(["a+", "a:hair_x", "c+", "c:hair_x", "b-"], calls);
        calls.Clear();
        // An item of another type leaves the events alone; not even an "off" call is made.
        Assert.Equal(CustomizableItem.Types.Others, part.UpdateItem("g", "skin_a", true));
        Assert.Empty(calls);
    }
}
