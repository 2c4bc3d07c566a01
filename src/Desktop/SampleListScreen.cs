/*
 * Opens one of two menu views on request, chosen by an environment variable read once at install.
 * Installing only subscribes a handler to scene loads; the handler ignores scenes until the menu
 * arrives, then unsubscribes and does its work. For the list view it builds a canvas, window, tab
 * row and tile template in code, then hands the template, the records and the tabs to a nested
 * screen class. That class answers which records belong to a tab, and clicking a tab selects its
 * filter on the screen.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Scenes;
using Engine.UI;
using UI;
using Utility;

namespace Desktop;

/// <summary>
/// With VORN_SAMPLE_SCREEN=1 the menu shows a two-tab list screen of tiles (items whose icons are
/// drawn from their models, maps and currencies from the icon atlases), so the end-to-end checks
/// can see the list framework as a player would. VORN_SAMPLE_TAB=1 opens the second tab.
/// </summary>
internal static class SampleListScreen
{
    /// <summary>
    /// Takes one value at a time, so the list screen and the graphics panel are never both
    /// requested in one run.
    /// </summary>
    public const string Variable = "VORN_SAMPLE_SCREEN";
    /// <summary>
    /// Read only while the list screen is being built, so it has no effect unless the other
    /// variable is "1".
    /// </summary>
    public const string TabVariable = "VORN_SAMPLE_TAB";

    /// <summary>The list screen of the sample: items of a section are the records whose sections hold every name of the tab.</summary>
    private sealed class Screen : SectionFilterManager
    {
        public List<BaseItem> records = [];

        public override List<object> GetSectionItems(string sectionID)
        {
            // Several names are joined by semicolons: "items;maps" would need records holding
            // both, and here each record holds one, so it would give none. An empty ID splits into
            // one empty name, which matches no record here.
            var names = sectionID.Split(';');
            // Matches keep the order of the records list. With the sample data "items" gives six
            // records and "maps" gives four.
            return [.. records.Where(r => names.All(r.belongedSection.Contains)).Cast<object>()];
        }
    }

    public static void InstallIfAsked()
    {
        var asked = Environment.GetEnvironmentVariable(Variable);
        if (asked == "1") SceneManager.SceneLoaded += Open;
        // VORN_SAMPLE_SCREEN=graphics opens the graphics options panel of the menu instead.
        if (asked == "graphics") SceneManager.SceneLoaded += OpenGraphics;
    }

    private static void OpenGraphics(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != "Menu") return;
        // Unsubscribing makes this a one-time action: returning to the menu later does not open
        // the panel again.
        SceneManager.SceneLoaded -= OpenGraphics;
        // After the panel's own start, which hides it.
        var frames = 0;
        IDisposable? hook = null;
        // The first four updates only count and the fifth opens the panel. The hook is then
        // disposed, even if there was no options object to open, so it does not toggle or reopen
        // anything on later frames.
        hook = Engine.Runtime.EngineRuntime.AddHook(Engine.Runtime.FramePhase.Update, () =>
        {
            if (++frames < 5) return;
            GameState.Options?.On_OptionsPanelAc();
            hook?.Dispose();
        });
    }

    /// <summary>
    /// Wraps the single section name in a list, because the filter tests membership in a list of
    /// sections.
    /// </summary>
    private static BaseItem Item(string id, string name, string description, IconGenerateType how, IconType group, string icon, string section) =>
        new() { id = id, displayName = name, description = description, iconGenerateType = how, iconType = group, iconName = icon, belongedSection = [section] };

    private static void Open(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != "Menu") return;
        // Without this, each later load of the menu would build another copy of the screen.
        SceneManager.SceneLoaded -= Open;

        var root = new GameObject("Sample list screen", true, rect: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 60;
        UiStyle.Scale(root.AddComponent<CanvasScaler>());
        UiStyle.Panel(UiStyle.Fill(root.Transform, "Dim"), UiStyle.Dim, null);

        // The window: at most 1040 x 600 of the reference, and never wider than the screen allows.
        var window = UiStyle.Rect(root.Transform, "Window", new Vector2(0.08f, 0.08f), new Vector2(0.92f, 0.92f), Vector2.Zero, Vector2.Zero);
        UiStyle.Panel(window, UiStyle.Ink);
        var title = UiStyle.Rect(window, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -UiStyle.Padding), new Vector2(-2 * UiStyle.Padding, 48), new Vector2(0.5f, 1));
        UiStyle.Label(title, "COLLECTION", UiStyle.TitleSize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.TitleFont);

        var tabs = UiStyle.Rect(window, "Tabs", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -88), new Vector2(-2 * UiStyle.Padding, 44), new Vector2(0.5f, 1));
        var row = tabs.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = UiStyle.Gap / 2;
        row.ChildForceExpandWidth = false;
        row.ChildAlignment = TextAnchor.MiddleLeft;

        // The tiles scroll inside a masked view; the grid's height follows its rows.
        var content = Marketplace.ShopLayout.TileGrid(window, new Vector2(TileSize.X, TileSize.Y), 0);
        // A tile template: a raised card, an icon well, the name and a line of description.
        var template = Tile();

        var screen = root.AddComponent<Screen>();
        screen.content = content.Transform;
        screen.itemPrefab = template;
        screen.startContentItemsCount = 0;
        screen.updateSorting = true;
        screen.records =
        [
            Item("crate", "Supply crate", "Three random drops", IconGenerateType.fromPrefab, IconType.MarketItem, "Crate", "items"),
            Item("trophy", "Season trophy", "Top 100 of the season", IconGenerateType.fromPrefab, IconType.MarketItem, "Trophy", "items"),
            Item("sneaker", "Sprint shoes", "A lighter step", IconGenerateType.fromPrefab, IconType.MarketItem, "Sneaker", "items"),
            Item("crystal", "Glitch crystal", "Rare trail colour", IconGenerateType.fromPrefab, IconType.MarketItem, "Crystal", "items"),
            Item("coins", "Coins", "Soft currency", IconGenerateType.fromAtlas, IconType.MarketItem, "soft", "items"),
            Item("energy", "Energy", "Plays a race", IconGenerateType.fromAtlas, IconType.MarketItem, "energy", "items"),
            Item("outpost", "Outpost", "Completed", IconGenerateType.fromAtlas, IconType.Map, "map_outpost", "maps"),
            Item("frostline", "Frostline", "Ice and surf", IconGenerateType.fromAtlas, IconType.Map, "map_frostline", "maps"),
            Item("ember", "Ember", "Lava gaps", IconGenerateType.fromAtlas, IconType.Map, "map_ember", "maps"),
            Item("locked", "Locked", "Reach rank 3", IconGenerateType.fromAtlas, IconType.UIElements, "lock_map_icon", "maps"),
        ];
        // Numbers records by list position across both tabs, so the crate gets 0 and the first
        // map, Outpost, gets 6.
        for (var i = 0; i < screen.records.Count; i++) screen.records[i].sortID = i;

        // The section strings must equal those given to the records above; a mismatch would leave
        // that tab with no items.
        foreach (var (name, section) in new[] { ("Items", "items"), ("Maps", "maps") })
        {
            var tabRect = UiStyle.Rect(tabs, "Tab " + name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(150, 44));
            tabRect.GameObject.AddComponent<LayoutElement>().PreferredWidth = 150;
            var tab = tabRect.GameObject.AddComponent<SectionFilterBlock>();
            tab.SectionID = section;
            // The tab is declared inside the loop body, so each button's handler captures its own
            // tab rather than the last one.
            var button = UiStyle.Button(tabRect, name, false, () => screen.SelectFilter(tab));
            var img = (Image)button.TargetGraphic!;
            // Must follow the button's creation, which is what puts the caption under this rect.
            var caption = tabRect.GetComponentInChildren<Text>()!;
            // Only colours change here; the filtering itself comes from the screen's section
            // query.
            tab.OnActive.AddListener(() => { img.Color = UiStyle.Teal; caption.Color = UiStyle.TextOnAccent; });
            tab.OnDeActive.AddListener(() => { img.Color = UiStyle.Slate; caption.Color = UiStyle.Text; });
            // The order of adding sets the index: Items is 0 and Maps is 1, which the tab switch
            // below relies on.
            screen.sectionsFilters.Add(tab);
        }
        if (Environment.GetEnvironmentVariable(TabVariable) == "1") screen.lastSection = 1;
    }

    /// <summary>
    /// Shared by the grid's cells and the tile template, so both change together. The offsets
    /// inside the tile are fixed numbers and need checking if this changes.
    /// </summary>
    private static readonly Vector2 TileSize = new(168, 204);

    private static GameObject Tile()
    {
        var go = new GameObject("Tile", false, rect: true);
        var rt = go.RectTransform!;
        rt.SizeDelta = TileSize;
        UiStyle.Panel(rt, UiStyle.InkRaised);
        // In the 204-high tile the well spans 10 to 138 from the top, ending 66 above the bottom.
        // The header covers 34 to 62 and the description 10 to 32, so the three do not overlap.
        var well = UiStyle.Rect(rt, "IconWell", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -10), new Vector2(-20, 128), new Vector2(0.5f, 1));
        UiStyle.Panel(well, UiStyle.InkSunken);
        var panel = UiStyle.Fill(well, "IconPanel", 6);
        var icon = UiStyle.Fill(well, "Icon", 18);
        var image = icon.GameObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var header = UiStyle.Rect(rt, "Header", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 34), new Vector2(-24, 28), new Vector2(0.5f, 0));
        var description = UiStyle.Rect(rt, "Description", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 10), new Vector2(-24, 22), new Vector2(0.5f, 0));
        // The block is given the parts built above so that it can reach them by reference; both
        // labels start empty, as the template carries no record of its own.
        var block = go.AddComponent<SectionBlock>();
        block.iconPanel = panel;
        block.icon = image;
        block.headerField = UiStyle.Label(header, "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.StrongFont);
        block.descriptionField = UiStyle.Label(description, "", UiStyle.SmallSize, UiStyle.TextMuted, TextAnchor.MiddleLeft);
        return go;
    }
}
