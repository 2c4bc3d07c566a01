/*
 * Drives the leaderboard window against a server module that stores each request instead of
 * answering it, so a test decides when and in what order replies arrive. The constructor installs
 * a four-board table and that module; Window and WindowWithChooser build the window by hand. A
 * Refresh asks for a page, and answering that page makes the window ask for the player's own
 * entry. Answer picks a request by its position in Asked, so the order of calls in a test fixes
 * the indexes it uses.
 */
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using Leaderboards.Classes;
using Leaderboards.Classes.Responser;
using SocialSystem;
using Utility.UIElements.SlidingGroups;

namespace GameTests.Maps;

/// <summary>The leaderboard window over a module whose board answers the test holds back and releases.</summary>
public class LeaderboardWindowTests : GameTest
{
    private sealed class HeldModule : ServerModule
    {
        /// <summary>
        /// Requests in the order made, with page and own-entry requests mixed; the flag tells them
        /// apart.
        /// </summary>
        public readonly List<(int Page, bool Own, SocialSystemDeleagte? Reply)> Asked = [];
        public readonly List<string> Boards = [];

        public override void GetLeaderboardValues(string boardID, int page, SocialSystemDeleagte? result, bool forLocalUser)
        {
            Asked.Add((page, forLocalUser, result));
            Boards.Add(boardID);
        }
    }

    private readonly HeldModule module = new();

    public LeaderboardWindowTests()
    {
        // The table covers the special cases: m3 is inactive, and m4 has markup in its display
        // name.
        AddAsset(SocialDataBase.Path, new SocialDataBase
        {
            items =
            [
                new LeaderboardInfo { id = "m1", key = "k1", displayName = "Outpost", sortID = 0, belongedSection = ["beginner"] },
                new LeaderboardInfo { id = "m2", key = "k2", displayName = "Ember", sortID = 1, belongedSection = ["easy"] },
                new LeaderboardInfo { id = "m3", key = "k3", displayName = "Closed", sortID = 2, belongedSection = ["easy"], active = false },
                new LeaderboardInfo { id = "m4", key = "k4", displayName = "<b>Steps</b>", sortID = 3, belongedSection = ["beginner"] },
            ],
        });
        typeof(SocialApiMain).GetField("currentModule", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, module);
    }

    /// <summary>
    /// Makes a row whose body is a separate child, so hiding an unused row switches off the body
    /// and tests count visible rows by it.
    /// </summary>
    private static LBUiBlock Row(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var body = new GameObject("body");
        body.Transform.SetParent(go.Transform, false);
        var row = go.AddComponent<LBUiBlock>();
        row.body = body;
        row.nameField = body.AddComponent<Text>();
        row.background = new GameObject("bg").AddComponent<Image>();
        var rank = new GameObject("rank");
        rank.Transform.SetParent(body.Transform, false);
        row.rankField = rank.AddComponent<Text>();
        return row;
    }

    private LBDisplay Window(int rows)
    {
        var go = new GameObject("window");
        var window = go.AddComponent<LBDisplay>();
        var content = new GameObject("content");
        window.content = content.Transform;
        // The rows go in before the window is set up, so it has existing ones to use.
        for (var i = 0; i < rows; i++) Row(content.Transform, "row " + i);
        window.localScoreBlock = Row(go.Transform, "own");
        // Selects m1 without sending a request; the first one comes from Refresh.
        window.UpdateFunctionality([SocialDataBase.Items[0]]);
        return window;
    }

    /// <summary>
    /// Makes a successful page with consecutive ranks. A count of 2 from 11 gives P11 and P12 at
    /// positions 11 and 12.
    /// </summary>
    private static lb_GetBoardClass Page(int count, int from = 1) => new()
    {
        status = true,
        users = [.. Enumerable.Range(from, count).Select(i => new lb_LeaderboardUser { status = true, name = "P" + i, position = i, value = 10000 + i })],
    };

    private void Answer(int index, object reply) => module.Asked[index].Reply!(reply, null);

    [Theory]
    [InlineData(10, 7, 10, 7)]
    [InlineData(3, 5, 5, 5)]
    public void A_page_fills_the_rows_there_are_and_copies_the_template_only_for_more(int rows, int users, int rowsAfter, int shown)
    {
        var window = Window(rows);
        window.Refresh();
        Answer(0, Page(users));
        // With 10 rows and 7 users, nothing is copied and 3 rows are hidden. With 3 rows and 5
        // users, two copies are made.
        Assert.Equal(rowsAfter, window.Rows.Count);
        Assert.Equal(shown, window.Rows.Count(r => r.body!.ActiveSelf));
        Assert.Equal(["P1", "P2", "P3"], window.Rows.Take(3).Select(r => r.shownName));
        Assert.Equal(RichText.Escape("P1"), window.Rows[0].nameField!.Value);
    }

