/*
 * Runs from a per-frame step that does nothing until a canvas is found, then sizes the texts,
 * moves a running swipe and shifts the slider. Swipe calls only choose the outgoing and incoming
 * screens and place them; the step then moves both and counts down the screens still moving. That
 * count also gates the back key, so no back button is pressed through it during a swipe. Instances
 * find each other by scene search whenever a back press is weighed or handled.
 */
using System.Numerics;
using Engine.Content;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;
using UI;

/// <summary>
/// A menu component that answers the back key by pressing the first shown "back" button of its
/// list, slides two screens across each other, keeps groups of texts at one best-fit size, dims
/// toggle graphics and moves a slider by a fixed step per frame. The back key reaches it through
/// the game's one back-key rule (after pop-ups); with a main controller present, the main
/// controller takes the press and gives every other instance exactly one check.
/// </summary>
public class UIUpgrader : Behaviour, IBackKeyHandler
{
    public class FontsFromTarg
    {
        public string name = "";
        public Text? mainTarget;
        public Text[] targets = [];
        public float[] scaling = [];
    }

    public class ToggleGroupConatiner
    {
        public string name = "";
        public Toggle[] toggles = [];
        public Graphic[] graffics = [];
    }

    public class EscapeEventConatiner
    {
        public string name = "";
        public Button? target_button;
        /// <summary>
        /// When true, the check goes on to later entries after pressing this button; when false,
        /// the press ends it.
        /// </summary>
        public bool nobrakable;
    }

    public FontsFromTarg[] FontsFromTargets = [];
    public ToggleGroupConatiner[] TogGroups = [];
    public EscapeEventConatiner[] EscapeEvents = [];
    public float SwipeSpeed = 8f;
    public float minswipe = 40f;
    public RectTransform? DefaultScreen;
    public RectTransform? LastScreen;
    public RectTransform? NextScreen;
    /// <summary>
    /// Raised once, when the next incoming screen arrives, then cleared; later swipes raise nothing
    /// unless it is set again.
    /// </summary>
    public SceneEvent? onfinishanim = new();
    public GameObject[] BlockEscapeOBjects = [];
    private RectTransform? targslide;
    private float width;
    private int swipped;
    private int sliderdir;
    public Canvas? canvas;
    public bool maincontroller;

    /// <summary>Screens of the current swipe still moving (0 when idle).</summary>
    public int Swipped => swipped;

    public float Width => width;

    protected override void OnEnable() => BackKey.Register(this);

    protected override void OnDisable() => BackKey.Unregister(this);

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame: the canvas first, then font groups, the swipe and the slider.</summary>
    public void Step(float dt)
    {
        // The search repeats each frame while no parent canvas exists, and a swipe begun meanwhile
        // waits with its count above 0.
        if (canvas is null)
        {
            canvas = GetComponentInParent<Canvas>();
            return;
        }
        foreach (var group in FontsFromTargets) ApplyFontGroup(group, canvas.ScaleFactor);
        if (swipped >= 1) MoveScreens(dt);
        if (targslide is not null) targslide.AnchoredPosition += new Vector2(sliderdir, 0);
    }

    /// <summary>Target j gets truncate(scaling[j] x truncate(best fit / scale factor)).</summary>
    public static int ScaledSize(int bestFit, float scaleFactor, float scaling) => (int)(scaling * (int)(bestFit / scaleFactor));

    private static void ApplyFontGroup(FontsFromTarg g, float scaleFactor)
    {
        if (g.mainTarget is null) return;
        var best = g.mainTarget.ResolvedFontSize;
        // A best fit of 45 at canvas scale 1.5 gives 30, and a scaling of 0.75 turns that into 22.
        // Targets without a scaling entry keep their size.
        for (var j = 0; j < g.targets.Length && j < g.scaling.Length; j++)
            if (g.targets[j] is { } t) t.FontSize = ScaledSize(best, scaleFactor, g.scaling[j]);
    }

    // --- back key ---

    public BackKeyLayer BackLayer => BackKeyLayer.Screen;

    private IEnumerable<UIUpgrader> Others =>
        Finder.All<UIUpgrader>().Where(u => u != this && !u.maincontroller && u.IsActiveAndEnabled);

    private bool MainControllerPresent => Finder.All<UIUpgrader>().Any(u => u.maincontroller && u.IsActiveAndEnabled);

    /// <summary>
    /// An ordinary instance stands down while an active main controller exists, so one press isn't
    /// handled twice. The main controller also wants the press when only another instance has a
    /// button to offer.
    /// </summary>
    public bool WantsBack => maincontroller
        ? WouldPress || Others.Any(o => o.WouldPress)
        : !MainControllerPresent && WouldPress;

    public void OnBack()
    {
        // The list is copied before the first check because a pressed button may activate or
        // deactivate other instances.
        if (maincontroller)
            foreach (var o in Others.ToList()) o.EscapeCheck();
        EscapeCheck();
    }

    /// <summary>Whether <see cref="EscapeCheck"/> would press a button now.</summary>
    public bool WouldPress => swipped == 0 && !Blocked && EscapeEvents.Any(e => e.target_button is { } b && b.GameObject.ActiveInHierarchy);

    private bool Blocked => BlockEscapeOBjects.Any(o => o.Exists() && o.ActiveInHierarchy);

