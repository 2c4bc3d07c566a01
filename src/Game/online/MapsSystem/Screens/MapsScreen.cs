/*
 * Builds and drives the menu's maps window entirely in code. The first Open calls Build, which
 * makes the window, the tab list and one tile template; later calls show the same window again.
 * Each Open then applies the online or offline mode before it selects a tab, so tiles copied from
 * the template start with the right launch type. Afterwards ShowMode also runs from the static
 * PlayModeChanged event, which MapsMonoController raises when the choice changes or a connection
 * fails. The tabs and tiles fill themselves through MapFilter and MapBlock, and ScreenTile adds
 * the marks this window needs.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using Marketplace;
using MultiplierSystem;
using UI;
using Utility;

namespace MapsSystem;

/// <summary>
/// The menu's maps screen: a window with a tab per difficulty section over a grid of map tiles,
/// the online/offline switch and the players online. Built when first opened; Escape closes it.
/// Online the tiles are multiplayer tiles (with the players on each map), offline singleplayer ones.
/// </summary>
public class MapsScreen : Behaviour, IBackKeyHandler
{
    public const string AllMaps = "maps";

    /// <summary>
    /// The order here is the order of the tab row and of the list's sectionsFilters, so the first
    /// entry is also the tab that Open falls back to. Section is matched exactly against the
    /// argument of Open.
    /// </summary>
    public static readonly (string Name, string Section)[] Tabs =
        [("All maps", AllMaps), ("Beginner", "beginner"), ("Easy", "easy"), ("Medium", "medium"), ("Hard", "hard")];

    /// <summary>
    /// Used both for the grid's cells and for the template's own size, so the two stay equal. The
    /// offsets inside Tile are worked out for this size.
    /// </summary>
    private static readonly Vector2 TileSize = new(250, 180);
    private static readonly Color Finished = new(0.3f, 0.82f, 0.49f);

    /// <summary>
    /// Null until the first Build. It is made without a parent, so it does not go away with this
    /// behaviour: OnDestroy has to destroy it.
    /// </summary>
    private GameObject? root;
    private MapsSectionsFilter? list;
    /// <summary>
    /// The tile handed to the list as its itemPrefab. ShowMode changes its type along with the live
    /// tiles, so tiles made after a switch match the mode too.
    /// </summary>
    private MapBlock? template;
    private Button? onlineButton;
    private Button? offlineButton;
    private GameObject? raceButton;

    public MapsSectionsFilter? List => list;

    /// <summary>The menu's race rooms window, opened over this screen; a menu without one offers no race button.</summary>
    private static RaceScreen? RaceRooms => Engine.Scenes.Finder.First<RaceScreen>();

    public BackKeyLayer BackLayer => BackKeyLayer.Screen;

    public bool WantsBack => IsOpen;

    public void OnBack() => Close();

    public bool IsOpen => root.Exists() && root!.ActiveSelf;

    /// <summary>
    /// The event is static and outlives the screen, so this subscription needs its counterpart in
    /// OnDestroy; otherwise a later mode change would call into a destroyed screen.
    /// </summary>
    protected override void Awake() => MapsMonoController.PlayModeChanged += ShowMode;

    protected override void OnDestroy()
    {
        MapsMonoController.PlayModeChanged -= ShowMode;
        BackKey.Unregister(this);
        if (root.Exists()) Destroy(root);
    }

    /// <summary>Opens the screen at the tab of <paramref name="section"/> (the first tab when none matches).</summary>
    public void Open(string section)
    {
        CustomDebugger.Debugger.Log("<MapsScreen> [Open] " + section);
        // Also true when the old root was destroyed: Build then replaces the root, list, template
        // and buttons together.
        if (!root.Exists()) Build();
        root!.SetActive(true);
        BackKey.Register(this);
        // Looked up again on each opening, because the button is only useful while the scene has a
        // race rooms window.
        raceButton?.SetActive(RaceRooms is not null);
        // Called directly because the event only reports changes, and one raised before Build was
        // ignored for lack of a list. It must come before SelectFilter, so new tiles copy a
        // template of the right type.
        ShowMode(MapsMonoController.PlayOnline);
        // The choice stands for the run; online it needs the lobby, which a map left behind may have closed.
        if (MapsMonoController.PlayOnline && !MultiplierMainManager.Client.InLobby) MapsMonoController.Instance?.TryConnectToLoby(true);
        // "hard" finds the fifth tab; an id no tab has, such as "expert", gives the first one,
        // "All maps". Build has filled the list by now, so index 0 exists.
        var tab = list!.sectionsFilters.FirstOrDefault(t => t.SectionID == section) ?? list.sectionsFilters[0];
        list.CleanCashedData();
        list.SelectFilter(tab);
        // Every tab shows its progress, not only the open one.
        list.UpdateFiltersInfo(false);
    }

    public void Open() => Open(AllMaps);

    /// <summary>
    /// Only hides the window and keeps everything built for the next Open. Harmless before the
    /// first Open, when there is no root yet.
    /// </summary>
    public void Close()
    {
        if (root.Exists()) root!.SetActive(false);
        BackKey.Unregister(this);
    }

    // Tiles follow the choice: multiplayer ones show the players on each map.
    private void ShowMode(bool online)
    {
        // The subscription starts in Awake, so a mode change can arrive before the window is
        // built. Nothing is lost, since Open applies the current mode itself.
        if (list is null || template is null) return;
        var type = online ? MapBlock.Type.multiplayer : MapBlock.Type.singleplayer;
        Style(onlineButton, online);
        Style(offlineButton, !online);
        // The parent is the holder of both the count and the word "online", so the two appear and
        // vanish together.
        list.totalPlayersAmmount?.Transform.Parent?.GameObject.SetActive(online);
        // Keeps the controller's random launches in the same mode as the tiles; LaunchRandomMap
        // reads this value.
        if (MapsMonoController.Instance is { } controller) controller.CurrentType = (int)type;
        SetType(template, type);
        // Tiles already made, in every section's list and not just the open tab's, would otherwise
        // keep launching in the former mode.
        foreach (var tile in list.sectionLists.Values.SelectMany(l => l.blocks).OfType<MapBlock>()) SetType(tile, type);
    }

    private static void SetType(MapBlock tile, MapBlock.Type type)
    {
        tile.type = type;
        // A multiplayer tile sets its footer and player count each frame in RefreshFrame, which
        // does nothing for other types. Going offline therefore has to undo what the last frame
        // left: a map with no best time and no players had its footer hidden, and it must show
        // again for "Not finished yet".
        if (type == MapBlock.Type.multiplayer) return;
        tile.footerPanel?.SetActive(true);
        tile.playersCount?.Transform.Parent?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Teal marks the chosen mode, slate the other. The button must have an Image as its target
    /// graphic and a Text among its children, or this throws.
    /// </summary>
    private static void Style(Button? button, bool on)
    {
        if (button is null) return;
        ((Image)button.TargetGraphic!).Color = on ? UiStyle.Teal : UiStyle.Slate;
        button.GetComponentInChildren<Text>()!.Color = on ? UiStyle.TextOnAccent : UiStyle.Text;
    }

    private void Build()
    {
        root = new GameObject("Maps screen", true, rect: true);
        root.AddComponent<Canvas>().SortingOrder = 50;
        UiStyle.Scale(root.AddComponent<CanvasScaler>());
        UiStyle.Panel(UiStyle.Fill(root.Transform, "Dim"), UiStyle.Dim, null);
        var window = UiStyle.Rect(root.Transform, "Window", new Vector2(0.06f, 0.06f), new Vector2(0.94f, 0.94f), Vector2.Zero, Vector2.Zero);
        UiStyle.Panel(window, UiStyle.Ink);
        UiStyle.Label(TopRight(window, "Title", 0, 300, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)), "MAPS", UiStyle.TitleSize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.TitleFont);
        // The header's right side is laid out by hand as distance from the right, then width:
        // Close covers 0 to 130, Offline 146 to 266, Online 274 to 394, Race rooms 418 to 578 and
        // the player count from 594. Widening one means moving those after it.
        UiStyle.Button(TopRight(window, "Close", 0, 130), "Close", false, Close);
        // The mode buttons do not recolour themselves. The controller changes the mode and raises
        // PlayModeChanged, which reaches ShowMode; pressing the mode already chosen raises no
        // event.
        offlineButton = UiStyle.Button(TopRight(window, "Offline", 146, 120), "Offline", false, () => MapsMonoController.Instance?.TryConnectToLoby(false));
        onlineButton = UiStyle.Button(TopRight(window, "Online", 274, 120), "Online", false, () => MapsMonoController.Instance?.TryConnectToLoby(true));
        raceButton = UiStyle.Button(TopRight(window, "Race rooms", 418, 160), "Race rooms", false, () => RaceRooms?.Open()).GameObject;

        var tabs = UiStyle.Rect(window, "Tabs", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -88), new Vector2(-2 * UiStyle.Padding, 64), new Vector2(0.5f, 1));
        var row = tabs.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = UiStyle.Gap / 2;
        // Keeps each tab at the preferred width of 200 set in Tab instead of stretching the five
        // across the row.
        row.ChildForceExpandWidth = false;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        var content = ShopLayout.TileGrid(window, TileSize, 0, topSpace: 144);

        list = root.AddComponent<MapsSectionsFilter>();
        list.content = content.Transform;
        template = Tile();
        // Under the root, the template is destroyed together with the window.
        template.Transform.SetParent(root.Transform, false);
        list.itemPrefab = template.GameObject;
        list.startContentItemsCount = 0;
        list.updateOnStart = false;
        list.updateSorting = true;
        var holder = TopRight(window, "Players", 594, 150);
        var players = UiStyle.Label(UiStyle.Rect(holder, "Count", new Vector2(0, 0), new Vector2(0.45f, 1), Vector2.Zero, Vector2.Zero), "", UiStyle.BodySize, UiStyle.Gold, TextAnchor.MiddleRight, UiStyle.StrongFont);
        UiStyle.Label(UiStyle.Rect(players.RectTransform!, "Label", new Vector2(1, 0), new Vector2(1, 1), new Vector2(8, 0), new Vector2(80, 0), new Vector2(0, 0.5f)),
            "online", UiStyle.SmallSize, UiStyle.TextMuted, TextAnchor.MiddleLeft);
        list.totalPlayersAmmount = players;
        // Needs the list made above, as each tab is added to it in the order of Tabs.
        foreach (var (name, section) in Tabs) list.sectionsFilters.Add(Tab(tabs, name, section));
        list.lastSection = 0;
    }

    /// <summary>
    /// Places a 48-high header item. Without a direction it hangs from the top right corner and the
    /// offset is negative: 146 puts its right edge at the padding plus 146 from the window's edge.
    /// With one, the offset is positive, as the title needs from the left corner; only the presence
    /// of direction counts, its value is not read.
    /// </summary>
    private static RectTransform TopRight(RectTransform window, string name, float fromRight, float width, Vector2? anchor = null, Vector2? pivot = null, Vector2? direction = null)
    {
        var a = anchor ?? new Vector2(1, 1);
        var sign = direction is null ? -1 : 1;
        return UiStyle.Rect(window, name, a, a, new Vector2(sign * (UiStyle.Padding + fromRight), -UiStyle.Padding), new Vector2(width, 48), pivot ?? new Vector2(1, 1));
    }

    /// <summary>
    /// Makes one tab, coloured as not selected. Its click handler reads the list field when
    /// pressed, so the list need not know the tab yet while this runs.
    /// </summary>
    private MapFilter Tab(RectTransform tabs, string name, string section)
    {
        var rt = UiStyle.Rect(tabs, "Tab " + name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 64));
        rt.GameObject.AddComponent<LayoutElement>().PreferredWidth = 200;
        var tab = rt.GameObject.AddComponent<MapFilter>();
        tab.SectionID = section;
        var img = UiStyle.Panel(rt, UiStyle.Slate, UiStyle.ButtonSprite);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Colors = UiStyle.ButtonColors;
        button.OnClick.AddListener(() => list!.SelectFilter(tab));
        var caption = UiStyle.Label(UiStyle.Rect(rt, "Caption", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -6), new Vector2(-16, 28), new Vector2(0.5f, 1)),
            name, UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleCenter, UiStyle.StrongFont);
        tab.progressFiled = UiStyle.Label(UiStyle.Rect(rt, "Progress", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 12), new Vector2(-16, 18), new Vector2(0.5f, 0)),
            "", 13, UiStyle.TextMuted, TextAnchor.MiddleCenter);
        var track = UiStyle.Rect(rt, "Track", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 6), new Vector2(-24, 4), new Vector2(0.5f, 0));
        UiStyle.Panel(track, UiStyle.InkSunken, null);
        // The bar has no size of its own and starts with both anchors at the left, so it is empty.
        // MapFilter moves the right anchor to the progress: 3 of 12 maps completed gives 0.25, a
        // quarter of the track.
        tab.progressBar = UiStyle.Rect(track, "Bar", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f));
        UiStyle.Panel(tab.progressBar, UiStyle.Gold, null);
        foreach (var t in new[] { caption, tab.progressFiled }) t.RaycastTarget = false;
        // These two handlers must set the same three colours, or a tab would keep part of its
        // selected look after another is chosen.
        tab.OnActive.AddListener(() => { img.Color = UiStyle.Teal; caption.Color = UiStyle.TextOnAccent; tab.progressFiled.Color = UiStyle.TextOnAccent; });
        tab.OnDeActive.AddListener(() => { img.Color = UiStyle.Slate; caption.Color = UiStyle.Text; tab.progressFiled.Color = UiStyle.TextMuted; });
        return tab;
    }

    /// <summary>The tile template: colour strip, icon with lock and finished marks, name, price, best time and players.</summary>
    private static MapBlock Tile()
    {
        var go = new GameObject("Map tile", false, rect: true);
        var rt = go.RectTransform!;
        rt.SizeDelta = TileSize;
        // Serves as the button's graphic and as the tile's only image that still takes pointer
        // hits after the loops at the end.
        var bg = UiStyle.Panel(rt, UiStyle.InkRaised);
        var tile = go.AddComponent<ScreenTile>();
        tile.button = go.AddComponent<Button>();
        tile.button.TargetGraphic = bg;
        tile.button.Colors = UiStyle.ButtonColors;

        var strip = UiStyle.Rect(rt, "Difficulty", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -8), new Vector2(-24, 6), new Vector2(0.5f, 1));
        tile.difficultyRenderers.Add(UiStyle.Panel(strip, UiStyle.Teal, UiStyle.ButtonSprite));
        var well = UiStyle.Rect(rt, "IconWell", new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -22), new Vector2(88, 88), new Vector2(0, 1));
        UiStyle.Panel(well, UiStyle.InkSunken);
        tile.iconPanel = UiStyle.Fill(well, "IconPanel", 4);
        tile.icon = UiStyle.Fill(well, "Icon", 4).GameObject.AddComponent<Image>();
        tile.icon.PreserveAspect = true;
        tile.lockShade = UiStyle.Fill(well, "Lock shade", 4).GameObject;
        UiStyle.Panel(tile.lockShade.RectTransform!, new Color(0.02f, 0.03f, 0.05f, 0.55f), null);
        tile.blockIcon = UiStyle.Rect(well, "Lock", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46, 46)).GameObject.AddComponent<Image>();
        tile.blockIcon.PreserveAspect = true;
        var done = UiStyle.Rect(well, "Finished mark", new Vector2(1, 1), new Vector2(1, 1), new Vector2(8, 8), new Vector2(30, 30), new Vector2(1, 1)).GameObject.AddComponent<Image>();
        done.Sprite = IconsLoader.GetIcon(IconType.UIElements, "comleted_icon");
        done.PreserveAspect = true;

        // The text column right of the icon: stretched anchors with -136 leave 250 - 136 = 114 of
        // width, and the shift of 56 puts it from 124 to 238, clear of the icon well that ends at
        // 100.
        tile.headerField = UiStyle.Label(UiStyle.Rect(rt, "Name", new Vector2(0, 1), new Vector2(1, 1), new Vector2(56, -22), new Vector2(-136, 30), new Vector2(0.5f, 1)),
            "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.StrongFont);
        tile.priceField = UiStyle.Label(UiStyle.Rect(rt, "Price", new Vector2(0, 1), new Vector2(1, 1), new Vector2(56, -54), new Vector2(-136, 24), new Vector2(0.5f, 1)),
            "", UiStyle.SmallSize, UiStyle.Gold, TextAnchor.MiddleLeft, UiStyle.StrongFont);
        // Shares the price's place. The two never show together, since the price needs a closed
        // map and this a completed one.
        var finished = UiStyle.Label(UiStyle.Rect(rt, "Finished", new Vector2(0, 1), new Vector2(1, 1), new Vector2(56, -54), new Vector2(-136, 24), new Vector2(0.5f, 1)),
            "Finished", UiStyle.SmallSize, Finished, TextAnchor.MiddleLeft, UiStyle.StrongFont);
        tile.finishedMark = done.GameObject;
        tile.finishedText = finished.GameObject;

        var footer = UiStyle.Rect(rt, "Footer", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 10), new Vector2(-24, 52), new Vector2(0.5f, 0));
        UiStyle.Panel(UiStyle.Rect(footer, "Rule", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 2), new Vector2(0.5f, 1)), new Color(1, 1, 1, 0.08f), null);
        tile.footerPanel = footer.GameObject;
        // The best time needs a parent of its own: MapBlock switches the time's parent, and so
        // hides the "BEST" caption with it. The players group below follows the same rule through
        // playersCount.
        var best = UiStyle.Rect(footer, "Best", new Vector2(0, 0), new Vector2(0.55f, 1), Vector2.Zero, Vector2.Zero);
        UiStyle.Label(UiStyle.Rect(best, "Label", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -6), new Vector2(0, 18), new Vector2(0.5f, 1)), "BEST", 13, UiStyle.TextMuted, TextAnchor.MiddleLeft);
        tile.time = UiStyle.Label(UiStyle.Rect(best, "Time", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 2), new Vector2(0, 26), new Vector2(0.5f, 0)), "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.StrongFont);
        // Overlaps the best time's area on purpose of layout: GenerateUI shows it only while that
        // group is hidden.
        tile.noTime = UiStyle.Label(UiStyle.Rect(footer, "No time", new Vector2(0, 0), new Vector2(0.6f, 1), Vector2.Zero, Vector2.Zero), "Not finished yet", UiStyle.SmallSize, UiStyle.TextMuted, TextAnchor.MiddleLeft).GameObject;
        var players = UiStyle.Rect(footer, "Players", new Vector2(0.55f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        UiStyle.Label(UiStyle.Rect(players, "Label", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -6), new Vector2(0, 18), new Vector2(0.5f, 1)), "PLAYING", 13, UiStyle.TextMuted, TextAnchor.MiddleRight);
        tile.playersCount = UiStyle.Label(UiStyle.Rect(players, "Count", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 2), new Vector2(0, 26), new Vector2(0.5f, 0)), "", UiStyle.BodySize, UiStyle.Gold, TextAnchor.MiddleRight, UiStyle.StrongFont);
        // Starts hidden; RefreshFrame shows it on a multiplayer tile once the map has players.
        players.GameObject.SetActive(false);
        // Has to follow the creation of all the texts, and passes true so that inactive ones, such
        // as those in the players group just hidden, are included.
        foreach (var text in go.GetComponentsInChildren<Text>(true)) text.RaycastTarget = false;
        foreach (var image in go.GetComponentsInChildren<Image>(true).Where(i => i != bg)) image.RaycastTarget = false;
        return tile;
    }

    /// <summary>The screen's tile: the whole tile is its button, and a finished map carries a mark.</summary>
    public class ScreenTile : MapBlock
    {
        public Button? button;
        public GameObject? finishedMark;
        public GameObject? finishedText;
        public GameObject? lockShade;
        public GameObject? noTime;

        public override void GenerateUI(object? info)
        {
            // Must run first: it works out the progress state and switches the best time's group,
            // and the lines below read both.
            base.GenerateUI(info);
            // Listeners made in code don't travel with a copied template: wired here.
            if (button is not null)
            {
                // GenerateUI can run again on the same tile; without this, one click would then
                // open the pop-up once per run.
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(SelectThis);
            }
            var done = ProgresState == MapProgresState.completed;
            finishedMark?.SetActive(done);
            finishedText?.SetActive(done);
            lockShade?.SetActive(ProgresState == MapProgresState.closed);
            // Reads the switch the base call just made: a best time of 0 hides the time's parent,
            // so this notice shows; 12.3 seconds shows the time and hides the notice. The time
            // text must have a parent.
            noTime?.SetActive(time is not null && !time.Transform.Parent!.GameObject.ActiveSelf);
        }
    }
}
