/*
 * Checks message pop-ups opened through MessageManager.GenerateMessage: closing, countdown,
 * buttons, stacking and the opening animation. PopUpTests builds a canvas and a template in code,
 * opens windows with Open, then drives them with simulated keys and stepped frames.
 * PopUpContentTests loads the shipped canvas and template instead, to show that the real assets
 * fit the same code. MessageManager and the input backend are static, so they are reset around
 * each test.
 */
using Engine.Diagnostics;
using Engine.InputSystem;
using Engine.Objects;
using Engine.UI;
using Game;
using UI.Messages;

namespace GameTests.Messages;

public sealed class PopUpTests : GameTest
{
    private readonly SimulatedInput keys = new();
    /// <summary>
    /// Kept so that a test can look at the load panel after a pop-up opens or fails to open.
    /// </summary>
    private readonly MessageCanvasMarker marker;

    /// <summary>
    /// The canvas with its marker and the "ErrorPopUp" asset must both exist before Open is called,
    /// because Open asks for the template by that name.
    /// </summary>
    public PopUpTests()
    {
        MessageManager.ResetForTests();
        Input.UseBackend(keys);
        var canvas = new GameObject("MessageCanvas", true, rect: true);
        canvas.AddComponent<Canvas>();
        marker = canvas.AddComponent<MessageCanvasMarker>();
        marker.loadPanel = Child(canvas, "LoadPanel");
        marker.loadPanel.SetActive(false);
        AddAsset("ErrorPopUp", Template(views: 2));
    }

    /// <summary>
    /// Puts the real input backend and the message state back before the base class tears down, so
    /// no simulated keys or open windows leak into the next test.
    /// </summary>
    public override void Dispose()
    {
        Input.Reset();
        MessageManager.ResetForTests();
        base.Dispose();
    }

