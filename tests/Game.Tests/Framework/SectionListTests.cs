/*
 * Drives a tabbed list screen through a headless engine and checks which tiles it makes, reuses,
 * hides, destroys and orders. The constructor builds one screen with two tabs, an inactive tile
 * template and a container whose first child is a fixed header, so tiles start at child index 1. A
 * test fills the records of a tab, triggers generation with Refresh or SelectFilter, then reads
 * the container's children and the shared event log. To generate the shown tab again,
 * CleanCashedData has to run before SelectFilter. With couroutineLoading on, tiles appear only as
 * the host runs frames.
 */
using Engine.Objects;
using Engine.UI;

namespace GameTests.Framework;

public class SectionListTests : GameTest
{
    /// <summary>A screen whose sections hold numbered records; tiles sort by a per-record coefficient.</summary>
    private sealed class Screen : SectionFilterManager
    {
        /// <summary>
        /// Keyed by the whole tab id, such as "shop;cases". A tab without an entry gets a new empty
        /// list, never null, so a test can fill just the tab it uses.
        /// </summary>
        public Dictionary<string, List<object>> items = [];
        public int selections;

        public override List<object> GetSectionItems(string sectionID) => items.GetValueOrDefault(sectionID) ?? [];

        public override void UpdateSelection() => selections++;
    }

    private sealed class Tile : SectionBlock
    {
        /// <summary>
        /// The marker travels in the description, so no extra record field is needed. A coefficient
        /// of -1 outranks the sort id: a pinned "b" with sort id 1 comes before "a" with sort id 0.
        /// </summary>
        public override int SortCoef => SectionItemInfo?.description == "pinned" ? -1 : 0;
    }

    private static BaseItem Item(string id, int sort = 0, string description = "") => new() { id = id, sortID = sort, displayName = id, description = description };

    /// <summary>
    /// Ids and sort ids both follow the position, so Items(3) gives item0 to item2 already in
    /// sorted order.
    /// </summary>
    private static List<object> Items(int n) => [.. Enumerable.Range(0, n).Select(i => (object)Item("item" + i, i))];

    private readonly Screen screen;
    private readonly Transform container;
    private readonly GameObject template;
    private readonly List<string> events = [];

    public SectionListTests()
    {
        // The template starts switched off, yet tests count active tiles, so generation has to
        // switch each drawn tile on.
        template = new GameObject("Tile", false, rect: true);
        template.AddComponent<Tile>();
        var go = new GameObject("Screen", true, rect: true);
        container = new GameObject("Content", true, rect: true).Transform;
        container.SetParent(go.Transform, false);
        // Added before any tile, which keeps it at index 0; the Tiles property skips one child on
        // that basis.
        new GameObject("Header", true, rect: true).Transform.SetParent(container, false);
        screen = go.AddComponent<Screen>();
        screen.content = container;
        screen.itemPrefab = template;
        // With this off, a test can fill its records first and decide when the first generation
        // runs.
        screen.updateOnStart = false;
        // The order fixes the indexes used below: sectionsFilters[0] is "maps" and
        // sectionsFilters[1] is "shop;cases".
        foreach (var name in new[] { "maps", "shop;cases" })
        {
            var tab = new GameObject("Tab " + name).AddComponent<SectionFilterBlock>();
            tab.SectionID = name;
            tab.OnActive.AddListener(() => events.Add("on " + name));
            tab.OnDeActive.AddListener(() => events.Add("off " + name));
            screen.sectionsFilters.Add(tab);
        }
        // The frame number makes the text vary, so tests match these entries by prefix. They are
        // raised in the one-per-frame mode; after an immediate Refresh the log holds just the tab
        // events.
        screen.loadingDataStarted.AddListener(() => events.Add("started @" + Engine.Runtime.Time.FrameCount));
        screen.loadingDataFinished.AddListener(() => events.Add("finished @" + Engine.Runtime.Time.FrameCount));
    }

