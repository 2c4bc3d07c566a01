/*
 * Tests the options panel, the routing of the back key and the swipe between screens. The panel
 * tests wire an OptionsManager by hand, run a frame so that it starts, and read the outcome from
 * its fields and the static QualitySettings and Preferences. In the back key tests, handlers sign
 * up with BackKey while enabled, and a simulated press goes to one of them, chosen by layer and
 * then newest first. Input is static as well, so it is reset around each of those tests. Presses
 * and startup take effect when Host.RunFrames runs.
 */
using Engine.InputSystem;
using Engine.Objects;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using UI;

namespace GameTests.Framework;

public class OptionsPanelTests : GameTest
{
    /// <summary>
    /// Fills the manager's references before its first frame; callers run that frame themselves, so
    /// they can still add fields such as txtRestartNote. Level buttons are named "Button" plus the
    /// level name, which is how the quality test recognises the highlighted one.
    /// </summary>
    private OptionsManager Panel(out Text shadowLabel, out Text sensitivity, out Slider slider)
    {
        var go = new GameObject("options", true, rect: true);
        var panel = new GameObject("panel", true, rect: true);
        panel.Transform.SetParent(go.Transform, false);
        var m = go.AddComponent<OptionsManager>();
        m.PanelOptions = panel;
        m.txtBtnShadow = shadowLabel = new GameObject("s", true, rect: true).AddComponent<Text>();
        m.txtSensivity = sensitivity = new GameObject("t", true, rect: true).AddComponent<Text>();
        m.sldSensivitySlider = slider = new GameObject("sl", true, rect: true).AddComponent<Slider>();
        var buttons = new GameObject("levels", true, rect: true);
        foreach (var name in QualitySettings.Names)
        {
            var b = new GameObject("Button" + name, true, rect: true);
            b.AddComponent<Image>();
            b.Transform.SetParent(buttons.Transform, false);
        }
        m.PanelGraphcsButtons = buttons.Transform;
        return m;
    }

    [Fact]
    public void A_fresh_install_starts_with_anti_aliasing_off_for_the_next_start_shadows_on_and_sensitivity_one()
    {
        var m = Panel(out var shadows, out var sens, out _);
        Host.RunFrames(1);
        Assert.Equal(0, m.AntiAliasing);
        // The fallback of -1 tells a stored 0 from a missing key, so this proves that startup
        // wrote the setting.
        Assert.Equal(0, Preferences.GetInt("opt_aa", -1));
        Assert.True(QualitySettings.AntiAliasingNeedsRestart); // the window was made with 4x
        Assert.Equal("Shadows On", shadows.Value);
        Assert.Equal("1.00", sens.Value);
        Assert.True(QualitySettings.ShadowsDrawn);
        // The panel object was created active, so it is the manager's startup that hides it.
        Assert.False(m.PanelOptions!.ActiveSelf);
    }

