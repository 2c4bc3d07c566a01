/*
 * Checks the markers for new items: cn_Main keeps the new ids by section, and cn_Section and
 * cn_Element turn them into a dot or a number. Tests fill the store through
 * cn_Main.AddItemToStorage or CustomizationMain.AddItem, build a marker or tile, then run host
 * frames until the text or dot shows the outcome. Section and full counts are awaited with Settle
 * because they come back from other threads, while CountSections answers on the calling thread.
 * The constructor delivers the server time before a test body runs.
 */
using Customization;
using Customization.Notifications;
using Engine.Objects;
using Engine.Storage;
using Engine.UI;
using Utility;

namespace GameTests.Economy;

public class MarkerTests : EconomyTest
{
    public MarkerTests() => ServerTimeArrives(Start);

    private static SectionItem Skin(int i) => new() { id = "skin_" + i, typeInfo = SectionItemType.skin };

    /// <summary>
    /// The object stays inactive until its fields are set, so that code that runs on enabling sees
    /// the type, the sections and the targets.
    /// </summary>
    private (cn_Section Marker, GameObject Dot, Text Count) Marker(cn_Section.FilterType type, int priority = 0, bool checkRequire = false, params SectionItemType[] sections)
    {
        var go = new GameObject("marker");
        go.SetActive(false);
        var dot = new GameObject("dot");
        var text = new GameObject("count").AddComponent<Text>();
        var m = go.AddComponent<cn_Section>();
        m.Type = type;
        m.Section = [.. sections];
        m.CheckRequire = checkRequire;
        m.priority = priority;
        m.MarkerObject = dot;
        m.MarkerText = text;
        go.SetActive(true);
        return (m, dot, text);
    }

    /// <summary>Frames until the counting threads have handed their results over (bounded).</summary>
    private void Settle(Func<bool> done)
    {
        // At most 200 rounds of 5 ms, so about a second. Running out is not a failure here; the
        // assertion after the call reports it.
        for (var i = 0; i < 200 && !done(); i++)
        {
            Thread.Sleep(5);
            Host.RunFrames(1);
        }
    }

    /// <summary>
    /// The cap lies between 10 and 11: ten new skins still show as "10", while 11 and 25 both show
    /// "10+".
    /// </summary>
    [Theory]
    [InlineData(1, "1")]
    [InlineData(10, "10")]
    [InlineData(11, "10+")]
    [InlineData(25, "10+")]
    public void A_section_marker_counts_new_items_up_to_10_plus(int newSkins, string shown)
    {
        for (var i = 0; i < newSkins; i++) cn_Main.AddItemToStorage(Skin(i));
        var (_, dot, count) = Marker(cn_Section.FilterType.Section, sections: SectionItemType.skin);
        Settle(() => count.Value == shown);
        Assert.Equal(shown, count.Value);
        Assert.True(dot.ActiveSelf);
    }

    [Fact]
    public void An_add_on_counts_only_while_the_item_it_needs_is_equipped()
    {
        CustomizationMain.AddItem("item_pistol", 1, "handsitem", SavePriority.NotImportant);
        CustomizationMain.AddItem("item_scope", 1, "handsitem", SavePriority.NotImportant);
        // Both adds mark their item as new. Taking the pistol out leaves the scope as the one new
        // item, so the counts below are about the scope alone.
        cn_Main.Storage[SectionItemType.handsitem].ActiveItems.Remove("item_pistol");
        Assert.Equal(0, cn_Main.CountSections([SectionItemType.handsitem], [], true, 0));
        Assert.Equal(1, cn_Main.CountSections([SectionItemType.handsitem], [], false, 0));
        CustomizationMain.SelectItem("handsitem", "item_pistol");
        Assert.Equal(1, cn_Main.CountSections([SectionItemType.handsitem], [], true, 0));
        // The second argument narrows the count by the needed item: the scope counts for
        // item_pistol and drops out for item_rifle.
        Assert.Equal(1, cn_Main.CountSections([SectionItemType.handsitem], ["item_pistol"], true, 0));
        Assert.Equal(0, cn_Main.CountSections([SectionItemType.handsitem], ["item_rifle"], true, 0));
    }

    [Fact]
    public void A_full_marker_adds_the_owned_item_ids_to_the_section_count()
    {
        cn_Main.AddItemToStorage(Skin(1));
        cn_Main.AddItemToStorage(Skin(2));
        CustomizationMain.AddItem("item_knife", 1, "handsitem", SavePriority.NotImportant);
        var (m, _, count) = Marker(cn_Section.FilterType.Full, sections: SectionItemType.skin);
        // The knife lies outside the marker's skin section, so it enters through ItemIds: 2 skins
        // + 1 knife = 3. The list is set after enabling, hence the explicit redraw.
        m.ItemIds = ["item_knife"];
        m.RedrawMarker();
        Settle(() => count.Value == "3");
        Assert.Equal("3", count.Value);
    }

