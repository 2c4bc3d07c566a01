using System.Collections;
using System.Numerics;
using Engine.Objects;
using Engine.Scenes;
using Engine.UI;
using Leaderboards.Classes;
using Leaderboards.Classes.Responser;
using UI.Messages;
using Utility.UIElements.SlidingGroups;

namespace SocialSystem;

/// <summary>
/// The leaderboard window: one backend board a page at a time, and the player's own entry below.
/// Rows are pooled: a page fills the rows there are and copies the template row only for more.
/// An answer for a page or board that is no longer shown is dropped.
/// </summary>
public class LBDisplay : InfoPopUP
{
    public const string TemplateName = "LBDisplay";
    public const string NoRecord = "No personal record!";

    private static LBDisplay? _instance;

    public Transform? content;
    public GameObject? loadingObject;
    public GameObject? scoresObject;
    public ScrollRect? scrollRect;
    public Text? pageField;
    public List<Button> pageButtons = [];

    /// <summary>The swipe list of the board chooser.</summary>
    public SwipeSelector? selector;
    public LBUiBlock? localScoreBlock;

    public LeaderboardInfo? localLeaderboard;
    public int page = 1;
    public bool firstRefresh = true;
    public bool changePageAllowed = true;

    private List<LBUiBlock>? _lBUiBlocks;
    private bool _loading;
    private string? playerBoardName;
    private int request;

    public static LBDisplay? Instance => _instance.Exists() ? _instance : _instance = Finder.First<LBDisplay>();

    public List<LBUiBlock> Rows => _lBUiBlocks ??= content is null ? [] : [.. content.Children.Select(c => c.GetComponent<LBUiBlock>()).OfType<LBUiBlock>()];

    public bool Loading
    {
        get => _loading;
        set
        {
            _loading = value;
            loadingObject?.SetActive(value);
            scoresObject?.SetActive(!value);
            foreach (var b in pageButtons) b.Interactable = !value;
        }
    }

    public static void ShowLeaderboard(LeaderboardInfo entry)
    {
        if (Instance is not { } window)
        {
            MessageManager.GenerateMessage(entry.displayName, "", [], false, static () => { }, 0, TemplateName, [entry]);
            return;
        }
        window.UpdateFunctionality([entry]);
        window.Refresh();
    }

    public static void ShowLeaderboard(string id)
    {
        if (SocialDataBase.Items.FirstOrDefault(i => i.id == id) is { } entry) ShowLeaderboard(entry);
        else CustomDebugger.Debugger.Warning("<LBDisplay> [ShowLeaderboard] No board " + id);
    }

    public static void ShowLeaderboards()
    {
        if (SocialDataBase.Items.FirstOrDefault() is not { } first) return;
        MessageManager.GenerateMessage(first.displayName, "", [], false, static () => { }, 0, TemplateName, [false, first]);
    }

    public override void UpdateFunctionality(object[] infos)
    {
        page = 1;
        if (infos.OfType<LeaderboardInfo>().FirstOrDefault() is not { } entry) return;
        localLeaderboard = entry;
        if (headerField is not null) headerField.Value = entry.displayName + " - Top Players";
    }

    protected override void Start()
    {
        base.Start();
        // The chooser's tiles come first: placing the selector adds its spacers after them.
        if (selector.Exists() && selector.GetComponent<LeaderboardsList>() is { } boards)
            boards.GenerateSection(LeaderboardsList.AllSection, null, false);
        if (localLeaderboard is not null) Refresh();
    }

    /// <summary>
    /// Brings the chooser to the shown board without choosing it again. The chooser lists the active
    /// boards, so the position is counted among those.
    /// </summary>
    public void UpdateLeaderboardsList()
    {
        if (selector?.contentObject is not { } strip || localLeaderboard is null) return;
        var at = SocialDataBase.Items.Where(b => b.active).ToList().FindIndex(b => b.id == localLeaderboard.id);
        if (at < 0) return;
        // The selector counts its elements from 1.
        selector.SetItem(at + 1, false);
        // One block per element: the strip is as long as its children less one block.
        if (strip.ChildCount > 1 && strip.GetChild(0) is RectTransform first) strip.SizeDelta = strip.SizeDelta with { X = first.SizeDelta.X * (strip.ChildCount - 1) };
    }

