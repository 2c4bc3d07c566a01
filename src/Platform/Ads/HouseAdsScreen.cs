/*
 * Draws a banner strip and full-screen adverts as UI objects built in code under one root canvas,
 * which is created on first use. The public show and hide calls are posted to the main thread, so
 * their effects may come after the call returns. A full-screen advert gets a HouseAdPlayer, whose
 * Build must follow its creation at once because it fills the fields that the other methods read.
 * From then on Update counts time and Refresh moves the advert towards its reward or its close
 * button. Close or OnDestroy ends it, restores game time and frees the slot for the next advert.
 */
using System.Globalization;
using System.Numerics;
using Engine.InputSystem;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace Platform.Ads;

/// <summary>Where the network draws its adverts. Calls may come on any thread.</summary>
public interface IHouseAdsScreen
{
    void ShowBanner(HouseAdCreative creative);

    void HideBanner();

    /// <summary>
    /// A full-screen advert over the game. <paramref name="onWatched"/> (rewarded kinds) runs once
    /// it has played to its end; <paramref name="onClosed"/> runs when the player closes it, with
    /// whether it had played to its end. Both run on the main thread.
    /// </summary>
    void ShowFullScreen(HouseAdFormat format, HouseAdCreative creative, Action? onWatched, Action<bool> onClosed);
}

/// <summary>
/// The adverts drawn in the game's own window, on a canvas above everything, kept across scene
/// loads. A full-screen advert stops game time and frees the cursor while it is up; the banner is a
/// strip at the bottom that leaves the game running.
/// </summary>
public sealed class EngineHouseAdsScreen(HouseAdsSettings settings, HouseAdsLook look) : IHouseAdsScreen
{
    public const string RootName = "[House adverts]";
    public const string CloseButtonName = "Advert close";
    public const int SortingOrder = 1000;

    private static readonly Vector2 Reference = new(1280, 720);
    private GameObject? root;
    private GameObject? banner;
    /// <summary>
    /// Set by ShowFullScreen and cleared by Ended. Read it through Playing, which also treats a
    /// destroyed player as none.
    /// </summary>
    private HouseAdPlayer? playing;

    /// <summary>The full-screen advert on screen, or null.</summary>
    public HouseAdPlayer? Playing => playing.Exists() ? playing : null;

    public bool BannerShown => banner.Exists() && banner!.ActiveSelf;

    public void ShowBanner(HouseAdCreative creative) => MainThread.Post(() =>
    {
        // The old strip goes before its reference is overwritten, so repeated calls leave one
        // banner.
        if (banner.Exists()) EngineObject.Destroy(banner!);
        banner = BuildBanner(creative);
        // Under any full-screen advert that is up.
        banner.Transform.SetAsFirstSibling();
    });

    public void HideBanner() => MainThread.Post(() =>
    {
        if (banner.Exists()) EngineObject.Destroy(banner!);
        banner = null;
    });

