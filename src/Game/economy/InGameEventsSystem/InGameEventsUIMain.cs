/*
 * Builds the events button and window in code and feeds the inherited section list with events.
 * Awake creates both roots and hands the base class its content parent, tile template and single
 * section filter, so Open and RefreshData rely on Awake having run. Open shows the window,
 * registers for the back key and refreshes; Close undoes the first two. The menu-start check
 * reaches the screen through the static RefreshData, and Start covers a check that came too early
 * to find it.
 */
using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Engine.Scenes;
using Engine.UI;
using Marketplace;
using UI;

namespace InGameEventsSystem;

/// <summary>
/// The menu's events list: an "Events" button that opens a window of one tile per listed event, each
/// with its countdown and a button that shows the event again. Built when the menu wakes, so the
/// menu's start-up check can already refresh it; Escape closes it.
/// </summary>
public class InGameEventsUIMain : SectionFilterManager, IBackKeyHandler
{
    public const string Section = "events";

    /// <summary>
    /// Used for both the grid and the tile template, so the two stay equal; the offsets in Tile are
    /// worked out for this size.
    /// </summary>
    private static readonly Vector2 TileSize = new(1000, 120);
    private static InGameEventsUIMain? _instance;

    /// <summary>Raised when there are no events; content binds it (the menu hides its events button).</summary>
    public SceneEvent onDisable = new();

    private GameObject? buttonRoot;
    private GameObject? window;

    /// <summary>The list of the loaded menu, found on first use and found again after a scene change.</summary>
    public static InGameEventsUIMain? Instance => _instance.Exists() ? _instance : _instance = Finder.First<InGameEventsUIMain>();

    public BackKeyLayer BackLayer => BackKeyLayer.Screen;

    public bool WantsBack => IsOpen;

    public bool IsOpen => window.Exists() && window!.ActiveSelf;

    public void OnBack() => Close();

    public static void RefreshData()
    {
        // Without a list in the scene nothing is remembered here; NoEvents keeps the result, and
        // Start reads it later.
        if (Instance is not { } screen) return;
        if (InGameEventsMain.NoEvents) screen.onDisable.Invoke();
        screen.Refresh();
    }

    /// <summary>
    /// The section id is ignored because Build adds one filter only. Reading AvailableInList works
    /// out each event's state, which can restart an ended event and apply its action, so filling
    /// the list may also save.
    /// </summary>
    public override List<object> GetSectionItems(string sectionID) =>
        [.. InGameEventsStorage.Events.Where(static e => e.AvailableInList).Cast<object>()];

    public void Open()
    {
        if (!window.Exists()) return;
        window!.SetActive(true);
        BackKey.Register(this);
        CleanCashedData();
        lastSection = 0;
        Refresh();
    }

    /// <summary>
    /// Also the back key's action. It unregisters even when the window is already gone, so no
    /// closed screen stays registered.
    /// </summary>
    public void Close()
    {
        if (window.Exists()) window!.SetActive(false);
        BackKey.Unregister(this);
    }

    /// <summary>Hides the menu's events button (bound to <see cref="onDisable"/> in the menu).</summary>
    public void HideOpenButton()
    {
        if (buttonRoot.Exists()) buttonRoot!.SetActive(false);
    }

    protected override void Awake()
    {
        updateOnStart = false;
        startContentItemsCount = 0;
        Build();
    }

    /// <summary>
    /// The base Start is not called, so the list is first filled by RefreshData or Open.
    /// </summary>
    protected override void Start()
    {
        if (InGameEventsMain.NoEvents) onDisable.Invoke();
    }

    /// <summary>
    /// Build parents neither root to this object, so both are destroyed here by hand.
    /// </summary>
    protected override void OnDestroy()
    {
        BackKey.Unregister(this);
        if (buttonRoot.Exists()) Destroy(buttonRoot);
        if (window.Exists()) Destroy(window);
    }

    private void Build()
    {
        buttonRoot = new GameObject("Events button", true, rect: true);
        buttonRoot.AddComponent<Canvas>().SortingOrder = 40;
        UiStyle.Scale(buttonRoot.AddComponent<CanvasScaler>());
        // Anchored and pivoted at the top right corner: 24 in from the right edge, spanning 216 to
        // 268 below the top.
        var open = UiStyle.Button(UiStyle.Rect(buttonRoot.Transform, "Events", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -216), new Vector2(178, 52), new Vector2(1, 1)),
            "Events", false, Open);
        // Under the menu's right column of buttons, ink like them.
        ((Image)open.TargetGraphic!).Color = UiStyle.Ink;

