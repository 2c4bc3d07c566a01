using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using Leaderboards.Classes;
using Leaderboards.Classes.Responser;
using SocialSystem;

namespace GameTests.Maps;

/// <summary>The leaderboard window over a module whose board answers the test holds back and releases.</summary>
public class LeaderboardWindowTests : GameTest
{
    private sealed class HeldModule : ServerModule
    {
        public readonly List<(int Page, bool Own, SocialSystemDeleagte? Reply)> Asked = [];

        public override void GetLeaderboardValues(string boardID, int page, SocialSystemDeleagte? result, bool forLocalUser) =>
            Asked.Add((page, forLocalUser, result));
    }

    private readonly HeldModule module = new();

    public LeaderboardWindowTests()
    {
        AddAsset(SocialDataBase.Path, new SocialDataBase { items = [new LeaderboardInfo { id = "m1", key = "k1", displayName = "Outpost" }] });
        typeof(SocialApiMain).GetField("currentModule", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, module);
    }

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
        for (var i = 0; i < rows; i++) Row(content.Transform, "row " + i);
        window.localScoreBlock = Row(go.Transform, "own");
        window.UpdateFunctionality([SocialDataBase.Items[0]]);
        return window;
    }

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
        Assert.Equal(new Color(r, g, row.background!.Color.B, row.background.Color.A), row.background.Color);
    }

    [Fact]
    public void A_player_name_is_shown_as_written_not_read_as_markup()
    {
        var row = Row(new GameObject("p").Transform, "r");
        row.UpdateInfo("<color=red>Ann</color>", 5, 1000, false);
        Assert.Equal(RichText.Escape("<color=red>Ann</color>"), row.nameField!.Value);
        Assert.NotEqual("<color=red>Ann</color>", row.nameField.Value);
    }

    [Fact]
    public void The_own_entry_colours_only_the_row_of_its_rank_and_a_missing_one_says_so()
    {
        var window = Window(4);
        window.Refresh();
        var page = Page(3);
        page.users[0].name = "Ann";
        page.users[2].name = "Ann";
        Answer(0, page);
        Answer(1, new lb_LeaderboardUser { status = true, name = "Ann", position = 3, value = 10003 });
        Assert.Equal(window.Rows[0].rangsColors[0], window.Rows[0].background!.Color);
        Assert.Equal(window.Rows[2].localUserColor, window.Rows[2].background!.Color);
        Assert.False(window.Loading);

        window.Refresh();
        Answer(2, Page(0));
        Answer(3, new lb_LeaderboardUser { status = false });
        Assert.Equal(LBDisplay.NoRecord, window.localScoreBlock!.shownName);
    }

    [Fact]
    public void Paging_ignores_small_swipes_and_the_first_load_and_never_goes_below_page_one()
    {
        var window = Window(2);
        window.Refresh();
        window.TryLoadPage(new System.Numerics.Vector2(0, 0.9f));
        Assert.Equal(1, window.page);
        Answer(0, Page(2));
        Answer(1, new lb_LeaderboardUser { status = false });
        window.firstRefresh = false;
        window.TryLoadPage(new System.Numerics.Vector2(0, 0.4f));
        Assert.Equal(1, window.page);
        window.ChangePage(-1);
        Assert.Equal(1, window.page);
        Assert.Equal(2, module.Asked.Count);
        window.TryLoadPage(new System.Numerics.Vector2(0, 0.9f));
        Assert.Equal(2, window.page);
        window.ChangePage(1);
        Assert.Equal(2, window.page);
    }

    [Fact]
    public void A_late_page_of_a_page_that_was_left_is_dropped()
    {
        var window = Window(3);
        window.Refresh();
        window.ChangePage(1);
        Answer(1, Page(2, from: 11));
        Answer(0, Page(3));
        Assert.Equal(["P11", "P12"], window.Rows.Where(r => r.body!.ActiveSelf).Select(r => r.shownName));
        // The late page asks for no own entry either: only page 2's does.
        Assert.Equal(3, module.Asked.Count);
    }
}