    [Fact]
    public void Adding_a_new_id_twice_writes_once_and_removing_one_that_is_not_new_still_writes()
    {
        var raised = 0;
        cn_Main.AddItemEvent += _ => raised++;
        cn_Main.AddItemToStorage(Skin(1));
        // Replaces the saved text, so that a later write shows up as a change. It survives the
        // second add and is overwritten by the removal of skin_7, which was not in the store.
        Preferences.SetString(cn_Main.PrefsKey, "marker");
        cn_Main.AddItemToStorage(Skin(1));
        Assert.Equal(1, raised);
        Assert.Equal("marker", Preferences.GetString(cn_Main.PrefsKey));
        cn_Main.RemoveItemFromStorage(Skin(7));
        Assert.Equal("{\"skin\":{\"ActiveItems\":[\"skin_1\"]}}", Preferences.GetString(cn_Main.PrefsKey));
    }

    [Fact]
    public void A_tile_shows_its_dot_once_and_the_item_stops_being_new()
    {
        cn_Main.AddItemToStorage(Skin(1));
        var tile = new GameObject("tile");
        tile.SetActive(false);
        var block = tile.AddComponent<CustomizationBlock>();
        block.tempInfo = Skin(1);
        var dot = new GameObject("dot");
        var element = tile.AddComponent<cn_Element>();
        element.BlockData = block;
        element.MarkerObject = dot;
        tile.SetActive(true);
        Settle(() => dot.ActiveSelf);
        Assert.True(dot.ActiveSelf);
        Assert.Empty(cn_Main.Storage[SectionItemType.skin].ActiveItems);
        // Goes through enabling a second time. skin_1 has left the store by now, so the dot must
        // stay off; the wait has a fixed length because there is no change to wait for.
        tile.SetActive(false);
        tile.SetActive(true);
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(5);
            Host.RunFrames(1);
        }
        Assert.False(dot.ActiveSelf);
    }

    [Fact]
    public void A_burst_of_changes_gives_one_recount_and_an_inactive_marker_waits_until_enabled()
    {
        var (m, _, count) = Marker(cn_Section.FilterType.AllItems, priority: 3);
        // Lets the count made on enabling finish, so that the first add below meets a quiet
        // marker.
        Host.RunFrames(5);
        for (var i = 0; i < 4; i++) cn_Main.AddItemToStorage(Skin(i));
        Host.RunFrames(1);
        // The first change recounts at once (1); the rest wait for the quiet frames after the last.
        Assert.Equal("1", count.Value);
        Host.RunFrames(5);
        Assert.Equal("4", count.Value);
        m.GameObject.SetActive(false);
        // Reaches the store while the marker is off: the text keeps 4, and enabling it again
        // brings 5.
        cn_Main.AddItemToStorage(Skin(9));
        Host.RunFrames(5);
        Assert.Equal("4", count.Value);
        m.GameObject.SetActive(true);
        Host.RunFrames(5);
        Assert.Equal("5", count.Value);
    }

    [Fact]
    public void Counting_threads_give_a_single_threads_result_while_the_store_changes()
    {
        for (var i = 0; i < 8; i++) cn_Main.AddItemToStorage(Skin(i));
        CustomizationMain.AddItem("item_pistol", 1, "handsitem", SavePriority.NotImportant);
        CustomizationMain.AddItem("item_scope", 1, "handsitem", SavePriority.NotImportant);
        CustomizationMain.SelectItem("handsitem", "item_pistol");
        List<SectionItemType> sections = [SectionItemType.skin, SectionItemType.handsitem];
        var single = cn_Main.CountSections(sections, [], true, 0);
        var results = new System.Collections.Concurrent.ConcurrentBag<int>();
        // The callbacks may run on several threads at once, so they add to a concurrent bag.
        for (var i = 0; i < 16; i++) cn_Main.CheckSection(sections, [], true, 0, results.Add);
        // Writes on this thread while the counts run: other sections only, so the answer stays put.
        for (var i = 0; i < 50; i++)
        {
            cn_Main.AddItemToStorage(new SectionItem { id = "hat_" + i, typeInfo = SectionItemType.hairstyle });
            cn_Main.RemoveItemFromStorage(new SectionItem { id = "hat_" + i, typeInfo = SectionItemType.hairstyle });
        }
        SpinWait.SpinUntil(() => results.Count == 16, TimeSpan.FromSeconds(10));
        Assert.Equal(Enumerable.Repeat(single, 16), results);
        // The catalogue knows neither new skin, so with requirements checked only the pistol and its scope count.
        Assert.Equal(2, single);
    }

    [Fact]
    public void A_count_over_an_id_the_catalogue_lost_delivers_a_result_without_it_and_never_ends_the_process()
    {
        // skin_gone is not in the catalogue but skin_a is, so the count is 1 rather than 2.
        cn_Main.AddItemToStorage(new SectionItem { id = "skin_gone", typeInfo = SectionItemType.skin });
        cn_Main.AddItemToStorage(new SectionItem { id = "skin_a", typeInfo = SectionItemType.skin });
        var results = new System.Collections.Concurrent.ConcurrentBag<int>();
        cn_Main.CheckSection([SectionItemType.skin], [], true, 0, results.Add);
        // An exception that escapes a thread ends the .NET process, and with it the test run, so
        // the counting code has to contain a callback that throws.
        cn_Main.CheckSection([SectionItemType.skin], [], true, 0, _ => throw new InvalidOperationException("widget gone"));
        SpinWait.SpinUntil(() => !results.IsEmpty, TimeSpan.FromSeconds(10));
        Assert.Equal([1], results);
    }
}