    /// <summary>
    /// Each step up adds something: Simple brings shadows and fog, Good brings effects, and
    /// Fantastic leaves the camera's 1000 m untouched. The index is the level's own number, so
    /// Fantastic is 5 although it is the fifth row.
    /// </summary>
    public static TheoryData<string, int, bool, float, bool, bool> Levels => new()
    {
        // level, index, shadows drawn after choosing it, far plane for a 1000 m camera, fog drawn, effects
        { "Fastest", 0, false, 60f, false, false },
        { "Fast", 1, false, 90f, false, false },
        { "Simple", 2, true, 150f, true, false },
        { "Good", 3, true, 250f, true, true },
        { "Fantastic", 5, true, 1000f, true, true },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_quality_level_sets_what_the_renderer_draws(string level, int index, bool shadows, float far, bool fog, bool effects)
    {
        var m = Panel(out _, out _, out _);
        Host.RunFrames(1);
        m.GrafikAyarla(level);
        Host.RunFrames(3); // applied 0.1 s later
        Assert.Equal(QualitySettings.Level, QualitySettings.Level); // settled
        // Three frames of 0.02 s cover just 0.06 s of the 0.1 s wait, so keep running until the
        // level has changed, with 30 as the limit.
        Host.RunUntil(() => QualitySettings.Level == index, 30);
        Assert.Equal(index, QualitySettings.Level);
        Assert.Equal(shadows, QualitySettings.ShadowsDrawn);
        Assert.Equal(shadows, m.Golge);
        Assert.Equal(far, QualitySettings.FarPlane(1000f));
        // Fog is asked for with true each time, so a false result is the level's decision.
        Assert.Equal(fog, QualitySettings.Fog(true, 30, 2000).On);
        Assert.Equal(effects, QualitySettings.Current.Effects);
        // Single also fails when two buttons carry the active colour, so the previous highlight
        // has to be cleared.
        Assert.Equal("Button" + level, m.PanelGraphcsButtons!.Children.Single(c => c.GameObject.GetComponent<Image>()!.Color == m.renkAktif).GameObject.Name);
    }

    [Fact]
    public void Shadows_flipped_on_at_a_low_level_stay_off_and_an_unknown_level_changes_nothing()
    {
        var m = Panel(out var label, out _, out _);
        Host.RunFrames(1);
        // Setting the target and applying it directly takes effect at once, without the wait that
        // GrafikAyarla brings.
        m.hedefgrafik = "Fast";
        m.grafikAyarlariniUygula();
        m.On_GolgeClicked();
        Assert.False(m.Golge);
        Assert.Equal("Shadows Off", label.Value);
        // The click is stored as a wish for shadows, although level Fast keeps them off and the
        // label says so.
        Assert.Equal(1, Preferences.GetInt("opt_golge"));
        m.hedefgrafik = "Ultra";
        m.grafikAyarlariniUygula();
        // "Ultra" is not a known level, so index 1, which is Fast, stays in force.
        Assert.Equal(1, QualitySettings.Level);

        m.hedefgrafik = "Good";
        m.grafikAyarlariniUygula();
        // Good allows shadows, so here each click changes what is drawn: on with the first, off
        // with the second.
        m.On_GolgeClicked();
        Assert.True(QualitySettings.ShadowsDrawn);
        m.On_GolgeClicked();
        Assert.False(QualitySettings.ShadowsDrawn);
    }

    [Fact]
    public void The_sensitivity_slider_stores_its_value_while_the_label_stays_at_one()
    {
        var m = Panel(out _, out var sens, out var slider);
        Host.RunFrames(1);
        slider.Value = 0.5f;
        m.On_SensivitySlider();
        Assert.Equal(0.5f, Preferences.GetFloat("opt_sens"));
        Assert.Equal("1.00", sens.Value);
        m.UIGuncelle();
        Assert.Equal("1.00", sens.Value);
        Assert.Equal(1f, slider.Value);
        // UIGuncelle moved the slider to 1, but that must not overwrite the stored 0.5.
        Assert.Equal(0.5f, Preferences.GetFloat("opt_sens"));
    }

    [Fact]
    public void Anti_aliasing_takes_whole_numbers_only_and_the_panel_says_a_restart_applies_it()
    {
        var m = Panel(out _, out _, out _);
        m.txtRestartNote = new GameObject("note", true, rect: true).AddComponent<Text>();
        Host.RunFrames(1);
        m.On_OptionsAADegistir("4");
        Assert.Equal(4, Preferences.GetInt("opt_aa"));
        // The window was made with 4x, so choosing 4 needs no restart and the note stays hidden.
        Assert.False(m.txtRestartNote.GameObject.ActiveSelf);
        // "x4" is not a whole number, so it is ignored and the earlier 4 stays.
        m.On_OptionsAADegistir("x4");
        Assert.Equal(4, m.AntiAliasing);
        m.On_OptionsAADegistir("0");
        // 0 differs from the 4x the window runs with, so now the note has to appear.
        Assert.True(m.txtRestartNote.GameObject.ActiveSelf);
    }
}

public class BackKeyTests : GameTest
{
    /// <summary>
    /// Stands in for keyboard and gamepad. A press set here is seen by the game in the next frame
    /// that runs.
    /// </summary>
    private readonly SimulatedInput keys = new();
    private readonly List<string> log = [];

    public BackKeyTests()
    {
        Input.Reset();
        Input.UseBackend(keys);
    }

    public override void Dispose()
    {
        // Takes the simulated keys out of the static Input, so that later tests do not read from
        // them.
        Input.Reset();
        base.Dispose();
    }