    public void EscapeCheck()
    {
        // Tested again here because the main controller calls this on every other instance,
        // including those that would not press.
        if (swipped != 0 || Blocked) return;
        foreach (var e in EscapeEvents)
        {
            // Visibility is read as each entry is reached, so after a button marked nobrakable, a
            // later button that its click has just revealed is pressed too.
            if (e.target_button is not { } b || !b.GameObject.ActiveInHierarchy) continue;
            b.OnClick.Invoke();
            if (!e.nobrakable) break;
        }
    }

    /// <summary>
    /// Presses every listed button, whether or not it is shown, blocked or in mid-swipe. Others
    /// leaves out main controllers, so the forwarded calls go one level deep.
    /// </summary>
    public void EscapeAuto()
    {
        if (maincontroller)
            foreach (var o in Others.ToList()) o.EscapeAuto();
        foreach (var e in EscapeEvents) e.target_button?.OnClick.Invoke();
    }

    // --- swipes ---

    public void SwipeFromLast(RectTransform newobj)
    {
        if (newobj == NextScreen) return;
        // On the first swipe there is no NextScreen yet, so DefaultScreen is the one that leaves.
        LastScreen = NextScreen ?? DefaultScreen;
        NextScreen = newobj;
        StartSwipe();
    }

    public void SwipeToLast()
    {
        (LastScreen, NextScreen) = (NextScreen, LastScreen);
        StartSwipe();
    }

    public void SetLastScreen(RectTransform obj)
    {
        LastScreen?.GameObject.SetActive(false);
        LastScreen = obj;
    }

    public void SetNextScreen(RectTransform obj)
    {
        NextScreen?.GameObject.SetActive(false);
        NextScreen = obj;
    }

    /// <summary>
    /// Width in canvas units: a 1920 pixel screen at scale 1.5 is 1280 wide. Until a canvas is
    /// found the last known width is returned, 0 at first.
    /// </summary>
    private float CanvasWidth()
    {
        if (canvas is null) return width;
        var scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        return UiSystem.ScreenSize.X / scale;
    }

    private void StartSwipe()
    {
        width = CanvasWidth();
        if (NextScreen is not null)
        {
            // The incoming screen starts one width to the left, with its "back" child hidden until
            // it arrives.
            NextScreen.AnchoredPosition = NextScreen.AnchoredPosition with { X = -width };
            NextScreen.GameObject.SetActive(true);
            NextScreen.Find("back")?.GameObject.SetActive(false);
        }
        if (LastScreen is not null)
        {
            LastScreen.AnchoredPosition = LastScreen.AnchoredPosition with { X = 0 };
            LastScreen.GameObject.SetActive(true);
        }
        swipped = 2;
        // A missing screen counts as finished from the start: with no LastScreen the count drops
        // from 2 to 1, and with neither it is 0 and nothing moves.
        outgoingDone = LastScreen is null;
        incomingDone = NextScreen is null;
        if (outgoingDone) swipped--;
        if (incomingDone) swipped--;
    }

    private bool outgoingDone, incomingDone;

    /// <summary>
    /// Each screen covers a share of its remaining distance, so it slows as it nears the end. At
    /// speed 8, dt 0.02 and width 1280 the first move is 0.16 x 1280 = 204.8. With 10 left,
    /// minswipe makes it 0.16 x 40 = 6.4 rather than 1.6, so the end is reached instead of
    /// approached forever.
    /// </summary>
    private void MoveScreens(float dt)
    {
        width = CanvasWidth();
        if (!outgoingDone && LastScreen is { } last)
        {
            var x = last.AnchoredPosition.X;
            if (x < width) x += dt * SwipeSpeed * MathF.Max(width - x, minswipe);
            if (x >= width)
            {
                last.AnchoredPosition = last.AnchoredPosition with { X = width };
                last.GameObject.SetActive(false);
                outgoingDone = true;
                swipped--;
            }
            else last.AnchoredPosition = last.AnchoredPosition with { X = x };
        }
        if (!incomingDone && NextScreen is { } next)
        {
            var x = next.AnchoredPosition.X;
            if (x < 0) x += SwipeSpeed * dt * MathF.Max(-x, minswipe);
            if (x >= 0)
            {
                incomingDone = true;
                swipped--;
                if (onfinishanim is { } done)
                {
                    // Cleared before the call, so an event the handler assigns here is kept for
                    // the next swipe.
                    onfinishanim = null;
                    done.Invoke();
                }
                next.AnchoredPosition = next.AnchoredPosition with { X = 0 };
                next.Find("back")?.GameObject.SetActive(true);
            }
            else next.AnchoredPosition = next.AnchoredPosition with { X = x };
        }
    }

    // --- toggles and slider ---

    public void ToggleGroupUpdate(int j)
    {
        if (j < 0 || j >= TogGroups.Length) return;
        var g = TogGroups[j];
        for (var i = 0; i < g.toggles.Length && i < g.graffics.Length; i++)
        {
            var c = g.graffics[i].Color;
            // The graphic is transparent while its toggle is on and opaque while it is off; its
            // colour is kept.
            g.graffics[i].Color = new Color(c.R, c.G, c.B, g.toggles[i].IsOn ? 0f : 1f);
        }
    }

    public void SetSliderDir(int dir) => sliderdir = dir;

    public void SliderUp(RectTransform targ) => targslide = targ;

    /// <summary>
    /// The direction is kept, so the next SliderUp moves at once by the last step set.
    /// </summary>
    public void SliderReset() => targslide = null;
}
