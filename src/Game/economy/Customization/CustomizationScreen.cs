/*
 * Puts up the menu's item window in code: the first Open builds the canvas, the turnable figure,
 * one row of tab buttons and two tile lists, and later calls show and hide what was built. Each
 * tab button serves both lists, and ShowsCatalogue decides which list answers to it. Changes come
 * in through the static CustomizationUI.Refresh and RefreshItemInfoDisplays, which call Refreshed
 * and CountsChanged on the loaded screen; both end in RedrawLists, which does nothing while the
 * window is hidden. The lists are null until Build has run, so Open must come before ShowView.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Marketplace;
using UI;

namespace Customization;

/// <summary>
/// The menu's customization screen: a window beside the menu figure with the item tabs over a grid
/// of item tiles, in two views: what the player owns (rentals first) and the whole catalogue
/// (locked until owned). A tile's menu equips, inspects, sells or opens. Built when first opened;
/// Escape closes it.
/// </summary>
public class CustomizationScreen : CustomizationUI, IBackKeyHandler
{
    /// <summary>
    /// Used for both the grid cells and the tile template, so the two agree. The offsets in Tile
    /// are worked out for this height: the icon well ends 120 below the top, which is 94 above the
    /// bottom, and the header reaches up to 92.
    /// </summary>
    public static readonly Vector2 TileSize = new(168, 214);
    private const float TabWidth = 98;

    /// <summary>Each tab: its caption, the tag owned items carry, and the catalogue section it lists.</summary>
    public static readonly (string Name, string Owned, string Catalogue)[] Tabs =
    [
        ("Skins", "skin", "skins"), ("Heads", "hairstyle", "hairstyles"), ("Legs", "trousers", "trousers"), ("Hands", "other", "hands"),
        ("Items", "handsitem", "weapons"), ("Kits", "kit", "kits"), ("Cases", "lootbox", "cases"),
    ];

    /// <summary>
    /// The window is an object of its own, not a child of this component's object. It is null
    /// before the first Open, and OnDestroy has to remove it by hand.
    /// </summary>
    private GameObject? root;
    private Text? balance;
    private Button? ownedButton;
    private Button? allButton;

    public CustomizationSectionManager? OwnedList { get; private set; }
    public CustomizationSectionManager? CatalogueList { get; private set; }

    /// <summary>
    /// Kept when the window closes, so the next Open returns to the view last shown. It starts as
    /// false, the owned items.
    /// </summary>
    public bool ShowsCatalogue { get; private set; }

    /// <summary>The figure this screen dresses; the menu's own figure when none is set.</summary>
    public SelectedItemsController? figure;

    /// <summary>
    /// Borrows the figure's parts, so that the inherited UpdateSelected dresses that figure. The
    /// list is a copy holding the same parts: a part added to the figure later does not appear
    /// here. Parts already set on the screen are kept, and a screen that is its own figure has
    /// nothing to copy.
    /// </summary>
    protected override void Start()
    {
        figure ??= Engine.Scenes.Finder.First<EquippedLook>()?.controller;
        if (myItems.Count == 0 && figure is not null && figure != this) myItems = [.. figure.myItems];
    }

    public BackKeyLayer BackLayer => BackKeyLayer.Screen;

    /// <summary>
    /// True only while the window shows, so a hidden screen does not claim the key.
    /// </summary>
    public bool WantsBack => IsOpen;

    public void OnBack() => Close();

    public bool IsOpen => root.Exists() && root!.ActiveSelf;

    /// <summary>The list in view.</summary>
    public CustomizationSectionManager? Current => ShowsCatalogue ? CatalogueList : OwnedList;

    /// <summary>
    /// The order matters. Build makes the lists that ShowView needs, and the window must be active
    /// before Refresh, because RedrawLists returns early for a closed one. Refresh then dresses the
    /// figure and writes the balance, which ShowView leaves alone.
    /// </summary>
    public void Open()
    {
        CustomDebugger.Debugger.Log("<CustomizationScreen> [Open]");
        if (!root.Exists()) Build();
        root!.SetActive(true);
        BackKey.Register(this);
        ShowView(ShowsCatalogue);
        Refresh(false);
    }

    /// <summary>
    /// Hides the window without destroying it, so the tabs and the chosen view survive to the next
    /// Open. Calling it before the window was ever built is harmless: the root check skips the
    /// hiding.
    /// </summary>
    public void Close()
    {
        CustomizationDropDown.CloseLast();
        if (root.Exists()) root!.SetActive(false);
        BackKey.Unregister(this);
    }

    /// <summary>Shows the owned items (false) or the catalogue (true), on the same tab.</summary>
    public void ShowView(bool catalogue)
    {
        // Set before anything else, because Current and the tab colour listeners both read it to
        // tell which list is in view.
        ShowsCatalogue = catalogue;
        CustomizationDropDown.CloseLast();
        var tab = Current?.lastSection ?? 0;
        // The parent of the content is the whole scroll view and also carries the list component,
        // so this switches the list's display and its component together.
        OwnedList!.content!.Parent!.GameObject.SetActive(!catalogue);
        CatalogueList!.content!.Parent!.GameObject.SetActive(catalogue);
        Mark(ownedButton, !catalogue);
        Mark(allButton, catalogue);
        // Regenerate clears the list and then stops without drawing when the index is negative, so
        // a list with no tab chosen is moved to the first one.
        Current!.lastSection = Math.Max(0, tab);
        Current.Regenerate();
    }

    /// <summary>Shows tab <paramref name="index"/> of the view in sight.</summary>
    public void SelectTab(int index)
    {
        // The index is a position in Tabs, since Build adds one filter per entry to each list in
        // that order. An index outside the range, or a call before the window is built, is
        // ignored.
        if (Current is not { } list || index < 0 || index >= list.sectionsFilters.Count) return;
        CustomizationDropDown.CloseLast();
        list.SelectFilter(list.sectionsFilters[index]);
    }

    /// <summary>The tiles of the view in sight, in order.</summary>
    public List<CustomizationBlock> VisibleTiles() =>
        Current?.content is { } c ? [.. c.Children.Where(t => t.GameObject.ActiveSelf).Select(t => t.GameObject.GetComponent<CustomizationBlock>()).OfType<CustomizationBlock>()] : [];

    protected override void Refreshed(bool important) => RedrawLists();

    /// <summary>
    /// A full Refresh arrives here as well, after Refreshed, because it ends in
    /// RefreshItemInfoDisplays; a change of counts alone arrives only here.
    /// </summary>
    protected override void CountsChanged() => RedrawLists();

    // What is owned or worn changed: the lists are drawn afresh, so a sold item leaves its tab and a
    // new one joins it.
    private void RedrawLists()
    {
        // Nothing is lost by skipping a closed window, as Open draws again. Only the list in view
        // is redrawn below; the other keeps its stored items until ShowView regenerates it.
        if (!IsOpen) return;
        Current?.Regenerate();
        ShowBalance();
    }

    protected override void Update()
    {
        // Read every frame, so coins earned or spent without a Refresh still show while the window
        // is open.
        if (IsOpen) ShowBalance();
    }

    private void ShowBalance()
    {
        if (balance.Exists()) balance!.Value = CurrencyMain.GetCurrency(CostType.soft) + " coins";
    }

    protected override void OnDestroy()
    {
        // Drops the key handler even if the window was still open, so the key registry is not left
        // holding a destroyed screen.
        BackKey.Unregister(this);
        if (root.Exists()) Destroy(root!);
    }

    private static void Mark(Button? button, bool on)
    {
        // A button that is null, or whose graphic is not an Image, is passed over. The caption is
        // the first Text found under the button.
        if (button?.TargetGraphic is Image img) img.Color = on ? UiStyle.Teal : UiStyle.Slate;
        if (button?.GameObject.GetComponentInChildren<Text>() is { } caption) caption.Color = on ? UiStyle.TextOnAccent : UiStyle.Text;
    }

    /// <summary>
    /// Width of the strip kept for the figure at the left of the window. Build moves the lists'
    /// centre right by half of it, 190, and narrows them by 380, so their left edge lands at 380
    /// and their right edge stays put. The figure's well ends at the same 380.
    /// </summary>
    private const float FigureWidth = 380;

    private void Build()
    {
        root = new GameObject("Customization screen", true, rect: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 50;
        UiStyle.Scale(root.AddComponent<CanvasScaler>());
        UiStyle.Panel(UiStyle.Fill(root.Transform, "Dim"), UiStyle.Dim, null);
        var frame = UiStyle.Rect(root.Transform, "Window", new Vector2(0.03f, 0.05f), new Vector2(0.97f, 0.95f), Vector2.Zero, Vector2.Zero);
        UiStyle.Panel(frame, UiStyle.Ink);
        BuildFigure(frame);
        // The lists take the window right of the figure.
        var window = UiStyle.Rect(frame, "Lists", Vector2.Zero, Vector2.One, new Vector2(FigureWidth / 2, 0), new Vector2(-FigureWidth, 0));
        UiStyle.Label(UiStyle.Rect(window, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -UiStyle.Padding), new Vector2(-2 * UiStyle.Padding, 48), new Vector2(0.5f, 1)),
            "CUSTOMIZE", UiStyle.TitleSize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.TitleFont);
        balance = UiStyle.Label(UiStyle.Rect(window, "Balance", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-170, -UiStyle.Padding), new Vector2(200, 48), new Vector2(1, 1)),
            "", UiStyle.BodySize, UiStyle.Gold, TextAnchor.MiddleRight, UiStyle.StrongFont);
        UiStyle.Button(UiStyle.Rect(window, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-UiStyle.Padding, -UiStyle.Padding), new Vector2(130, 48), new Vector2(1, 1)), "Close", false, Close);
        // Measured from the left edge, Owned covers 230 to 340 and All covers 350 to 460, leaving
        // 10 between them. Their starting styles match the owned view; ShowView recolours both on
        // each switch.
        ownedButton = UiStyle.Button(UiStyle.Rect(window, "Owned", new Vector2(0, 1), new Vector2(0, 1), new Vector2(230, -UiStyle.Padding), new Vector2(110, 48), new Vector2(0, 1)), "Owned", true,
            () => ShowView(false));
        allButton = UiStyle.Button(UiStyle.Rect(window, "All", new Vector2(0, 1), new Vector2(0, 1), new Vector2(350, -UiStyle.Padding), new Vector2(110, 48), new Vector2(0, 1)), "All items", false,
            () => ShowView(true));

        var tabs = ShopLayout.TabRow(window);
        OwnedList = List(window, "Owned", CustomizationSectionManager.ShowType.OnlyAvailable, tabs);
        CatalogueList = List(window, "Catalogue", CustomizationSectionManager.ShowType.All, null);
        for (var i = 0; i < Tabs.Length; i++)
        {
            var (name, owned, catalogue) = Tabs[i];
            // The click handler needs its own copy. A for loop has one shared variable, which
            // stands at Tabs.Length, 7, once the loop ends; each button would then pass 7 and
            // SelectTab would ignore it.
            var index = i;
            var tabRect = UiStyle.Rect(tabs, "Tab " + name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(TabWidth, 44));
            tabRect.GameObject.AddComponent<LayoutElement>().PreferredWidth = TabWidth;
            var button = UiStyle.Button(tabRect, name, false, () => SelectTab(index));
            var img = (Image)button.TargetGraphic!;
            var caption = tabRect.GetComponentInChildren<Text>()!;
            // Both filters are added in the same pass, so position i means the same tab in either
            // list, though the section ids differ: Heads is "hairstyle" among owned items and
            // "hairstyles" in the catalogue.
            OwnedList.sectionsFilters.Add(Tab(tabRect, "Owned " + name, owned, img, caption, OwnedList));
            CatalogueList.sectionsFilters.Add(Tab(tabRect, "All " + name, catalogue, img, caption, CatalogueList));
        }
        // Gives both lists a valid tab before the first draw, which ShowView makes.
        OwnedList.lastSection = 0;
        CatalogueList.lastSection = 0;
    }

    /// <summary>The turnable figure in the equipped look, left of the lists.</summary>
    public PreviewStage? FigurePreview { get; private set; }

    private void BuildFigure(RectTransform frame)
    {
        var well = UiStyle.Rect(frame, "Figure", new Vector2(0, 0), new Vector2(0, 1), new Vector2(UiStyle.Padding, 0), new Vector2(FigureWidth - UiStyle.Padding, -2 * UiStyle.Padding), new Vector2(0, 0.5f));
        UiStyle.Panel(well, UiStyle.InkSunken);
        var picture = UiStyle.Fill(well, "Preview", 4);
        // Kept inactive until the stage has its kind, texture size and drag listeners, so that it
        // first becomes active fully set up.
        picture.GameObject.SetActive(false);
        picture.GameObject.AddComponent<RawImage>();
        var stage = picture.GameObject.AddComponent<PreviewStage>();
        stage.kind = PreviewStage.Kind.Equipped;
        stage.textureWidth = 352;
        stage.textureHeight = 600;
        var dragger = picture.GameObject.AddComponent<CustomizationSystem.UI.SpriteDragger>();
        dragger.onDrag.AddListener(stage.Drag);
        dragger.onDragEnd.AddListener(stage.Release);
        picture.GameObject.SetActive(true);
        FigurePreview = stage;
        var hint = UiStyle.Label(UiStyle.Rect(well, "Hint", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 10), new Vector2(-16, 24), new Vector2(0.5f, 0)),
            "Drag to turn", UiStyle.SmallSize, UiStyle.TextMuted, TextAnchor.MiddleCenter);
        // The hint lies over the lower part of the picture; letting the pointer through means a
        // drag begun on the words still turns the figure.
        hint.RaycastTarget = false;
    }

    // One tab of one list; both lists' tabs share the tab's button, and the list in view colours it.
    private SectionFilterBlock Tab(RectTransform tabRect, string name, string section, Image img, Text caption, CustomizationSectionManager list)
    {
        // Each filter gets a child object of its own under the shared button, so one button can
        // hold two section ids.
        var go = new GameObject(name, true, rect: true);
        go.Transform.SetParent(tabRect, false);
        var tab = go.AddComponent<SectionFilterBlock>();
        tab.SectionID = section;
        tab.OnActive.AddListener(() =>
        {
            // Current is read when the event fires, not when the tab is made. The list out of view
            // therefore cannot repaint the shared button, and the same listener takes effect once
            // ShowView brings its list into view.
            if (Current != list) return;
            img.Color = UiStyle.Teal;
            caption.Color = UiStyle.TextOnAccent;
        });
        tab.OnDeActive.AddListener(() =>
        {
            if (Current != list) return;
            img.Color = UiStyle.Slate;
            caption.Color = UiStyle.Text;
        });
        return tab;
    }

    private CustomizationSectionManager List(RectTransform window, string name, CustomizationSectionManager.ShowType mode, RectTransform? tabs)
    {
        _ = tabs;
        var content = ShopLayout.TileGrid(window, TileSize, 0);
        content.Parent!.GameObject.Name = name + " view";
        // Placed on the scroll view rather than the content, which is why ShowView toggles the
        // content's parent. The list has no tabs yet; Build adds them afterwards.
        var list = content.Parent.GameObject.AddComponent<CustomizationSectionManager>();
        list.showType = mode;
        list.content = content.Transform;
        list.itemPrefab = Tile();
        list.startContentItemsCount = 0;
        list.updateOnStart = false;
        list.updateSorting = false;
        return list;
    }

    /// <summary>
    /// Builds the pattern for one list's tiles and hands its parts to the CustomizationBlock
    /// fields. Children made later lie above earlier ones, so the order here is also the drawing
    /// order. Measured from the bottom, the text rows are state 12 to 36, description 42 to 64 and
    /// header 66 to 92.
    /// </summary>
    private static GameObject Tile()
    {
        var go = new GameObject("Item tile", false, rect: true);
        var rt = go.RectTransform!;
        rt.SizeDelta = TileSize;
        var tile = go.AddComponent<CustomizationBlock>();
        var body = UiStyle.Fill(rt, "Body");
        UiStyle.Panel(body, UiStyle.InkRaised);
        tile.body = body.GameObject;
        var well = UiStyle.Rect(body, "IconWell", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -8), new Vector2(-16, 112), new Vector2(0.5f, 1));
        UiStyle.Panel(well, UiStyle.InkSunken);
        tile.iconPanel = UiStyle.Fill(well, "IconPanel", 4);
        var icon = UiStyle.Fill(well, "Icon", 12).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        tile.icon = icon;
        var rarity = UiStyle.Rect(body, "Rarity", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 6), new Vector2(0.5f, 0));
        tile.rarityRenderers = [UiStyle.Panel(rarity, UiStyle.Teal, null)];
        tile.headerField = UiStyle.Label(UiStyle.Rect(body, "Header", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 66), new Vector2(-16, 26), new Vector2(0.5f, 0)),
            "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.StrongFont);
        tile.descriptionField = UiStyle.Label(UiStyle.Rect(body, "Description", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 42), new Vector2(-16, 22), new Vector2(0.5f, 0)),
            "", UiStyle.SmallSize, UiStyle.TextMuted, TextAnchor.MiddleLeft);

        var state = UiStyle.Rect(body, "State", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 12), new Vector2(-16, 24), new Vector2(0.5f, 0));
        // Both badges start at the left end of the same row, so they would overlap if shown
        // together.
        tile.lockIcon = Badge(state, "Locked", "LOCKED", UiStyle.Slate, UiStyle.TextMuted, 0, 76);
        tile.selectedIcon = Badge(state, "Equipped", "EQUIPPED", UiStyle.Teal, UiStyle.TextOnAccent, 0, 96);
        var rented = UiStyle.Rect(body, "Rented", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -8), new Vector2(-16, 24), new Vector2(0.5f, 1));
        UiStyle.Panel(rented, new Engine.Mathematics.Color(UiStyle.Coral.R, UiStyle.Coral.G, UiStyle.Coral.B, 0.92f), null);
        tile.temporaryInfoObject = rented.GameObject;
        tile.temporaryTimeLeftField = UiStyle.Label(UiStyle.Fill(rented, "TimeLeft", 2), "", UiStyle.SmallSize, UiStyle.TextOnAccent, TextAnchor.MiddleCenter, UiStyle.StrongFont);
        // Sits in the lower right corner of the icon well: it spans 92 to 116 below the top while
        // the well ends at 120, and its right inset is 12 against the well's 8, a margin of 4 both
        // ways.
        var amount = UiStyle.Rect(body, "Amount", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -92), new Vector2(44, 24), new Vector2(1, 1));
        UiStyle.Panel(amount, UiStyle.Gold, null);
        tile.ammountFieldObject = amount.GameObject;
        tile.ammountField = UiStyle.Label(UiStyle.Fill(amount, "Count", 2), "", UiStyle.SmallSize, UiStyle.TextOnAccent, TextAnchor.MiddleCenter, UiStyle.StrongFont);

        // The whole tile opens its menu.
        var menu = UiStyle.Fill(rt, "Menu");
        // Made after the body, so it covers the whole tile. It is fully transparent and serves
        // only as the area the dropdown is clicked on.
        var hit = menu.GameObject.AddComponent<Image>();
        hit.Color = new Engine.Mathematics.Color(0, 0, 0, 0);
        var dropdown = menu.GameObject.AddComponent<CustomizationDropDown>();
        dropdown.TargetGraphic = hit;
        dropdown.ItemHeight = 36;
        dropdown.ItemFont = UiStyle.StrongFont;
        dropdown.ItemFontSize = UiStyle.BodySize;
        dropdown.ListColor = new Engine.Mathematics.Color(0.06f, 0.08f, 0.11f, 0.97f);
        tile.dropdown = dropdown;
        return go;
    }

    /// <summary>
    /// Pins the badge to the left end of its parent at full height, with x as the offset from that
    /// edge. It returns the object rather than the label, so the backing and the text are switched
    /// as one.
    /// </summary>
    private static GameObject Badge(RectTransform parent, string name, string text, Engine.Mathematics.Color back, Engine.Mathematics.Color color, float x, float width)
    {
        var rt = UiStyle.Rect(parent, name, new Vector2(0, 0), new Vector2(0, 1), new Vector2(x, 0), new Vector2(width, 0), new Vector2(0, 0.5f));
        UiStyle.Panel(rt, back, null);
        UiStyle.Label(UiStyle.Fill(rt, "Text", 2), text, UiStyle.SmallSize - 2, color, TextAnchor.MiddleCenter, UiStyle.StrongFont).RaycastTarget = false;
        return rt.GameObject;
    }
}