    public void ShowFullScreen(HouseAdFormat format, HouseAdCreative creative, Action? onWatched, Action<bool> onClosed) => MainThread.Post(() =>
    {
        if (Playing is not null)
        {
            // One advert at a time: a second one closes at once, unwatched.
            Engine.Diagnostics.Log.Warning("<HouseAdsSdk> An advert is already on screen; " + format + " closed at once");
            onClosed(false);
            return;
        }
        // Anchors from corner to corner with zero size make this backdrop cover the whole canvas
        // at any window shape.
        var go = Panel(Root(), "Advert " + format, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.03f, 0.04f, 0.06f, 0.96f));
        playing = go.GameObject.AddComponent<HouseAdPlayer>();
        playing.Build(this, format, creative, onWatched, onClosed);
    });

    /// <summary>
    /// Returns the shared canvas, building it again if it has been destroyed. Sizes elsewhere are
    /// in units of the 1280 by 720 reference, which the scaler fits to the window by weighing width
    /// and height equally.
    /// </summary>
    private Transform Root()
    {
        if (root.Exists()) return root!.Transform;
        root = new GameObject(RootName, true, rect: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Reference;
        scaler.MatchWidthOrHeight = 0.5f;
        SceneManager.KeepAcrossLoads(root);
        return root.Transform;
    }

    private GameObject BuildBanner(HouseAdCreative c)
    {
        var strip = Panel(Root(), "Advert banner", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(728, 72), Dark(c.Accent), new Vector2(0.5f, 0));
        Panel(strip, "Accent", new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(10, 0), c.Accent, new Vector2(0, 0.5f));
        Tag(strip, new Vector2(24, -12));
        // The title starts 88 units from the left edge (44 plus half of 88), clear of the tag,
        // which spans 24 to 78. It ends at 62% of 728, about 451, before the call to action begins
        // at 728 - 14 - 240 = 474.
        Label(Rect(strip, "Title", new Vector2(0, 0.5f), new Vector2(0.62f, 1), new Vector2(44, -2), new Vector2(-88, -6)), c.Title, 26, Color.White, TextAnchor.LowerLeft, look.TitleFont);
        Label(Rect(strip, "Line", new Vector2(0, 0), new Vector2(0.62f, 0.5f), new Vector2(12, 2), new Vector2(-24, -6)), c.Line, 15, Muted, TextAnchor.UpperLeft, look.BodyFont);
        var cta = Panel(strip, "Call to action", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(240, 46), c.Accent, new Vector2(1, 0.5f));
        Label(Fill(cta, "Caption"), c.CallToAction, 16, OnAccent(c.Accent), TextAnchor.MiddleCenter, look.BodyFont);
        return strip.GameObject;
    }

    internal HouseAdsSettings Settings => settings;

    internal HouseAdsLook Look => look;

    internal static readonly Color Muted = new(0.72f, 0.76f, 0.82f);

    /// <summary>
    /// Moves a near-black base 18% of the way to the accent: a full red channel gives 0.07 + 0.18 *
    /// 0.93, about 0.24, so white text stays readable.
    /// </summary>
    internal static Color Dark(Color accent) => Color.Lerp(new Color(0.07f, 0.08f, 0.11f), accent, 0.18f);

    /// <summary>Dark text on a light accent, light text on a dark one.</summary>
    internal static Color OnAccent(Color accent) => 0.3f * accent.R + 0.59f * accent.G + 0.11f * accent.B > 0.55f ? new Color(0.05f, 0.07f, 0.1f) : Color.White;

    /// <summary>
    /// The offset runs from the parent's top left corner, so a negative y moves the tag down into
    /// the parent.
    /// </summary>
    internal void Tag(RectTransform parent, Vector2 at)
    {
        var tag = Panel(parent, "Advert tag", new Vector2(0, 1), new Vector2(0, 1), at, new Vector2(54, 18), new Color(1f, 0.76f, 0.27f), new Vector2(0, 1));
        Label(Fill(tag, "Caption"), "AD", 12, new Color(0.1f, 0.08f, 0.02f), TextAnchor.MiddleCenter, look.BodyFont);
    }

    internal RectTransform Panel(Transform parent, string name, Vector2 min, Vector2 max, Vector2 position, Vector2 size, Color color, Vector2? pivot = null)
    {
        var rt = Rect(parent, name, min, max, position, size, pivot);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = look.Panel;
        // Slicing needs a sprite; without one the image is a plain coloured rectangle.
        img.Type = look.Panel is null ? ImageType.Simple : ImageType.Sliced;
        img.Color = color;
        return rt;
    }

    /// <summary>
    /// Size is added to the span between the anchors. With equal anchors it is the plain size; with
    /// stretched anchors a negative value is an inset, so -80 across the 900-unit card gives 820.
    /// The pivot defaults to the centre, which splits an inset evenly between both sides.
    /// </summary>
    internal static RectTransform Rect(Transform parent, string name, Vector2 min, Vector2 max, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, true, rect: true);
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    internal static Text Label(RectTransform rt, string text, int size, Color color, TextAnchor align, Engine.Assets.Font? font)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Value = text;
        // Lets clicks pass through the caption to the panel behind it, which on the close button
        // is the button's own graphic.
        t.RaycastTarget = false;
        t.ResizeTextForBestFit = true;
        // Long text may shrink to half its size but not below 10: a size of 56 goes down to 28,
        // while 15 stops at 10 because its half is 7.
        t.ResizeTextMinSize = Math.Max(10, size / 2);
        t.ResizeTextMaxSize = size;
        return t;
    }

    internal static RectTransform Fill(Transform parent, string name) => Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// Rounds up so that a countdown shows 0 only when no time is left: 4.2 gives "5", 0.1 gives
    /// "1", and a negative value gives "0".
    /// </summary>
    internal static string Seconds(double s) => Math.Ceiling(Math.Max(0, s)).ToString(CultureInfo.InvariantCulture);

    internal void Ended(HouseAdPlayer player)
    {
        // Compares first, so a player that ends late cannot clear the slot of a newer one.
        if (playing == player) playing = null;
    }
}

