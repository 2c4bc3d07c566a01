/*
 * Builds the race button at start and the race window on the first Open, then hides and shows that
 * one window. Two forms share its right side: ShowCreate and Select each show one and hide the
 * other. Both also write RaceRoomsManager.targetRoomInfo, where null means a launch makes a room
 * and a value means it joins that one. Create and Join copy the typed text into the same class's
 * statics and must do so before LaunchRace, which reads them. The window's fields stay null until
 * Build has run, so methods that may be called earlier test for null.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using MapsSystem;
using UI;

namespace MultiplierSystem;

/// <summary>
/// The menu's way into race rooms: a "Race" button that opens a window with the lobby's race rooms
/// (open and locked tabs) on the left and, on the right, a form that makes a room (map, name,
/// optional password) or joins the chosen one (its password when it has one). Built in code when
/// the menu starts; the map screens can open it with <see cref="Open"/>.
/// </summary>
public class RaceScreen : Behaviour, IBackKeyHandler
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// Null until the first Open. Close only deactivates it, so later opens reuse the built window.
    /// </summary>
    private GameObject? root;
    private GameObject? raceButton;
    /// <summary>
    /// Template for the list's rows. It is not a child of root, so OnDestroy has to destroy it on
    /// its own.
    /// </summary>
    private GameObject? tile0;
    private RaceRoomsManager? list;
    private GameObject? createForm;
    private GameObject? joinForm;
    private Text? mapName;
    private Text? joinTitle;
    private Text? joinDetails;
    private Text? status;
    private InputField? nameField;
    private InputField? passwordField;
    private InputField? joinPasswordField;
    private GameObject? joinPasswordRow;
    /// <summary>
    /// Position in Maps(), which is computed anew on each call and can change length between calls;
    /// NextMap therefore wraps it and ChosenMap clamps it.
    /// </summary>
    private int mapIndex;

    public BackKeyLayer BackLayer => BackKeyLayer.Screen;

    public bool WantsBack => IsOpen;

    /// <summary>
    /// Exists comes first because root is null before the first Open.
    /// </summary>
    public bool IsOpen => root.Exists() && root!.ActiveSelf;

    public void OnBack() => Close();

    protected override void Start() => BuildButton();

    /// <summary>
    /// Resets the window as well as showing it: a call while it is already open drops the chosen
    /// room and the typed text, and goes back to the first tab.
    /// </summary>
    public void Open()
    {
        CustomDebugger.Debugger.Log("<RaceScreen> [Open]");
        if (!root.Exists()) Build();
        root!.SetActive(true);
        BackKey.Register(this);
        ShowCreate();
        // The room list comes with the lobby.
        if (!string.IsNullOrEmpty(MultiplierMainManager.Settings.Address) && !MultiplierMainManager.Client.InLobby)
            MultiplierMainManager.ConnectToLobby(null, null);
        // The open rooms first, filled afresh.
        list!.CleanCashedData();
        // Index 0 is the open-rooms tab, because BuildList adds that one first. The cleaning above
        // set the remembered room count to -1, which no real count equals, so the list's next
        // Update refills it too.
        list.SelectFilter(list.sectionsFilters[0]);
    }

    /// <summary>
    /// Before the first Open this only unregisters the back key. A chosen room stays in
    /// RaceRoomsManager after closing, until ShowCreate clears it on the next Open.
    /// </summary>
    public void Close()
    {
        if (root.Exists()) root!.SetActive(false);
        BackKey.Unregister(this);
    }

    /// <summary>
    /// Rewrites the status each frame while the window is open, so a lobby joined after Open shows
    /// by itself. A count of 1 reads "1 player racing", 3 reads "3 players racing".
    /// </summary>
    protected override void Update()
    {
        if (!IsOpen || status is null) return;
        var c = MultiplierMainManager.Client;
        status.Value = string.IsNullOrEmpty(MultiplierMainManager.Settings.Address) ? "Offline: races need the room server."
            : c.InLobby ? Players(MultiplierMainManager.RacePlayersCount(0)) + " racing" : "Connecting...";
    }

    /// <summary>
    /// The window, the button and the tile template are objects of their own and would outlive this
    /// component. Window and template are missing when Open was never called, hence the Exists
    /// test.
    /// </summary>
    protected override void OnDestroy()
    {
        BackKey.Unregister(this);
        foreach (var made in new[] { root, raceButton, tile0 })
            if (made.Exists()) Destroy(made!);
    }

    /// <summary>Makes a room of the chosen map with the typed name and password.</summary>
    public void Create()
    {
        // A room picked earlier would otherwise send TryLaunch down its join path and ignore the
        // typed name.
        RaceRoomsManager.targetRoomInfo = null;
        RaceRoomsManager.enteredRoomName = Cut(nameField?.Value ?? "");
        RaceRoomsManager.enteredRoomPassword = passwordField?.Value ?? "";
        RaceRoomsManager.LaunchRace(ChosenMap()?.id ?? "");
    }

    /// <summary>Joins the chosen room with the typed password.</summary>
    public void Join()
    {
        // Without a picked room there is nothing to join, and LaunchRace would take the path that
        // makes a new one.
        if (RaceRoomsManager.targetRoomInfo is not { } room) return;
        // TryLaunch asks the server about open rooms as well, so the static must hold an empty
        // password for them rather than an older one.
        RaceRoomsManager.enteredRoomPassword = room.hasPassword ? joinPasswordField?.Value ?? "" : "";
        RaceRoomsManager.LaunchRace(room.mapId);
    }

    /// <summary>A room tile was picked: the form joins that room.</summary>
    public void Select(RaceRoomInfo room)
    {
        // RaceUIBlock.SelectThis has already set this for a click on a row; setting it here lets
        // other callers use Select alone.
        RaceRoomsManager.targetRoomInfo = room;
        // Nothing typed before carries over into the next room's password.
        RaceRoomsManager.enteredRoomPassword = "";
        joinPasswordField?.SetTextWithoutNotify("");
        createForm?.SetActive(false);
        joinForm?.SetActive(true);
        // A room without a display name is shown by its id, so the title is not blank.
        if (joinTitle is not null) joinTitle.Value = RichText.Escape(room.displayName.Length > 0 ? room.displayName : room.id);
        // A locked room with 2 players reads as the map title, "2 players" and "locked". The count
        // is the one at the time of picking and is not refreshed by Update.
        if (joinDetails is not null)
            joinDetails.Value = MapTitle(room.mapId) + "  ·  " + Players(room.players) + (room.hasPassword ? "  ·  locked" : "");
        joinPasswordRow?.SetActive(room.hasPassword);
    }

    /// <summary>
    /// Reached from Open and from the join form's lower button. It clears the statics along with
    /// the fields, so nothing from a room picked before reaches the next launch; the map choice in
    /// mapIndex is kept.
    /// </summary>
    public void ShowCreate()
    {
        RaceRoomsManager.targetRoomInfo = null;
        RaceRoomsManager.enteredRoomName = "";
        RaceRoomsManager.enteredRoomPassword = "";
        nameField?.SetTextWithoutNotify("");
        passwordField?.SetTextWithoutNotify("");
        joinForm?.SetActive(false);
        createForm?.SetActive(true);
        ShowMap();
    }

    /// <summary>
    /// Steps through the maps in a ring. C#'s % keeps the sign of its left side, so the count is
    /// added before a second %: with 4 maps, index 0 and step -1 give -1, then 3, then 3; index 3
    /// and step 1 give 0, then 4, then 0.
    /// </summary>
    public void NextMap(int step)
    {
        var maps = Maps();
        if (maps.Count == 0) return;
        mapIndex = ((mapIndex + step) % maps.Count + maps.Count) % maps.Count;
        ShowMap();
    }

    /// <summary>
    /// Zero takes the plural: "0 players". The room rows use it too, so both places word the count
    /// alike.
    /// </summary>
    public static string Players(int n) => n + (n == 1 ? " player" : " players");

    /// <summary>
    /// Trims before measuring, so outer spaces do not use up the limit: 2 spaces and 24 letters
    /// keep all 24 letters, while 30 letters keep the first 24.
    /// </summary>
    private static string Cut(string name)
    {
        name = name.Trim();
        return name.Length > RaceRoomsManager.MaxNameLength ? name[..RaceRoomsManager.MaxNameLength] : name;
    }

    // Races are run on maps the player has opened.
    private static List<MapsSystem.MapInfo> Maps() =>
        [.. MapsList.Maps.Where(m => m.active && MapsManager.GetMapProgressState(m.id) != MapProgresState.closed)];

    /// <summary>
    /// Null when no map is open. The clamp covers a list that became shorter since the last step:
    /// index 5 with 3 maps gives the map at 2.
    /// </summary>
    private MapsSystem.MapInfo? ChosenMap()
    {
        var maps = Maps();
        return maps.Count == 0 ? null : maps[Math.Clamp(mapIndex, 0, maps.Count - 1)];
    }

    private void ShowMap()
    {
        if (mapName is not null) mapName.Value = ChosenMap() is { } m ? MapTitle(m.id) : "No map open";
    }

    /// <summary>
    /// Falls back to the id when the map is unknown or has no display name. The result is already
    /// escaped, so callers must not escape it again.
    /// </summary>
    private static string MapTitle(string id)
    {
        var map = MapsList.GetMap(id);
        var name = map?.displayName;
        return RichText.Escape(string.IsNullOrEmpty(name) ? id : name);
    }

    private void BuildButton()
    {
        // Screen canvases stand at the root, where they fill the window.
        var canvas = raceButton = new GameObject("Race button", true, rect: true);
        canvas.AddComponent<Canvas>().SortingOrder = 40;
        UiStyle.Scale(canvas.AddComponent<CanvasScaler>());
        // Anchor and pivot are both the top right corner, so the button's corner lies 24 left of
        // and 152 below the canvas's.
        var rt = UiStyle.Rect(canvas.Transform, "Race", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -152), new Vector2(178, 52), new Vector2(1, 1));
        var b = UiStyle.Button(rt, "Race", false, Open);
        ((Image)b.TargetGraphic!).Color = UiStyle.Ink;
    }

    /// <summary>
    /// Runs when Open finds no window. The order matters: BuildList adds the list component to
    /// root, and Open uses the list and the forms as soon as this returns.
    /// </summary>
    private void Build()
    {
        root = new GameObject("Race screen", true, rect: true);
        // Above the race button's 40, so the open window covers that button.
        root.AddComponent<Canvas>().SortingOrder = 55;
        UiStyle.Scale(root.AddComponent<CanvasScaler>());
        UiStyle.Panel(UiStyle.Fill(root.Transform, "Dim"), UiStyle.Dim, null);
        var window = UiStyle.Rect(root.Transform, "Window", Middle, Middle, Vector2.Zero, new Vector2(1120, 620));
        UiStyle.Panel(window, UiStyle.Ink);
        UiStyle.Label(UiStyle.Rect(window, "Title", new Vector2(0, 1), new Vector2(0, 1), new Vector2(UiStyle.Padding, -UiStyle.Padding), new Vector2(400, 48), new Vector2(0, 1)),
            "RACE ROOMS", UiStyle.TitleSize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.TitleFont);
        // Kept in a field because Update rewrites it. The 170 offset leaves room for the 130 wide
        // Close button in the same corner.
        status = UiStyle.Label(UiStyle.Rect(window, "Status", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-170, -UiStyle.Padding), new Vector2(420, 48), new Vector2(1, 1)),
            "", UiStyle.BodySize, UiStyle.TextMuted, TextAnchor.MiddleRight);
        UiStyle.Button(UiStyle.Rect(window, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-UiStyle.Padding, -UiStyle.Padding), new Vector2(130, 48), new Vector2(1, 1)), "Close", false, Close);

        BuildList(window);
        createForm = BuildCreate(window).GameObject;
        joinForm = BuildJoin(window).GameObject;
    }

    // Left: the two tabs over the room rows.
    private void BuildList(RectTransform window)
    {
        // Anchored to the window's full height, so the size is a difference: 620 - 112 leaves 508.
        var left = UiStyle.Rect(window, "Rooms", new Vector2(0, 0), new Vector2(0, 1), new Vector2(UiStyle.Padding, UiStyle.Padding), new Vector2(600, -112), new Vector2(0, 0));
        var tabs = UiStyle.Rect(left, "Tabs", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 44), new Vector2(0.5f, 1));
        // Takes 56 off the height and moves down by half of that, so all the freed space is at the
        // top: 44 for the tabs and a gap of 12.
        var well = UiStyle.Rect(left, "Well", Vector2.Zero, Vector2.One, new Vector2(0, -28), new Vector2(0, -56));
        UiStyle.Panel(well, UiStyle.InkSunken);
        var empty = UiStyle.Label(UiStyle.Fill(well, "No rooms", UiStyle.Padding), "No rooms here yet.\nMake one on the right.", UiStyle.BodySize, UiStyle.TextMuted);
        var content = UiStyle.Fill(well, "Content", 10);
        var rows = content.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = UiStyle.Unit;
        // Rows keep the height of their LayoutElement instead of stretching when there are few of
        // them.
        rows.ChildForceExpandHeight = false;

        list = root!.AddComponent<RaceRoomsManager>();
        list.content = content.Transform;
        list.itemPrefab = Tile();
        list.startContentItemsCount = 0;
        list.updateOnStart = false;
        // GetSectionItems raises one of these two events on each call, so the hint follows whether
        // the section just listed has rooms.
        list.noRoomsEvent.AddListener(() => empty.GameObject.SetActive(true));
        list.noRoomsEventOff.AddListener(() => empty.GameObject.SetActive(false));
        var x = 0f;
        // GetSectionItems compares the section with PrivateSection alone; any other string, such
        // as "open", lists the rooms without a password.
        foreach (var (caption, section) in new[] { ("Open", "open"), ("Locked", RaceRoomsManager.PrivateSection) })
        {
            var tabRect = UiStyle.Rect(tabs, "Tab " + caption, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(150, 44), new Vector2(0, 0.5f));
            x += 150 + UiStyle.Unit;
            var tab = tabRect.GameObject.AddComponent<SectionFilterBlock>();
            tab.SectionID = section;
            // The tab is declared inside the loop, so each button's handler captures its own.
            var button = UiStyle.Button(tabRect, caption, false, () => list.SelectFilter(tab));
            var img = (Image)button.TargetGraphic!;
            var text = tabRect.GetComponentInChildren<Text>()!;
            tab.OnActive.AddListener(() => { img.Color = UiStyle.Teal; text.Color = UiStyle.TextOnAccent; });
            tab.OnDeActive.AddListener(() => { img.Color = UiStyle.Slate; text.Color = UiStyle.Text; });
            list.sectionsFilters.Add(tab);
        }
        list.lastSection = 0;
    }

    /// <summary>
    /// Hands its three labels to RaceUIBlock, which fills name and map in GenerateUI and the player
    /// count in Update, and skips a label that is null.
    /// </summary>
    private GameObject Tile()
    {
        var go = tile0 = new GameObject("Room tile", false, rect: true);
        var rt = go.RectTransform!;
        rt.SizeDelta = new Vector2(560, 64);
        go.AddComponent<LayoutElement>().PreferredHeight = 64;
        var b = UiStyle.Button(rt, "", false);
        // The row wires its own click (see RaceUIBlock).
        ((Image)b.TargetGraphic!).Color = UiStyle.InkRaised;
        var tile = go.AddComponent<RaceUIBlock>();
        tile.roomNameField = UiStyle.Label(UiStyle.Rect(rt, "Name", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 10), new Vector2(360, 28), new Vector2(0, 0.5f)),
            "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.StrongFont);
        tile.mapField = UiStyle.Label(UiStyle.Rect(rt, "Map", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, -14), new Vector2(360, 22), new Vector2(0, 0.5f)),
            "", UiStyle.SmallSize, UiStyle.TextMuted, TextAnchor.MiddleLeft);
        tile.playersCount = UiStyle.Label(UiStyle.Rect(rt, "Players", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(140, 28), new Vector2(1, 0.5f)),
            "", UiStyle.BodySize, UiStyle.Gold, TextAnchor.MiddleRight, UiStyle.StrongFont);
        // The row is one button: its texts let clicks through to it.
        foreach (var t in go.GetComponentsInChildren<Text>(true)) t.RaycastTarget = false;
        return go;
    }

    // Right: the form that makes a room.
    private RectTransform BuildCreate(RectTransform window)
    {
        // Heights count down from the form's top. Each caption is 26 high and its field starts 30
        // below the caption's top, and rows repeat every 96: captions at -70, -166 and -262,
        // fields at -100, -196 and -292.
        var form = Form(window, "Create");
        Heading(form, "NEW ROOM");
        Caption(form, "Map", -70);
        var picker = UiStyle.Rect(form, "Map picker", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -100), new Vector2(0, 48), new Vector2(0.5f, 1));
        UiStyle.Panel(picker, UiStyle.InkSunken);
        UiStyle.Button(UiStyle.Rect(picker, "Previous", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(56, 48), new Vector2(0, 0.5f)), "<", false, () => NextMap(-1));
        UiStyle.Button(UiStyle.Rect(picker, "Next", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(56, 48), new Vector2(1, 0.5f)), ">", false, () => NextMap(1));
        mapName = UiStyle.Label(UiStyle.Fill(picker, "Name", 0), "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleCenter, UiStyle.StrongFont);
        Caption(form, "Room name", -166);
        nameField = Field(form, "Name", -196, "Type a name", ContentType.Standard);
        // The same limit Cut applies on Create, so a typed name is not shortened unseen.
        nameField.CharacterLimit = RaceRoomsManager.MaxNameLength;
        Caption(form, "Password (leave empty for an open room)", -262);
        passwordField = Field(form, "Password", -292, "No password", ContentType.Password);
        passwordField.CharacterLimit = 32;
        UiStyle.Button(UiStyle.Rect(form, "Create Room", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 56), new Vector2(0.5f, 0)), "Create Room", true, Create);
        return form;
    }

    // Right, after a room was picked: the form that joins it.
    private RectTransform BuildJoin(RectTransform window)
    {
        // Title and details start empty, since one form serves all rooms and Select fills it for
        // the picked one.
        var form = Form(window, "Join");
        joinTitle = Heading(form, "");
        joinDetails = UiStyle.Label(UiStyle.Rect(form, "Details", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -62), new Vector2(0, 28), new Vector2(0.5f, 1)),
            "", UiStyle.BodySize, UiStyle.TextMuted, TextAnchor.MiddleLeft);
        // Caption and field share this parent so that Select can hide both at once for an open
        // room.
        var row = UiStyle.Rect(form, "Password row", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -110), new Vector2(0, 90), new Vector2(0.5f, 1));
        joinPasswordRow = row.GameObject;
        Caption(row, "Password", 0);
        joinPasswordField = Field(row, "Password", -30, "The room's password", ContentType.Password);
        // Must not be lower than the limit in the create form, or a longer password could be set
        // but not typed here.
        joinPasswordField.CharacterLimit = 32;
        // Raised by 68 to stand over the 52 high button below it, with a gap of 16.
        UiStyle.Button(UiStyle.Rect(form, "Join Room", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 68), new Vector2(0, 56), new Vector2(0.5f, 0)), "Join Room", true, Join);
        UiStyle.Button(UiStyle.Rect(form, "New room", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 52), new Vector2(0.5f, 0)), "Make a new room instead", false, ShowCreate);
        return form;
    }

    /// <summary>
    /// Both forms get this same rectangle, so only one may be visible at a time. The -112 gives
    /// them the height of the room list.
    /// </summary>
    private static RectTransform Form(RectTransform window, string name) =>
        UiStyle.Rect(window, name, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-UiStyle.Padding, UiStyle.Padding), new Vector2(440, -112), new Vector2(1, 0));

    private static Text Heading(RectTransform form, string text) =>
        UiStyle.Label(UiStyle.Rect(form, "Heading", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 44), new Vector2(0.5f, 1)),
            text, UiStyle.HeadingSize, UiStyle.Text, TextAnchor.MiddleLeft, UiStyle.TitleFont);

    /// <summary>
    /// The y offset is taken from the parent's top edge, so lower captions have more negative
    /// values.
    /// </summary>
    private static void Caption(RectTransform form, string text, float y) =>
        UiStyle.Label(UiStyle.Rect(form, "Caption " + text, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, y), new Vector2(0, 26), new Vector2(0.5f, 1)),
            text, UiStyle.SmallSize, UiStyle.TextMuted, TextAnchor.MiddleLeft);

    /// <summary>
    /// Background, text and hint make up one input. The input component sits on the background's
    /// object, and both labels ignore raycasts so that a click on them reaches it.
    /// </summary>
    private static InputField Field(RectTransform form, string name, float y, string placeholder, ContentType type)
    {
        var rt = UiStyle.Rect(form, name + " field", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, y), new Vector2(0, 48), new Vector2(0.5f, 1));
        var bg = UiStyle.Panel(rt, UiStyle.InkSunken);
        var hint = UiStyle.Label(UiStyle.Fill(rt, "Placeholder", 12), placeholder, UiStyle.BodySize, UiStyle.TextMuted, TextAnchor.MiddleLeft);
        var text = UiStyle.Label(UiStyle.Fill(rt, "Text", 12), "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft);
        hint.RaycastTarget = false;
        text.RaycastTarget = false;
        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = type;
        return field;
    }
}