        window = new GameObject("Events screen", false, rect: true);
        // Sorts above the button's 40, so the open window covers the button.
        window.AddComponent<Canvas>().SortingOrder = 50;
        UiStyle.Scale(window.AddComponent<CanvasScaler>());
        UiStyle.Panel(UiStyle.Fill(window.Transform, "Dim"), UiStyle.Dim, null);
        var panel = UiStyle.Rect(window.Transform, "Window", new Vector2(0.06f, 0.06f), new Vector2(0.94f, 0.94f), Vector2.Zero, Vector2.Zero);
        UiStyle.Panel(panel, UiStyle.Ink);
        UiStyle.Label(UiStyle.Rect(panel, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -UiStyle.Padding), new Vector2(-2 * UiStyle.Padding, 48), new Vector2(0.5f, 1)),
            "EVENTS", UiStyle.TitleSize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.TitleFont);
        UiStyle.Button(UiStyle.Rect(panel, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-UiStyle.Padding, -UiStyle.Padding), new Vector2(130, 48), new Vector2(1, 1)),
            "Close", false, Close);
        UiStyle.Label(UiStyle.Rect(panel, "Subtitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -88), new Vector2(-2 * UiStyle.Padding, 36), new Vector2(0.5f, 1)),
            "Running events grant their gift once; each shows the time it has left.", UiStyle.BodySize, UiStyle.TextMuted, TextAnchor.MiddleLeft);
        content = ShopLayout.TileGrid(panel, TileSize, 0).Transform;
        itemPrefab = Tile();
        var tab = new GameObject("Tab " + Section, true);
        tab.Transform.SetParent(window.Transform, false);
        // The tab has no label or button; it only carries the section id the list works with.
        var filter = tab.AddComponent<SectionFilterBlock>();
        filter.SectionID = Section;
        sectionsFilters.Add(filter);
        lastSection = 0;
    }

    private static GameObject Tile()
    {
        var go = new GameObject("Event tile", false, rect: true);
        var rt = go.RectTransform!;
        rt.SizeDelta = TileSize;
        UiStyle.Panel(rt, UiStyle.InkRaised);
        // A 96 square centred in the 120 high tile leaves 12 above, below and to the left, and
        // ends at x = 108.
        var well = UiStyle.Rect(rt, "IconWell", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(96, 96), new Vector2(0, 0.5f));
        UiStyle.Panel(well, UiStyle.InkSunken);
        var tile = go.AddComponent<InGameEventUiBlock>();
        tile.iconPanel = UiStyle.Fill(well, "IconPanel", 4);
        tile.icon = UiStyle.Fill(well, "Icon", 10).GameObject.AddComponent<Image>();
        tile.icon.PreserveAspect = true;
        tile.icon.RaycastTarget = false;
        // The width is the tile's minus 480: 1000 - 480 = 520, so the text runs from x = 124 to
        // 644, short of the timer column, which starts at 1000 - 190 - 150 = 660.
        tile.headerField = UiStyle.Label(UiStyle.Rect(rt, "Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(124, -14), new Vector2(-480, 34), new Vector2(0, 1)),
            "", UiStyle.BodySize + 4, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.StrongFont);
        // Starts 120 - 14 - 58 = 48 below the top, exactly where the header ends (14 + 34).
        tile.descriptionField = UiStyle.Label(UiStyle.Rect(rt, "Description", new Vector2(0, 0), new Vector2(1, 0), new Vector2(124, 14), new Vector2(-480, 58), new Vector2(0, 0)),
            "", UiStyle.SmallSize, UiStyle.TextMuted, TextAnchor.UpperLeft);
        // Keeps long descriptions at the small size instead of scaling them to the box.
        tile.descriptionField.ResizeTextForBestFit = false;
        UiStyle.Label(UiStyle.Rect(rt, "Ends in", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-190, -16), new Vector2(150, 26), new Vector2(1, 1)),
            "Ends in", UiStyle.SmallSize, UiStyle.TextMuted, TextAnchor.MiddleRight);
        tile.timer = UiStyle.Label(UiStyle.Rect(rt, "Timer", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-190, -42), new Vector2(150, 40), new Vector2(1, 1)),
            "", UiStyle.TitleSize - 6, UiStyle.Gold, TextAnchor.MiddleRight, UiStyle.TitleFont);
        // No click action is given here; GenerateUI binds it once the tile has its event.
        tile.showButton = UiStyle.Button(UiStyle.Rect(rt, "Show", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(150, 52), new Vector2(1, 0.5f)), "Show", true);
        return go;
    }

    internal static void ResetForTests() => _instance = null;
}