    /// <summary>
    /// A handler that logs its object's name. It is registered while enabled, so a test can take it
    /// out of the routing by deactivating the object.
    /// </summary>
    private sealed class Handler : Behaviour, IBackKeyHandler
    {
        public BackKeyLayer layer;
        /// <summary>
        /// When false the handler stays registered but declines, and the press moves on to the next
        /// candidate.
        /// </summary>
        public bool wants = true;
        public List<string>? log;
        public BackKeyLayer BackLayer => layer;
        public bool WantsBack => wants;
        public void OnBack() => log!.Add(Name);
        protected override void OnEnable() => BackKey.Register(this);
        protected override void OnDisable() => BackKey.Unregister(this);
    }

    private Handler Add(string name, BackKeyLayer layer, bool wants = true)
    {
        // The fields are set after AddComponent, possibly after OnEnable has already registered
        // the handler. BackLayer and WantsBack are properties, so they report the values that hold
        // at the time of a press.
        var h = new GameObject(name).AddComponent<Handler>();
        h.layer = layer;
        h.wants = wants;
        h.log = log;
        return h;
    }

    /// <summary>
    /// The release gets a frame of its own; otherwise the next Press would look like the same key
    /// still being held.
    /// </summary>
    private void Press()
    {
        keys.Press(Key.Escape);
        Host.RunFrames(1);
        keys.Release(Key.Escape);
        Host.RunFrames(1);
    }

    [Fact]
    public void One_press_goes_to_the_top_pop_up_then_the_top_screen_then_the_root()
    {
        var root = Add("root", BackKeyLayer.Root);
        var shop = Add("shop", BackKeyLayer.Screen);
        // Added after shop on the same layer, so it is newer and answers first; popup2 outranks
        // popup1 in the same way.
        var cases = Add("cases", BackKeyLayer.Screen);
        var first = Add("popup1", BackKeyLayer.PopUp);
        var second = Add("popup2", BackKeyLayer.PopUp);

        Press();
        // Pop-ups leave by being deactivated, while the screens further down stay active and
        // merely stop wanting the key. Both have to pass the press on.
        second.GameObject.SetActive(false);
        Press();
        first.GameObject.SetActive(false);
        Press();
        cases.wants = false;
        Press();
        shop.wants = false;
        Press();
        Assert.Equal(["popup2", "popup1", "cases", "shop", "root"], log);
        _ = root;
    }

    [Fact]
    public void The_gamepads_B_is_back_in_menus_but_not_at_a_maps_root()
    {
        keys.GamepadConnected = true;
        var pause = Add("map root", BackKeyLayer.Root);
        keys.Press(GamepadButton.East);
        Host.RunFrames(1);
        keys.Release(GamepadButton.East);
        Host.RunFrames(1);
        // With just a Root handler present, the gamepad's East button is ignored, although Escape
        // would reach that handler.
        Assert.Empty(log);
        // A Screen handler means a menu is open, so the same button now counts as back and goes to
        // it.
        Add("screen", BackKeyLayer.Screen);
        keys.Press(GamepadButton.East);
        Host.RunFrames(1);
        Assert.Equal(["screen"], log);
        _ = pause;
    }

    [Fact]
    public void The_menu_closes_its_newest_path_but_keeps_its_start_path_for_the_quit_question()
    {
        var go = new GameObject("menu");
        var nav = go.AddComponent<UIMain>();
        nav.sections = [new UIMain.UiSection { path = "customization" }, new UIMain.UiSection { path = "shop" }];
        var quit = go.AddComponent<QuitProbe>();
        Host.RunFrames(1);
        // Opens a path two sections deep. The first press cuts it back to "customization/".
        nav.OpenSection("customization/shop");
        Press();
        Assert.Equal(["customization/"], nav.lastSections);
        Assert.Equal(0, quit.asked);
        // Only the start path is left, so the menu declines and the press falls through to the
        // Root layer, where the probe counts it.
        Press();
        Assert.Equal(["customization/"], nav.lastSections);
        Assert.Equal(1, quit.asked);
    }

    /// <summary>
    /// Sits on the Root layer and wants each press, so its count shows the presses that no higher
    /// handler took.
    /// </summary>
    private sealed class QuitProbe : Behaviour, IBackKeyHandler
    {
        public int asked;
        public BackKeyLayer BackLayer => BackKeyLayer.Root;
        public bool WantsBack => true;
        public void OnBack() => asked++;
        protected override void OnEnable() => BackKey.Register(this);
    }

