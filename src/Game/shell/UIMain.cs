using System.Collections;
using AppMetricaStratum;
using Engine.Content;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Platform;
using Engine.Runtime;
using Engine.Scenes;
using UI.Messages;

/// <summary>
/// The main menu's section navigator: content names the sections and their open and close events;
/// a path such as "customization/shop/cases" opens every section named in it. Starts the menu's
/// music and start section, and closes the last opened path on the back key.
/// </summary>
public class UIMain : Behaviour, UI.IBackKeyHandler
{
    public class UiSection
    {
        public string path = "";
        public SceneEvent open = new();
        public SceneEvent close = new();
    }

    public string startSection = "";
    public List<UiSection> sections = [];
    public SceneEvent onSecondOpen = new();
    public List<string> lastSections = [];

    private static UIMain? instance;
    private static bool isSecondOpen;
    private static bool passingThrough;

    /// <summary>The navigator of the loaded menu scene, found on first use and cached.</summary>
    public static UIMain? Instance => instance.Exists() ? instance : instance = Finder.First<UIMain>();

    public static void GoToSection(string path) => Instance?.OpenSection(path);

    protected override void Start()
    {
        MusicInGame.SelectPlayList("loby");
        OpenSection("customization/" + startSection);
        try
        {
            // One start-up pop-up at most: the first of them that shows; none when the menu is
            // only passed through on the way to a map.
            var shown = !passingThrough && StartUpPopUps && (ShowStartEvent() || NewsManager.TryShowLatest() || UI.VotePopUp.vt_Main.Launch());
            if (!shown && isSecondOpen) onSecondOpen.Invoke();
        }
        finally
        {
            // A failing pop-up must not make every later start count as the first.
            isSecondOpen = true;
            passingThrough = false;
        }
    }

    /// <summary>The next menu start goes straight on to a map (a map opened from the command line): it shows no start-up pop-up.</summary>
    public static void PassThroughNextStart() => passingThrough = true;

    /// <summary>False: the menu starts without its start-up pop-ups (recorded test runs that drive the menu).</summary>
    public static bool StartUpPopUps { get; set; } = true;

    /// <summary>The first start-up pop-up: an in-game event that has just become available; true when one was shown.</summary>
    public static bool ShowStartEvent() => InGameEventsSystem.InGameEventsMain.DisplayAvailableEvent();

    // The back key closes the newest path through the game's one back-key rule (pop-ups first). The
    // start path is the menu's root: it stays open, and a press there goes on to the quit question.
    public UI.BackKeyLayer BackLayer => UI.BackKeyLayer.Screen;

    public bool WantsBack => lastSections.Skip(1).Any(p => Named(p.Split('/')).Count > 0);

    public void OnBack() => CloseSection(lastSections[^1]);

    protected override void OnEnable() => UI.BackKey.Register(this);

    protected override void OnDisable() => UI.BackKey.Unregister(this);

    public void OpenSection(string path)
    {
        lastSections.Add(path);
        var elements = path.Split('/');
        StartTask(Raise(Named(elements), static s => s.open));
        am_Stratum.Event("OpenSection", elements[0], elements.Length > 1 ? elements[1] : "Open");
    }

    public void CloseSection(string path)
    {
        lastSections.Remove(path);
        StartTask(Raise(Named(path.Split('/')), static s => s.close));
    }

    /// <summary>A template name and a header joined by ";": that pop-up with the header and no buttons.</summary>
    public void OpenPopUP(string info)
    {
        var parts = info.Split(';');
        var header = parts.Length > 1 ? parts[1] : "";
        MessageManager.GenerateMessage(header, "", [], false, () => { }, 0, parts[0], []);
        am_Stratum.Event("OpenPopUP", parts[0], header);
    }

    public void ButtonInvoke(Engine.UI.Button button) => button.OnClick.Invoke();

    public void OpenUrl(string url) => Application.OpenURL(url);

    /// <summary>A recorded path still names a configured section: the back key has something to close.</summary>
    public bool HasOpenSections => lastSections.Any(p => Named(p.Split('/')).Count > 0);

    private List<UiSection> Named(string[] elements) => sections.Where(s => elements.Contains(s.path)).ToList();

    // The first event at once, each next one at the end of a frame.
    private static IEnumerator Raise(List<UiSection> list, Func<UiSection, SceneEvent> which)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0) yield return Wait.EndOfFrame();
            which(list[i]).Invoke();
        }
    }

    internal static void ResetForTests()
    {
        instance = null;
        isSecondOpen = false;
        passingThrough = false;
    }
}