    [Theory]
    [InlineData(1, 1f, 0.84f)]
    [InlineData(2, 0.75f, 0.75f)]
    [InlineData(4, 0f, 0f)]
    [InlineData(0, 0f, 0f)]
    public void Medal_colours_go_to_the_first_three_ranks_only(int rank, float r, float g)
    {
        var row = Row(new GameObject("p").Transform, "r");
        row.UpdateInfo("A", rank, 15230, false);
        // Blue and alpha are taken from the actual colour, so the check covers red and green
        // alone. Rank 0 is in the cases because it lies below the first medal and must not index
        // the colours.
        Assert.Equal(new Color(r, g, row.background!.Color.B, row.background.Color.A), row.background.Color);
    }

    [Fact]
    public void A_player_name_is_shown_as_written_not_read_as_markup()
    {
        var row = Row(new GameObject("p").Transform, "r");
        row.UpdateInfo("<color=red>Ann</color>", 5, 1000, false);
        Assert.Equal(RichText.Escape("<color=red>Ann</color>"), row.nameField!.Value);
        // Guards the check above, which would also pass if escaping returned its input unchanged.
        Assert.NotEqual("<color=red>Ann</color>", row.nameField.Value);
    }

    [Fact]
    public void The_own_entry_colours_only_the_row_of_its_rank_and_a_missing_one_says_so()
    {
        var window = Window(4);
        window.Refresh();
        var page = Page(3);
        // Two rows carry the player's name, so a match by name would colour both. The own entry
        // has position 3, which points to index 2.
        page.users[0].name = "Ann";
        page.users[2].name = "Ann";
        Answer(0, page);
        Answer(1, new lb_LeaderboardUser { status = true, name = "Ann", position = 3, value = 10003 });
        Assert.Equal(window.Rows[0].rangsColors[0], window.Rows[0].background!.Color);
        // The own colour wins over the medal colour that rank 3 would otherwise get.
        Assert.Equal(window.Rows[2].localUserColor, window.Rows[2].background!.Color);
        Assert.False(window.Loading);

        window.Refresh();
        // The second refresh continues the numbering: 2 is its page and 3 its own entry, whose
        // false status means no record.
        Answer(2, Page(0));
        Answer(3, new lb_LeaderboardUser { status = false });
        Assert.Equal(LBDisplay.NoRecord, window.localScoreBlock!.shownName);
    }

    [Fact]
    public void Paging_ignores_small_swipes_and_the_first_load_and_never_goes_below_page_one()
    {
        var window = Window(2);
        window.Refresh();
        // The first page is still unanswered, so even a large swipe must not turn the page.
        window.TryLoadPage(new System.Numerics.Vector2(0, 0.9f));
        Assert.Equal(1, window.page);
        Answer(0, Page(2));
        Answer(1, new lb_LeaderboardUser { status = false });
        // Cleared by hand so that the swipes below are judged by their size: 0.4 is too small and
        // 0.9 turns the page.
        window.firstRefresh = false;
        window.TryLoadPage(new System.Numerics.Vector2(0, 0.4f));
        Assert.Equal(1, window.page);
        window.ChangePage(-1);
        Assert.Equal(1, window.page);
        // Still the first page and its own entry: the refused step below page 1 sent nothing.
        Assert.Equal(2, module.Asked.Count);
        window.TryLoadPage(new System.Numerics.Vector2(0, 0.9f));
        Assert.Equal(2, window.page);
        // Page 2 has not been answered yet, so another step is refused while it loads.
        window.ChangePage(1);
        Assert.Equal(2, window.page);
    }

    [Fact]
    public void A_late_page_of_a_page_that_was_left_is_dropped()
    {
        var window = Window(3);
        window.Refresh();
        window.ChangePage(1);
        // Page 2 is answered before page 1. When the older reply arrives next, it must not
        // overwrite the rows.
        Answer(1, Page(2, from: 11));
        Answer(0, Page(3));
        Assert.Equal(["P11", "P12"], window.Rows.Where(r => r.body!.ActiveSelf).Select(r => r.shownName));
        // The late page asks for no own entry either: only page 2's does.
        Assert.Equal(3, module.Asked.Count);
    }