/// <summary>
/// A full-screen advert while it is up: counts its time on the unscaled clock, shows its close
/// button (after the close delay for an interstitial, at once for the rewarded kinds, whose early
/// close forfeits the reward) and pays a rewarded advert when it reaches its end.
/// </summary>
public sealed class HouseAdPlayer : Behaviour
{
    private EngineHouseAdsScreen screen = null!;
    private Action? onWatched;
    private Action<bool> onClosed = static _ => { };
    private Text status = null!;
    private Text closeCaption = null!;
    private Button close = null!;
    private Image? progress;
    /// <summary>
    /// The time scale found when the advert opened, put back when it ends.
    /// </summary>
    private float pausedScale = 1f;
    private bool rewarded;
    /// <summary>
    /// Set once by whichever of Close and OnDestroy comes first; it keeps the ending from running
    /// twice and stops the clock.
    /// </summary>
    private bool done;

    public HouseAdFormat Format { get; private set; }

    /// <summary>Seconds the advert has been up.</summary>
    public double Elapsed { get; private set; }

    /// <summary>True once a rewarded advert has played to its end.</summary>
    public bool Watched { get; private set; }

    /// <summary>
    /// The button's visibility is itself the permission to close; no separate flag has to be kept
    /// in step.
    /// </summary>
    public bool CanClose => close.GameObject.ActiveSelf;