    /// <summary>
    /// Read anew from the container at each use, switched-off tiles included. A test that needs the
    /// earlier tiles must keep its own copy before generating again.
    /// </summary>
    private List<GameObject> Tiles => [.. container.Children.Skip(1).Select(c => c.GameObject)];

    /// <summary>
    /// The total is the larger of the two counts and the surplus is switched off: 5 then 3 leaves
    /// five tiles with two off, 3 then 5 adds two, and 4 then 0 keeps all four switched off.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 5, 2)]
    [InlineData(3, 5, 5, 0)]
    [InlineData(4, 0, 4, 4)]
    public void Tiles_are_reused_by_position_and_extras_stay_switched_off(int first, int second, int total, int off)
    {
        screen.items["maps"] = Items(first);
        screen.Refresh();
        var made = Tiles.ToList();
        screen.items["maps"] = Items(second);
        // Without this call the next line would select a tab that is already shown, and nothing
        // would be rebuilt.
        screen.CleanCashedData();
        screen.SelectFilter(screen.sectionsFilters[0]);
        Assert.Equal(total, Tiles.Count);
        Assert.Equal(off, Tiles.Count(t => !t.ActiveSelf));
        Assert.True(made.Take(Math.Min(first, second)).All(t => Tiles.Contains(t)), "a tile was rebuilt instead of reused");
        Assert.Equal(second, screen.sectionLists["maps"].blocks.Count);
    }

    [Fact]
    public void A_new_template_replaces_every_reused_tile_once_in_the_same_frame_and_clears_the_flag()
    {
        screen.items["maps"] = Items(3);
        screen.Refresh();
        var old = Tiles.ToList();
        var newer = new GameObject("Tile2", false, rect: true);
        newer.AddComponent<Tile>();
        // The property raises prefabWasChanged, and the flag stays up until the next generation
        // has replaced the tiles.
        screen.ItemPrefab = newer;
        Assert.True(screen.prefabWasChanged);
        screen.CleanCashedData();
        screen.SelectFilter(screen.sectionsFilters[0]);
        // Destroyed tiles left the container at once: exactly three new tiles, in order, after the header.
        Assert.Equal(4, container.ChildCount);
        Assert.Equal("Header", container.GetChild(0).GameObject.Name);
        Assert.All(Tiles, t => Assert.StartsWith("Tile2", t.Name));
        Assert.All(old, t => Assert.True(t.IsDestroyed));
        Assert.Equal(["item0", "item1", "item2"], Tiles.Select(t => t.GetComponent<SectionBlock>()!.SectionItemInfo!.id));
        Assert.False(screen.prefabWasChanged);
    }

    [Fact]
    public void Selecting_the_shown_tab_again_rebuilds_nothing_and_after_cleaning_the_next_selection_does()
    {
        screen.items["maps"] = Items(2);
        screen.Refresh();
        Assert.Equal(["on maps", "off shop;cases"], events);
        var before = screen.sectionLists["maps"];
        screen.SelectFilter(screen.sectionsFilters[0]);
        Assert.Same(before, screen.sectionLists["maps"]);
        // One Refresh and one repeated selection give 2, so UpdateSelection runs even when the
        // list is left alone.
        Assert.Equal(2, screen.selections);

        screen.CleanCashedData();
        // After cleaning, Refresh still keeps the old list object; it takes SelectFilter to build
        // a new one.
        screen.Refresh();
        Assert.Same(before, screen.sectionLists["maps"]);
        screen.SelectFilter(screen.sectionsFilters[0]);
        Assert.NotSame(before, screen.sectionLists["maps"]);
    }