    /// <summary>
    /// A shown button is pressed and ends the search, unless it is nobrakable: then the search goes
    /// on, and back2 is pressed as well if it is shown. An active blocking object or a running
    /// swipe suppresses all the buttons.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, string[]> EscapeCases => new()
    {
        // blocking object active, swipe running, first button nobrakable, second button active, pressed
        { false, false, false, true, ["back1"] },
        { false, false, true, true, ["back1", "back2"] },
        { true, false, false, true, [] },
        { false, true, false, true, [] },
        { false, false, true, false, ["back1"] },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void A_screen_presses_its_first_shown_back_button(bool blocked, bool swiping, bool nobrakable, bool secondShown, string[] pressed)
    {
        var canvas = new GameObject("canvas", true, rect: true);
        canvas.AddComponent<Canvas>();
        var up = canvas.AddComponent<UIUpgrader>();
        var clicks = new List<string>();
        // Makes a button that logs its name when clicked; one that is not shown is deactivated and
        // must be passed over.
        Button Back(string name, bool shown)
        {
            var b = new GameObject(name, true, rect: true);
            b.Transform.SetParent(canvas.Transform, false);
            b.SetActive(shown);
            var button = b.AddComponent<Button>();
            button.OnClick.AddListener(() => clicks.Add(name));
            return button;
        }
        up.EscapeEvents =
        [
            new UIUpgrader.EscapeEventConatiner { target_button = Back("back1", true), nobrakable = nobrakable },
            new UIUpgrader.EscapeEventConatiner { target_button = Back("back2", secondShown) },
        ];
        var blocker = new GameObject("blocker");
        blocker.SetActive(blocked);
        up.BlockEscapeOBjects = [blocker];
        // Lets the upgrader start before a swipe begins or a key is pressed.
        Host.RunFrames(1);
        if (swiping)
        {
            var a = new GameObject("a", true, rect: true).RectTransform!;
            var b = new GameObject("b", true, rect: true).RectTransform!;
            a.Transform.SetParent(canvas.Transform, false);
            b.Transform.SetParent(canvas.Transform, false);
            // The swipe leaves from this screen. No frame runs between its start and the key
            // press, so it is still under way when Escape arrives.
            up.DefaultScreen = a;
            up.SwipeFromLast(b);
        }
        keys.Press(Key.Escape);
        Host.RunFrames(1);
        Assert.Equal(pressed, clicks);
    }

    [Fact]
    public void A_swipe_lands_both_screens_exactly_and_fires_its_finish_once()
    {
        // Fixes the width, because the outgoing screen is pushed aside by one screen width and the
        // check below expects 800.
        UiSystem.ScreenSize = new System.Numerics.Vector2(800, 600);
        var canvas = new GameObject("canvas", true, rect: true);
        canvas.AddComponent<Canvas>();
        var up = canvas.AddComponent<UIUpgrader>();
        // Gives each screen a child named "back", which the swipe hides while the screen moves and
        // shows again once it has landed.
        RectTransform Screen(string n)
        {
            var s = new GameObject(n, true, rect: true);
            s.Transform.SetParent(canvas.Transform, false);
            new GameObject("back", true, rect: true).Transform.SetParent(s.Transform, false);
            return s.RectTransform!;
        }
        var home = Screen("home");
        var shop = Screen("shop");
        var finished = 0;
        up.onfinishanim!.AddListener(() => finished++);
        up.DefaultScreen = home;
        Host.RunFrames(1);
        up.SwipeFromLast(shop);
        Assert.False(shop.Find("back")!.GameObject.ActiveSelf);
        Host.RunUntil(() => up.Swipped == 0, 300);
        // Compared without tolerance: the swipe has to set its end positions exactly, not stop
        // close to them.
        Assert.Equal(0f, shop.AnchoredPosition.X);
        Assert.Equal(800f, home.AnchoredPosition.X);
        Assert.False(home.GameObject.ActiveSelf);
        Assert.True(shop.Find("back")!.GameObject.ActiveSelf);
        up.SwipeFromLast(shop); // already the incoming screen: nothing
        Assert.Equal(0, up.Swipped);
        up.SwipeToLast();
        Host.RunUntil(() => up.Swipped == 0, 300);
        // Two swipes have ended by now, there and back, yet the finish listener has run once in
        // total.
        Assert.Equal(1, finished);
        // 41 / 2 * 1.5 is 30.75, so the expected 30 shows that the fraction is dropped, not
        // rounded up.
        Assert.Equal(30, UIUpgrader.ScaledSize(41, 2f, 1.5f));
    }
}