    internal void Build(EngineHouseAdsScreen owner, HouseAdFormat format, HouseAdCreative c, Action? watched, Action<bool> closed)
    {
        screen = owner;
        Format = format;
        onWatched = watched;
        onClosed = closed;
        rewarded = format is HouseAdFormat.Rewarded or HouseAdFormat.RewardedInterstitial;
        var look = owner.Look;
        var t = Transform;

        var card = owner.Panel(t, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(900, 520), EngineHouseAdsScreen.Dark(c.Accent));
        owner.Panel(card, "Band", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 10), c.Accent, new Vector2(0.5f, 1));
        owner.Tag(card, new Vector2(28, -28));
        var kind = format switch
        {
            HouseAdFormat.Rewarded => "Watch to the end for your reward",
            HouseAdFormat.RewardedInterstitial => "Rewarded break",
            _ => "Advert",
        };
        EngineHouseAdsScreen.Label(EngineHouseAdsScreen.Rect(card, "Kind", new Vector2(0, 1), new Vector2(1, 1), new Vector2(46, -37), new Vector2(-120, 24)), kind, 16, EngineHouseAdsScreen.Muted, TextAnchor.MiddleLeft, look.BodyFont);
        if (c.Picture is not null)
        {
            var pic = EngineHouseAdsScreen.Rect(card, "Picture", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -58), new Vector2(420, 180), new Vector2(0.5f, 1));
            var img = pic.GameObject.AddComponent<Image>();
            img.Sprite = c.Picture;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
        }
        // A picture fills the card from 58 to 238 units below its top. The title's centre then
        // lies 24 below the card's middle at 260, so its 70-unit box starts at 249, just under the
        // picture. Without one the title moves up to 40 above the middle. The line of text follows
        // 58 lower in both cases.
        var titleY = c.Picture is null ? 40f : -24f;
        EngineHouseAdsScreen.Label(EngineHouseAdsScreen.Rect(card, "Title", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, titleY), new Vector2(-80, 70)), c.Title, 56, Color.White, TextAnchor.MiddleCenter, look.TitleFont);
        EngineHouseAdsScreen.Label(EngineHouseAdsScreen.Rect(card, "Line", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, titleY - 58), new Vector2(-80, 34)), c.Line, 22, EngineHouseAdsScreen.Muted, TextAnchor.MiddleCenter, look.BodyFont);
        var cta = owner.Panel(card, "Call to action", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(420, 56), c.Accent, new Vector2(0.5f, 0));
        EngineHouseAdsScreen.Label(EngineHouseAdsScreen.Fill(cta, "Caption"), c.CallToAction, 22, EngineHouseAdsScreen.OnAccent(c.Accent), TextAnchor.MiddleCenter, look.BodyFont);
        // The bar exists for the rewarded kinds alone, so progress stays null for the others and
        // Refresh has to check it.
        if (rewarded)
        {
            var track = owner.Panel(card, "Progress track", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 32), new Vector2(-80, 10), new Color(0.02f, 0.03f, 0.05f), new Vector2(0.5f, 0));
            var bar = EngineHouseAdsScreen.Rect(track, "Progress", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            progress = bar.GameObject.AddComponent<Image>();
            progress.Color = c.Accent;
            progress.Type = ImageType.Filled;
            progress.FillMethod = FillMethod.Horizontal;
            progress.FillAmount = 0;
            progress.RaycastTarget = false;
        }
        status = EngineHouseAdsScreen.Label(EngineHouseAdsScreen.Rect(card, "Status", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 52), new Vector2(-80, 24), new Vector2(0.5f, 0)), "", 16, EngineHouseAdsScreen.Muted, TextAnchor.MiddleRight, look.BodyFont);

        var closeRect = owner.Panel(t, EngineHouseAdsScreen.CloseButtonName, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(150, 48), new Color(0.93f, 0.95f, 0.98f), new Vector2(1, 1));
        close = closeRect.GameObject.AddComponent<Button>();
        close.TargetGraphic = closeRect.GameObject.GetComponent<Image>();
        close.OnClick.AddListener(Close);
        closeCaption = EngineHouseAdsScreen.Label(EngineHouseAdsScreen.Fill(closeRect, "Caption"), rewarded ? "Skip" : "Close  X", 20, new Color(0.06f, 0.08f, 0.12f), TextAnchor.MiddleCenter, look.BodyFont);
        // An interstitial's button starts hidden, and Refresh shows it when the close delay has
        // run out.
        close.GameObject.SetActive(rewarded);

        // The game waits behind the advert, as a phone game does behind a network's advert.
        pausedScale = Time.TimeScale;
        // The old scale must be read before this line, or the advert would restore zero. With game
        // time stopped, Update has to count on the unscaled clock.
        Time.TimeScale = 0f;
        Input.CursorLocked = false;
        // Fills in the status before the first Update; with a close delay of zero it also shows
        // the close button straight away.
        Refresh();
    }

    /// <summary>The close button: closes at once when it is shown.</summary>
    public void Close()
    {
        if (done || !CanClose) return;
        // Set before Destroy, so that OnDestroy finds the ending already handled.
        done = true;
        // Restores the scale only if it is still zero; a value that other code set while the
        // advert was up is kept.
        if (Time.TimeScale == 0f) Time.TimeScale = pausedScale;
        screen.Ended(this);
        Destroy(GameObject);
        // Called last, when time runs again and the slot is free, so the callback finds no advert
        // playing.
        onClosed(Watched);
    }

    protected override void Update()
    {
        if (done) return;
        Elapsed += Time.UnscaledDeltaTime;
        Refresh();
    }

    protected override void OnDestroy()
    {
        // After Close there is nothing left to do. On the other path neither callback runs, so the
        // caller hears of no reward and no close.
        if (done) return;
        // Gone without a close (the process ending): nothing is paid and time runs again.
        done = true;
        if (Time.TimeScale == 0f) Time.TimeScale = pausedScale;
        screen.Ended(this);
    }

    private void Refresh()
    {
        var s = screen.Settings;
        if (!rewarded)
        {
            // With a delay of 5 seconds and 1.3 elapsed, 3.7 are left and the text says 4. At zero
            // or below the text is cleared and the button appears for good.
            var left = s.CloseDelay.TotalSeconds - Elapsed;
            if (left > 0)
            {
                status.Value = "You can close this advert in " + EngineHouseAdsScreen.Seconds(left) + " s";
                return;
            }
            status.Value = "";
            close.GameObject.SetActive(true);
            return;
        }
        // The floor keeps a watch length of zero from dividing by zero below; such an advert pays
        // on the first Update that adds at least a millisecond.
        var length = Math.Max(0.001, s.WatchLength.TotalSeconds);
        if (progress is not null) progress.FillAmount = (float)Math.Min(1, Elapsed / length);
        // Elapsed keeps growing while the finished advert waits to be closed, so this return is
        // what makes the reward a single payment.
        if (Watched) return;
        if (Elapsed < length)
        {
            status.Value = "Reward in " + EngineHouseAdsScreen.Seconds(length - Elapsed) + " s  -  skipping forfeits it";
            return;
        }
        // Set before the callback, so a Close made from inside it would already report the advert
        // as watched. The advert itself stays up until the player closes it.
        Watched = true;
        status.Value = "Reward earned!";
        closeCaption.Value = "Close  X";
        onWatched?.Invoke();
    }
}