    internal static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, true, rect: true);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static InfoMesButtonUI View(GameObject parent)
    {
        var go = Child(parent, "ButtonView");
        var v = go.AddComponent<InfoMesButtonUI>();
        v.myRenderer = go.AddComponent<Image>();
        v.button = go.AddComponent<Button>();
        v.valueField = Child(go, "Caption").AddComponent<Text>();
        v.valueIcon = Child(go, "Icon").AddComponent<Image>();
        return v;
    }

    // Root inactive, like a loaded template: nothing in it wakes until it is copied.
    internal static GameObject Template(int views)
    {
        var root = new GameObject("ErrorPopUp", false, rect: true);
        var p = root.AddComponent<InfoPopUP>();
        var body = Child(root, "Body");
        p.BodyRect = body.RectTransform;
        p.canvasGroup = root.AddComponent<CanvasGroup>();
        p.headerField = Child(body, "Header").AddComponent<Text>();
        p.messageField = Child(body, "Message").AddComponent<Text>();
        var row = Child(body, "Buttons");
        p.buttonsParent = row.Transform;
        // Takes child index 0, which the pop-up never uses as a button view; without it the first
        // real view would be skipped.
        Child(row, "Spacer");
        for (var i = 0; i < views; i++) View(row);
        // The prefab hangs under the root and not in the button row, so it is not counted among
        // the reusable views. It is inactive so that it does not show itself.
        p.buttonPrefab = View(root);
        p.buttonPrefab.GameObject.SetActive(false);
        p.closeButton = Child(body, "Close");
        p.closeButtonInf = p.closeButton.AddComponent<Button>();
        p.closeActivateTimerObject = Child(body, "Timer");
        p.closeActivateTimer = p.closeActivateTimerObject.AddComponent<Text>();
        return root;
    }

    /// <summary>
    /// The null-forgiving mark holds because the constructor registered the template; the test for
    /// a missing template calls GenerateMessage directly, since that returns null.
    /// </summary>
    private static InfoPopUP Open(List<MessageButton>? buttons = null, bool hideClose = false, MessageDelegate? onClose = null, float wait = 0) =>
        MessageManager.GenerateMessage("Warning", "Text", buttons ?? [], hideClose, onClose, wait, "ErrorPopUp", [])!;

    /// <summary>
    /// The tap is only noticed when a frame runs, so each press is followed by one.
    /// </summary>
    private void Back()
    {
        keys.Tap(Key.Escape);
        Host.RunFrames(1);
    }

    [Fact]
    public void Close_callback_runs_once_on_the_back_key_with_no_wait()
    {
        var calls = 0;
        var p = Open(onClose: () => calls++);
        Assert.True(p.closeButton!.ActiveSelf);
        Assert.True(MessageManager.PopUpIsOpened);
        Back();
        // The second press finds the window already closed and must not run the callback again.
        Back();
        Assert.Equal(1, calls);
        Assert.True(p.IsDestroyed);
        Assert.False(MessageManager.PopUpIsOpened);
    }

    [Fact]
    public void Countdown_shows_three_two_one_then_allows_closing()
    {
        var calls = 0;
        var p = Open(onClose: () => calls++, wait: 3);
        var shown = new List<string>();
        Back();   // too early: refused
        Assert.Equal(0, calls);
        // Runs frame by frame until closing is allowed and notes the timer text only when it
        // differs from the last one noted. Many frames showing "3" thus give one entry, and a wait
        // of 3 gives three entries in all.
        while (!p.closeAllowed)
        {
            if (p.closeActivateTimerObject!.ActiveSelf && (shown.Count == 0 || shown[^1] != p.closeActivateTimer!.Value)) shown.Add(p.closeActivateTimer!.Value);
            // Checked in each waiting frame, so a close button that flashes up early fails the
            // test.
            Assert.False(p.closeButton!.ActiveSelf);
            Host.RunFrames(1);
        }
        Assert.Equal(["3", "2", "1"], shown);
        Assert.True(p.closeButton!.ActiveSelf);
        Assert.False(p.closeActivateTimerObject!.ActiveSelf);
        Back();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Hidden_close_button_still_closes_on_back_and_keeps_a_given_callback()
    {
        var calls = 0;
        // Hiding the button affects only what is drawn: the back key still closes the window and
        // runs the callback.
        var p = Open(hideClose: true, onClose: () => calls++);
        Assert.False(p.closeButton!.ActiveSelf);
        Back();
        Assert.True(p.IsDestroyed);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Without_a_callback_both_close_controls_hide()
    {
        var p = Open();
        Assert.False(p.closeButton!.ActiveSelf);
        Assert.False(p.closeButtonInf!.GameObject.ActiveSelf);
        // With neither control visible the back key is still a way out, so a window without a
        // callback cannot trap the player.
        Back();
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void A_close_button_forces_closing_during_the_countdown_then_runs_its_callback()
    {
        var order = new List<string>();
        // No frame runs between opening and pressing, so the wait of 5 is still in force when the
        // button closes the window. The window's own callback comes first and the button's second,
        // so a button callback can rely on the close callback having run.
        var p = Open([new MessageButton("Yes", () => order.Add("yes"), isCloseButton: true)], onClose: () => order.Add("close"), wait: 5);
        View(p, 0).button!.Press();
        Assert.Equal(["close", "yes"], order);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void Views_in_the_container_are_reused_and_the_rest_made()
    {
        // The template has two views for three buttons: A and B take the existing ones and C gets
        // a copy of the prefab. With the spacer that makes 1 + 2 + 1 = 4 children.
        var p = Open([new("A"), new("B"), new("C")]);
        var row = p.buttonsParent!;
        Assert.Equal(4, row.ChildCount);                       // spacer, two reused, one new
        Assert.False(row.GetChild(0).GameObject.ActiveSelf);   // the first child is never a view
        Assert.Equal(["A", "B", "C"], Enumerable.Range(0, 3).Select(i => View(p, i).valueField!.Value).ToArray());
        // The Info log holds an entry that is exactly "C", the caption of the one button that
        // needed a new view.
        Assert.Contains("C", Logged(LogLevel.Info));
    }

    [Fact]
    public void A_button_without_name_icon_or_callback_shows_nothing_and_does_nothing()
    {
        // Not marked as a close button, so pressing it leaves the window open.
        var p = Open([new MessageButton()]);
        var v = View(p, 0);
        Assert.False(v.valueField!.GameObject.ActiveSelf);
        Assert.False(v.valueIcon!.GameObject.ActiveSelf);
        v.button!.Press();
        Assert.False(p.IsDestroyed);
        Assert.Equal(0, v.button.OnClick.ListenerCount);
    }

    [Fact]
    public void Action_messages_reach_the_view_and_a_missing_receiver_is_reported()
    {
        // Both unknown names contain "Nope", so the single match below shows that only one of the
        // two calls is reported as an error. They differ in their last argument, and neither stops
        // the pop-up from opening.
        var p = Open([new MessageButton("A") { optionalActionMessages = [new("SetAllDirty", null), new("Nope", null, 0), new("Nope2", null, 1)] }]);
        Assert.Single(Logged(LogLevel.Error), e => e.Contains("Nope"));
        Assert.False(p.IsDestroyed);
    }

    [Fact]
    public void Two_open_one_closed_clears_the_flag_and_each_back_press_closes_the_top_one()
    {
        var a = Open(onClose: () => { });
        var b = Open(onClose: () => { });
        // The newest window is the last child of its parent, which puts it on top.
        Assert.Equal(b.GameObject, b.Transform.Parent!.GetChild(b.Transform.Parent.ChildCount - 1).GameObject);
        a.Close();
        // The flag does not count windows: closing a turns it false while b is still open.
        Assert.False(MessageManager.PopUpIsOpened);
        Assert.False(b.IsDestroyed);
        var c = Open(onClose: () => { });
        Back();
        Assert.True(c.IsDestroyed);
        // One press closes only the top window, c; b waits for a press of its own.
        Assert.False(b.IsDestroyed);
        Host.RunFrames(1);
        Back();
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void A_missing_template_opens_nothing_and_takes_the_load_panel_down()
    {
        var p = MessageManager.GenerateMessage("h", "m", [], false, null, 0, "NoSuchPopUp", []);
        Assert.Null(p);
        Assert.False(marker.loadPanel!.ActiveSelf);
        Assert.False(MessageManager.PopUpIsOpened);
        Assert.Contains(Logged(LogLevel.Error), e => e.Contains("NoSuchPopUp"));
    }

    /// <summary>
    /// The scale grows from zero to one on three axes, a distance of about 1.732. At 0.02 per frame
    /// that takes 86.6 frames, so it ends on the 87th, and the range allows one frame either way.
    /// </summary>
    [Fact]
    public void The_window_opens_by_scaling_up_at_its_speed()
    {
        var p = Open(onClose: () => { });
        Assert.Equal(Utility.UIElements.ShowHideWindow.States.Show, p.State);
        var frames = 0;
        // The limit of 500 turns a window that never finishes opening into a failed range check
        // instead of an endless loop.
        while (p.State == Utility.UIElements.ShowHideWindow.States.Show && frames < 500) { Host.RunFrames(1); frames++; }
        // sqrt(3) at 1 per second, 0.02 s frames.
        Assert.InRange(frames, 86, 88);
        Assert.Equal(System.Numerics.Vector3.One, p.BodyRect!.LocalScale);
    }

    /// <summary>
    /// Adds one to step over the spacer, so button 0 is child 1.
    /// </summary>
    private static InfoMesButtonUI View(InfoPopUP p, int i) => p.buttonsParent!.GetChild(i + 1).GameObject.GetComponent<InfoMesButtonUI>()!;
}

public sealed class PopUpContentTests : GameTest
{
    /// <summary>
    /// Registers the game assembly's types and sets the resource root before anything loads, then
    /// points the asset loader at the real resources instead of assets made in the test.
    /// </summary>
    public PopUpContentTests()
    {
        MessageManager.ResetForTests();
        Engine.Content.TypeRegistry.Register(typeof(GameServices).Assembly);
        Engine.Assets.Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        GameAssets.Loader = (path, type) => Engine.Assets.Resources.Load(path, type);
    }

    public override void Dispose()
    {
        MessageManager.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void The_shipped_error_pop_up_opens_on_the_shipped_message_canvas_with_two_buttons()
    {
        var canvas = Engine.Assets.Resources.Load<GameObject>("UI/MessageCanvas");
        // The log is passed as the failure text, so a load that returns null shows its cause in
        // the test result.
        Assert.True(canvas is not null, string.Join("\n", AllLogged()));
        // Has to come before GenerateMessage, because the pop-up opens on the canvas found in the
        // scene.
        Engine.Objects.EngineObject.Instantiate(canvas!);
        var yes = 0;
        var p = MessageManager.GenerateMessage("Warning", "You have saved account, do you want to restore?",
            [new("Yes", () => yes++, true), new("No", null, true)], false, null, 0, "ErrorPopUp", []);
        Assert.True(p is not null, string.Join("\n", AllLogged()));
        Assert.Equal("Warning", p!.headerField!.Value);
        Assert.False(MessageCanvasMarker.Instance!.loadPanel!.ActiveSelf);
        Host.RunFrames(30);
        var row = p.buttonsParent!;
        // As in the template built by hand, child 0 is not a button, so two buttons give three
        // children and the first button sits at index 1.
        Assert.Equal(3, row.ChildCount);
        var first = row.GetChild(1).GameObject.GetComponent<InfoMesButtonUI>()!;
        Assert.Equal("Yes", first.valueField!.Value);
        first.button!.Press();
        // "Yes" carries both a callback and the close mark, so one press must do both: count once
        // and destroy the window.
        Assert.Equal(1, yes);
        Assert.True(p.IsDestroyed);
        // Covers the whole run, so an error logged while loading, opening or closing the shipped
        // assets also fails the test.
        Assert.Empty(Logged(LogLevel.Error));
    }
}
