/*
 * Tests what CustomizationInitializator does to the save when the menu opens: it hands out
 * starting items, dresses sections that have nothing valid on, and removes items the catalogue no
 * longer offers. Menu builds the component and the next frame lets it run, while Refresh stands
 * for opening the menu again. Results are read through CustomizationMain or from the Records dump.
 */
using Customization;
using Engine.Objects;
using Utility;
using static Customization.CustomizationInitializator;

namespace GameTests.Economy.Looks;

public sealed class StartingItemsTests : LooksTest
{
    /// <summary>
    /// The lists are filled after the component is added, so a test has to run a frame afterwards
    /// for them to take effect.
    /// </summary>
    private static void Menu(params ItemContainer[] items)
    {
        var go = new GameObject("menu");
        var init = go.AddComponent<CustomizationInitializator>();
        init.startItems = [.. items];
        init.checkSections = [SectionItemType.skin, SectionItemType.other];
    }

    /// <summary>
    /// Hides an inherited member of the same name; the defaults are one piece, selected.
    /// </summary>
    private static new ItemContainer Start(string id, int ammount = 1, bool selected = true) => new() { id = id, ammount = ammount, selected = selected };

    [Fact]
    public void A_fresh_save_gets_every_starting_item_and_wears_the_selected_ones()
    {
        // Covers both skins selected together, an amount of 2, an amount of 0, and an id missing
        // from the catalogue. The knife is recorded with 0 and not selected; item_nope leaves no
        // record and isn't listed as given.
        Menu(Start("skin_a"), Start("skin_b"), Start("hands_a", 2), Start("item_knife", 0), Start("item_nope"));
        Host.RunFrames(1);
        Assert.Equal(
            "skin_a=1[skin,selected] skin_b=1[skin,selected] hands_a=2[other,selected] item_knife=0[handsitem] StartingItemsGiven=skin_a;skin_b;hands_a;item_knife",
            Records());
    }

    [Fact]
    public void A_sold_starting_item_does_not_come_back_when_the_menu_opens_again()
    {
        Menu(Start("skin_a"), Start("hands_a"));
        Host.RunFrames(1);
        CustomizationMain.RemoveAndSelectAnother("skin_a");
        Assert.Equal(0, CustomizationMain.ItemCount("skin_a"));

        // skin_a is in the given list from the first run, so a count of 0 is not taken as a reason
        // to grant it again.
        CustomizationInitializator.Refresh();
        Assert.Equal(0, CustomizationMain.ItemCount("skin_a"));
        Assert.Equal(1, CustomizationMain.ItemCount("hands_a"));
    }

    [Fact]
    public void An_owned_starting_item_is_worn_again_only_when_its_section_has_nothing_valid_on()
    {
        Own("skin_a", "skin_b");
        CustomizationMain.SelectItem("skin", "skin_b");
        // skin_a is owned already and skin_b is on, so the selected flag of the starting item must
        // not change the skin.
        Menu(Start("skin_a"));
        Host.RunFrames(1);
        Assert.Equal(["skin_b"], CustomizationMain.GetSelectedItems("skin", false));

        // With the section empty, the same refresh now puts the starting skin on.
        CustomizationMain.DeselectItem("skin", "skin_b");
        CustomizationInitializator.Refresh();
        Assert.Equal(["skin_a"], CustomizationMain.GetSelectedItems("skin", false));
    }

    [Fact]
    public void A_player_who_wore_a_look_before_the_starting_items_keeps_wearing_it()
    {
        Own("skin_b");
        CustomizationMain.SelectItem("skin", "skin_b");
        // Both starting items are granted, but only the empty section is dressed: skin_b stays on
        // and hands_a goes on.
        Menu(Start("skin_a"), Start("hands_a"));
        Host.RunFrames(1);
        Assert.Equal(1, CustomizationMain.ItemCount("skin_a"));
        Assert.Equal(["skin_b"], CustomizationMain.GetSelectedItems("skin", false));
        Assert.Equal(["hands_a"], CustomizationMain.GetSelectedItems("other", false));
    }

    [Fact]
    public void The_clean_up_drops_items_gone_from_the_catalogue_and_keeps_rentals()
    {
        CustomizationMain.AddItem("skin_gone", 1, "skin", SavePriority.NotImportant);
        // A rental is stored under the id plus "_temp", which is why the counts below use that
        // form.
        CustomizationMain.AddItemForPeriod("skin_b", 1, 24, "skin", SavePriority.NotImportant);
        CustomizationMain.AddItemForPeriod("skin_gone", 1, 24, "skin", SavePriority.NotImportant);
        // No starting items, so what changes in the save comes from the clean-up alone. skin_gone
        // is inactive in the catalogue and goes in both forms, while the rental of skin_b stays.
        Menu();
        Host.RunFrames(1);
        Assert.Equal(0, CustomizationMain.ItemCount("skin_gone"));
        Assert.Equal(0, CustomizationMain.ItemCount("skin_gone_temp"));
        Assert.Equal(1, CustomizationMain.ItemCount("skin_b_temp"));
    }

    [Fact]
    public void Without_the_component_in_the_scene_a_refresh_does_nothing()
    {
        CustomizationInitializator.Refresh();
        Assert.Equal("", Records());
    }
}
