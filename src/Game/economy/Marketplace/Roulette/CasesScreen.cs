/*
 * Builds a whole screen in code and leaves the running of it to two list components. Open
 * assembles the hierarchy under an inactive root, fills in the fields of both lists, then
 * activates the root and registers the screen for the back key. One list, a ZelkCasesManager on
 * the root, has a filter tab per id from CaseIds and takes its tiles from Tile; the other, a
 * CasesWindow on the right-hand column, has a single fixed filter. Close destroys the root, and
 * OnDestroy then takes the screen off the back key.
 */
using System.Numerics;
using Customization;
using Engine.Objects;
using Engine.UI;
using UI;
using UI.Messages;

namespace Marketplace.Roulette;

/// <summary>
/// The player's cases over the shop: a tab per case the shop sells with the owned count, what the
/// selected case can drop, and "Open" to take it to the roulette. Escape or "Back" closes it.
/// </summary>
public class CasesScreen : Behaviour, IBackKeyHandler
{
    private static readonly Vector2 TileSize = new(170, 200);

    public ZelkCasesManager? manager;

    public BackKeyLayer BackLayer => BackKeyLayer.Screen;

    /// <summary>
    /// Read from the live hierarchy, so a screen that is built but not yet activated, or hidden by
    /// a parent, doesn't claim the key.
    /// </summary>
    public bool WantsBack => GameObject.ActiveInHierarchy;

    public void OnBack() => Close();

    public void Close() => Destroy(GameObject);

    /// <summary>
    /// Pairs with the Register in Open. Sitting here and not in Close, it also covers a root
    /// destroyed by other means.
    /// </summary>
    protected override void OnDestroy() => BackKey.Unregister(this);

    /// <summary>The ids of the cases the shop sells, in shop order, owned ones included.</summary>
    public static List<string> CaseIds() =>
        [.. MarketplaceItems.Items.Where(p => p.BaseItem is { active: true, typeInfo: SectionItemType.lootbox } item && item.belongedSection.Contains("cases"))
            .Select(p => p.itemId).Distinct()];