    public void Refresh()
    {
        UpdateLeaderboardsList();
        if (pageField is not null) pageField.Value = page.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var row in Rows) row.Deactivate();
        Loading = true;
        playerBoardName = null;
        if (localLeaderboard is null) return;
        var board = localLeaderboard;
        var shownPage = page;
        var ticket = ++request;
        SocialApiMain.GetLeaderboardValues(board.id, shownPage, (reply, _) =>
        {
            // A late answer for a page or board that was left meanwhile would draw the wrong rows.
            if (ticket != request || !this.Exists()) return;
            if (reply is lb_GetBoardClass { status: true } result) DrawPage(result.users);
            SocialApiMain.GetLeaderboardValues(board.id, shownPage, (own, _) =>
            {
                if (ticket != request || !this.Exists()) return;
                DrawOwn(own as lb_LeaderboardUser);
            }, true);
        }, false);
    }

    private void DrawPage(List<lb_LeaderboardUser> users)
    {
        var rows = Rows;
        for (var i = 0; i < users.Count; i++)
        {
            var user = users[i];
            if (i < rows.Count) rows[i].UpdateInfo(user.name, user.position, user.value, false);
            else GenerateBlock(user.name, user.position, user.value, false);
        }
    }

    private void DrawOwn(lb_LeaderboardUser? own)
    {
        if (own is { status: true })
        {
            playerBoardName = own.name;
            localScoreBlock?.UpdateInfo(own.name, own.position, own.value, true);
            foreach (var row in Rows)
                if (row.body is { ActiveSelf: true } && row.shownName == playerBoardName && row.rankField?.Value == own.position.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    row.UpdateInfo(row.shownName, own.position, own.value, true);
        }
        else localScoreBlock?.UpdateInfo(NoRecord, 0, 0, true);
        Loading = false;
        StartTask(ScrollToTop());
    }

    private IEnumerator ScrollToTop()
    {
        for (var i = 0; i < 5; i++) yield return null;
        if (scrollRect is not null) scrollRect.NormalizedPosition = new Vector2(1f, 1f);
        firstRefresh = false;
    }

    public void GenerateBlock(string name, int rank, long time, bool isLocalUser)
    {
        if (content is null || content.ChildCount < 2) return;
        var copy = Instantiate(content.GetChild(1).GameObject, content, false);
        if (copy.GetComponent<LBUiBlock>() is not { } row) return;
        row.UpdateInfo(name, rank, time, isLocalUser);
        Rows.Add(row);
    }

    /// <summary>One page on; a page below 1 goes back to 1 and loads nothing.</summary>
    public void ChangePage(int dir)
    {
        if (!changePageAllowed) return;
        MoveTo(page + dir);
    }

    public void TryLoadPage(Vector2 swipe)
    {
        if (firstRefresh || Loading || !changePageAllowed || MathF.Abs(swipe.Y) <= 0.5f) return;
        MoveTo(page + (swipe.Y > 0 ? 1 : -1));
    }

    public void TryLoadPage(ScrollRect scrollView)
    {
        if (firstRefresh || Loading) return;
        var y = scrollView.VerticalNormalizedPosition;
        if (y > 1.03f && changePageAllowed) MoveTo(page - 1);
        if (y < -0.03f && changePageAllowed) MoveTo(page + 1);
    }

    public void ChangePageAllowed(bool value) => changePageAllowed = value;

    internal static void ResetForTests() => _instance = null;

    private void MoveTo(int newPage)
    {
        if (newPage < 1)
        {
            page = 1;
            return;
        }
        page = newPage;
        Refresh();
        changePageAllowed = false;
    }
}