    [Theory]
    [InlineData("all", "m1 m2 m4")]
    [InlineData("beginner", "m1 m4")]
    [InlineData("easy", "m2")]
    [InlineData("hard", "")]
    public void The_chooser_lists_the_active_boards_of_a_section_in_table_order(string section, string boards)
    {
        var list = new GameObject("chooser").AddComponent<LeaderboardsList>();
        // The inactive m3 is missing even from the full list and from its own section, and an
        // unknown section gives an empty list rather than an error.
        Assert.Equal(boards, string.Join(' ', list.GetSectionItems(section).Cast<LeaderboardInfo>().Select(b => b.id)));
    }

    // A window with the chooser: a swipe list of board tiles behind a fixed first child, 100 units a tile.
    private (LBDisplay Window, SwipeSelector Selector, Transform Strip) WindowWithChooser()
    {
        var window = Window(2);
        var chooser = new GameObject("chooser", true, rect: true);
        var strip = new GameObject("strip", true, rect: true).RectTransform!;
        strip.SetParent(chooser.Transform, false);
        new GameObject("first", true, rect: true).Transform.SetParent(strip, false);
        var selector = chooser.AddComponent<SwipeSelector>();
        selector.contentObject = strip;
        selector.inverseValue = -1;
        var list = chooser.AddComponent<LeaderboardsList>();
        list.content = strip;
        // Keeps the list from filling itself, so the tiles come from the window.
        list.updateOnStart = false;
        var template = new GameObject("tile", active: false, rect: true);
        template.AddComponent<Button>();
        template.AddComponent<SelectorElementEvents>();
        template.AddComponent<LBSelectBlock>().headerField = template.AddComponent<Text>();
        list.itemPrefab = template;
        // The selector and header are assigned before the frame below, in which the window opens
        // on its board and places the chooser.
        window.selector = selector;
        window.headerField = new GameObject("header").AddComponent<Text>();
        Host.RunFrames(1);
        return (window, selector, strip);
    }

    /// <summary>
    /// The fixed child and the spacers have no tile component and are filtered out. Single then
    /// throws if a board has no tile or two.
    /// </summary>
    private static LBSelectBlock Tile(Transform strip, string id) =>
        strip.Children.Select(c => c.GetComponent<LBSelectBlock>()).OfType<LBSelectBlock>().Single(t => t.localLbId == id);

    [Fact]
    public void A_chosen_board_tile_shows_its_board_and_the_chooser_follows_the_shown_board_without_choosing_again()
    {
        var (window, selector, strip) = WindowWithChooser();
        // The window opened on its board and placed the chooser there.
        Assert.Equal(["m1"], module.Boards);
        Assert.Equal(0, selector.LastSelected);
        // Stays off after the window has moved the chooser itself; if moving it raised a
        // selection, the board would be requested again.
        Assert.False(selector.eventActivation);
        // Fixed child, spacer, three boards, spacer: the strip is five blocks long.
        Assert.Equal(500f, ((RectTransform)strip).SizeDelta.X);
        Assert.Equal(RichText.Escape("<b>Steps</b>"), Tile(strip, "m4").headerField!.Value);

        // The swipe list's snap lands on a board.
        Tile(strip, "m2").GetComponent<SelectorElementEvents>()!.OnSelect.Invoke();
        Assert.Equal("m2", window.localLeaderboard!.id);
        Assert.Equal("Ember - Top Players", window.headerField!.Value);
        Assert.Equal("m2", module.Boards[^1]);
        // Positions count listed boards, so m2 is 1 and m4 is 2, since the inactive m3 takes no
        // place.
        Assert.Equal(1, selector.LastSelected);

        // A click brings the tile to the middle and shows its board on page 1.
        window.page = 3;
        Tile(strip, "m4").GetComponent<Button>()!.OnClick.Invoke();
        // The page goes from 3 back to 1, because a page number from one board means nothing on
        // another.
        Assert.Equal(("m4", 1, 2), (window.localLeaderboard!.id, window.page, selector.LastSelected));
        Assert.Equal("m4", module.Boards[^1]);
        Assert.False(selector.eventActivation);
    }

    [Fact]
    public void A_board_the_table_lacks_opens_nothing()
    {
        var (window, _, _) = WindowWithChooser();
        // Opening the window has already sent a request, so the check compares with this count and
        // not with zero.
        var asked = module.Asked.Count;
        LBDisplay.ShowLeaderboard("m9");
        Assert.Equal("m1", window.localLeaderboard!.id);
        Assert.Equal(asked, module.Asked.Count);
    }
}