    public static CasesScreen Open()
    {
        var root = new GameObject("Cases screen", false, rect: true);
        root.AddComponent<Canvas>().SortingOrder = 60;
        UiStyle.Scale(root.AddComponent<CanvasScaler>());
        UiStyle.Panel(UiStyle.Fill(root.Transform, "Dim"), UiStyle.Dim, null);
        var window = UiStyle.Rect(root.Transform, "Window", new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f), Vector2.Zero, Vector2.Zero);
        UiStyle.Panel(window, UiStyle.Ink);
        UiStyle.Label(UiStyle.Rect(window, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -UiStyle.Padding), new Vector2(-2 * UiStyle.Padding, 48), new Vector2(0.5f, 1)),
            "MY CASES", UiStyle.TitleSize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.TitleFont);

        // Added before the Back button, which needs this instance's Close as its click handler.
        var screen = root.AddComponent<CasesScreen>();
        UiStyle.Button(UiStyle.Rect(window, "Back", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-UiStyle.Padding, -UiStyle.Padding), new Vector2(130, 48), new Vector2(1, 1)), "Back", false, screen.Close);

        var tabs = ShopLayout.TabRow(window);
        // Room under the grid for the open control, and on the right for the shop's cases.
        var content = ShopLayout.TileGrid(window, TileSize, 76);
        var view = (RectTransform)content.Parent!;
        // Narrowing a centred rect by 240 takes 120 off each side; moving it 120 left puts the
        // left edge back, so all 240 come free on the right.
        view.SizeDelta -= new Vector2(ColumnWidth, 0);
        view.AnchoredPosition -= new Vector2(ColumnWidth / 2, 0);
        ShopCases(window);

        var manager = root.AddComponent<ZelkCasesManager>();
        screen.manager = manager;
        manager.content = content.Transform;
        manager.itemPrefab = Tile();
        manager.startContentItemsCount = 0;
        manager.openCaseButton = UiStyle.Button(UiStyle.Rect(window, "Open", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, UiStyle.Padding), new Vector2(220, 52), new Vector2(0.5f, 0)),
            "Open", true, manager.TryOpenCase);
        foreach (var id in CaseIds())
        {
            var tabRect = UiStyle.Rect(tabs, "Tab " + id, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 44));
            tabRect.GameObject.AddComponent<LayoutElement>().PreferredWidth = 200;
            var tab = tabRect.GameObject.AddComponent<CaseSelectFitler>();
            tab.SectionID = id;
            // An id with no stored item, or an item with no display name, is captioned with the id
            // itself. The click handler captures this pass's own tab, so each button selects its
            // own case.
            var button = UiStyle.Button(tabRect, TotalItemsStorage.GetItem(id, true, false)?.displayName ?? id, false, () => manager.SelectFilter(tab));
            // Looked up before the count label is added under the same rect, while the button's
            // caption is the text to find; afterwards the search would have two candidates.
            var caption = tabRect.GetComponentInChildren<Text>(true)!;
            caption.Alignment = TextAnchor.MiddleLeft;
            tab.casesAmmount = UiStyle.Label(UiStyle.Rect(tabRect, "Count", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-10, 0), new Vector2(50, 0), new Vector2(1, 0.5f)),
                "0", UiStyle.BodySize, UiStyle.Gold, TextAnchor.MiddleRight, UiStyle.StrongFont);
            var img = (Image)button.TargetGraphic!;
            tab.OnActive.AddListener(() => { img.Color = UiStyle.Teal; caption.Color = UiStyle.TextOnAccent; });
            tab.OnDeActive.AddListener(() => { img.Color = UiStyle.Slate; caption.Color = UiStyle.Text; });
            manager.sectionsFilters.Add(tab);
        }
        manager.lastSection = 0;
        // Activated only now, when both lists have their content, template and filters.
        root.SetActive(true);
        BackKey.Register(screen);
        return screen;
    }

    /// <summary>
    /// Shared by the drop grid, which gives up this width, and the shop column that fills it;
    /// change it here so the two stay in step.
    /// </summary>
    private const float ColumnWidth = 240;

    /// <summary>The shop's cases down the right side: buy one, or open one once owned.</summary>
    private static CasesWindow ShopCases(RectTransform window)
    {
        // The column is 124 shorter than the window and its centre sits 62 lower, so it starts 124
        // below the top edge and ends at the bottom edge.
        var column = UiStyle.Rect(window, "Shop cases", new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, -62), new Vector2(ColumnWidth + UiStyle.Padding, -124), new Vector2(1, 0.5f));
        UiStyle.Label(UiStyle.Rect(column, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(-2 * UiStyle.Padding, 32), new Vector2(0.5f, 1)),
            "GET CASES", UiStyle.BodySize, UiStyle.TextMuted, TextAnchor.MiddleCenter, UiStyle.StrongFont);
        var tiles = ShopLayout.TileGrid(column, new Vector2(200, 270), 0, 40);
        var shop = column.GameObject.AddComponent<CasesWindow>();
        shop.content = tiles.Transform;
        shop.itemPrefab = ShopScreen.TileTemplate("cases");
        shop.startContentItemsCount = 0;
        // A zero-sized tab with no button: it is there only to give the list its section id.
        var tab = UiStyle.Rect(column, "Tab cases", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<SectionFilterBlock>();
        tab.SectionID = "cases";
        shop.sectionsFilters.Add(tab);
        return shop;
    }

    /// <summary>
    /// Heights in the 200-high tile, from the bottom: rarity bar 10 to 16, header 26 to 62, icon
    /// well 70 to 190. A change to one must keep clear of its neighbours.
    /// </summary>
    private static GameObject Tile()
    {
        var go = new GameObject("Drop tile", false, rect: true);
        var rt = go.RectTransform!;
        rt.SizeDelta = TileSize;
        UiStyle.Panel(rt, UiStyle.InkRaised);
        var well = UiStyle.Rect(rt, "IconWell", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -10), new Vector2(-20, 120), new Vector2(0.5f, 1));
        UiStyle.Panel(well, UiStyle.InkSunken);
        var tile = go.AddComponent<ZelkCaseBlock>();
        // Made before the icon, so the icon is the later sibling and draws on top of it.
        tile.iconPanel = UiStyle.Fill(well, "IconPanel", 6);
        tile.icon = UiStyle.Fill(well, "Icon", 12).GameObject.AddComponent<Image>();
        tile.icon.PreserveAspect = true;
        tile.icon.RaycastTarget = false;
        tile.headerField = UiStyle.Label(UiStyle.Rect(rt, "Header", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 26), new Vector2(-20, 36), new Vector2(0.5f, 0)),
            "", UiStyle.SmallSize, UiStyle.Text, TextAnchor.MiddleCenter, UiStyle.StrongFont);
        tile.starIcon = UiStyle.Rect(rt, "Rarity", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 10), new Vector2(-20, 6), new Vector2(0.5f, 0)).GameObject.AddComponent<Image>();
        return go;
    }
}