    [Fact]
    public void One_tile_per_frame_raises_each_event_once_and_draws_each_item_once()
    {
        screen.couroutineLoading = true;
        screen.items["shop;cases"] = Items(3);
        screen.SelectFilter(screen.sectionsFilters[1]);
        // Sampled after each frame: the first draws nothing, then one tile is added per frame up
        // to three. The flat tail shows that no item is drawn twice.
        var drawn = new List<int>();
        for (var f = 0; f < 8; f++)
        {
            Host.RunFrames(1);
            drawn.Add(Tiles.Count(t => t.ActiveSelf));
        }
        Assert.Equal([0, 1, 2, 3, 3, 3, 3, 3], drawn);
        Assert.Equal(1, events.Count(e => e.StartsWith("started")));
        Assert.Equal(1, events.Count(e => e.StartsWith("finished")));
        Assert.Equal(3, screen.sectionLists["shop;cases"].blocks.Count);
    }

    [Fact]
    public void A_second_request_during_a_one_per_frame_generation_replaces_it()
    {
        screen.couroutineLoading = true;
        screen.items["maps"] = Items(4);
        screen.items["shop;cases"] = Items(2);
        screen.CleanCashedData();
        screen.SelectFilter(screen.sectionsFilters[0]);
        // Three frames leave the four-item generation part way. Had it gone on after the second
        // request, more than two tiles would be active at the end.
        Host.RunFrames(3);
        screen.SelectFilter(screen.sectionsFilters[1]);
        Host.RunFrames(10);
        Assert.Equal(2, Tiles.Count(t => t.ActiveSelf));
        Assert.Equal(2, screen.sectionItemsCount);
    }

    public static TheoryData<string[], int[], string[]> Sorting => new()
    {
        // records' sort ids, which is pinned (-1 coefficient), expected order
        { ["c", "a", "b"], [], ["a", "b", "c"] },
        { ["c", "a", "b"], [2], ["b", "a", "c"] },
        { ["a", "b"], [0, 1], ["a", "b"] },
    };

    [Theory]
    [MemberData(nameof(Sorting))]
    public void Sorting_orders_tiles_after_the_fixed_children(string[] ids, int[] pinned, string[] expected)
    {
        screen.updateSorting = true;
        // The sort id comes from the first letter, so "c" gets 2. When both records are pinned, as
        // in the last row, the coefficients tie and the sort ids decide.
        screen.items["maps"] = [.. ids.Select((id, i) => (object)Item(id, id[0] - 'a', pinned.Contains(i) ? "pinned" : ""))];
        screen.Refresh();
        Assert.Equal("Header", container.GetChild(0).GameObject.Name);
        Assert.Equal(expected, Tiles.Select(t => t.GetComponent<SectionBlock>()!.SectionItemInfo!.id));
        // The next generation reuses the sorted tiles in place: the fixed child is never taken for a tile.
        screen.CleanCashedData();
        screen.SelectFilter(screen.sectionsFilters[0]);
        Assert.Equal("Header", container.GetChild(0).GameObject.Name);
        Assert.Equal(expected, Tiles.Select(t => t.GetComponent<SectionBlock>()!.SectionItemInfo!.id));
    }

    [Fact]
    public void A_tab_id_joins_its_names_and_splits_back_and_an_entry_falls_back_to_its_records_name()
    {
        var tab = new GameObject("t").AddComponent<SectionFilterBlock>();
        tab.sections = ["shop", "cases"];
        Assert.Equal("shop;cases", tab.SectionID);
        tab.SectionID = "a;b;c";
        Assert.Equal(["a", "b", "c"], tab.sections);
        // The number before the semicolon is a position. Position 3 equals the current count, so
        // "d" is appended; position 6 lies beyond the four names then held and throws.
        tab.UpdateSection("3;d");
        Assert.Equal(["a", "b", "c", "d"], tab.sections);
        Assert.Throws<ArgumentOutOfRangeException>(() => tab.UpdateSection("6;x"));

        var entry = new SectionItemBase { id = "e", itemId = "missing", _displayName = "" };
        Assert.Equal("", entry.displayName);
        Assert.Equal(100001, entry.SortingId());
        Assert.Equal([""], entry.Action(false));
    }
}
