/*
 * Checks how input travels from devices and on-screen sticks to the values a character reads. Many
 * tests build a bare controller with Controller, add sources with Held, set values on them and
 * call Gather by hand, so each read is explicit. Others press simulated keys, buttons, sticks or
 * the mouse through Sim and run frames, then read the key map, the named axes, the cursor state or
 * a spawned character. Settings, the key map and the event bus are reached through static members,
 * so tests that depend on them set them up before reading.
 */
using System.Numerics;
using CharacterModule;
using Engine.InputSystem;
using Engine.Objects;
using Engine.UI;
using ExternalInputManagement;
using GlobalEventSystem;
using static CharacterModule.CharacterInputController;

namespace GameTests.Gameplay;

/// <summary>The input map: sources, takeover and routing, the key map and the desktop devices.</summary>
public sealed class InputMapTests : MovementFixture
{
    /// <summary>
    /// Gives the controller exactly one container, so whichever source that container's Joystick
    /// names is the one in use for the type under test. The two axis arguments say which output
    /// component takes the source's x and which its y.
    /// </summary>
    private static (CharacterInputController Controller, InputContainer Container) Controller(VariableType type, AxType x, AxType y)
    {
        var c = new GameObject("character").AddComponent<CharacterInputController>();
        var container = new InputContainer { variableType = type, JoystickXValueTo = x, JoystickYValueTo = y };
        c.inputContainers = [container];
        return (c, container);
    }

    /// <summary>
    /// With autoClean off, a value set once stays through later reads until it is set again or
    /// cleaned. The takeover tests need this to tell an unchanged source from a changed one.
    /// </summary>
    private static JoystickInput Held(VariableType type, string name = "source")
    {
        var s = Source<JoystickInput>(new GameObject(name), type);
        s.autoClean = false;
        return s;
    }

    [Theory]
    // A then B: B takes over only in a frame where it changed and is larger than A.
    [InlineData(0.5f, 0.8f, "B")]
    [InlineData(0.5f, 0.3f, "A")]
    [InlineData(0.5f, 0.5f, "A")]
    public void A_changed_larger_source_takes_over(float a, float b, string expected)
    {
        var (controller, container) = Controller(VariableType.MoovingDirection, AxType.X, AxType.Z);
        var sa = Held(VariableType.MoovingDirection, "A");
        var sb = Held(VariableType.MoovingDirection, "B");
        // A read with both sources still at zero comes first, so the values set next count as
        // changes against a known state.
        controller.Gather();
        sa.SetTemp(new Vector2(0, a));
        sb.SetTemp(new Vector2(0, b));
        controller.Gather();
        Assert.Equal(expected, container.Joystick!.Name);
    }

    [Fact]
    public void An_unchanged_source_does_not_take_over_even_when_the_one_in_use_falls_to_zero()
    {
        var (controller, container) = Controller(VariableType.MoovingDirection, AxType.X, AxType.Z);
        var sa = Held(VariableType.MoovingDirection, "A");
        var sb = Held(VariableType.MoovingDirection, "B");
        // B is read at 0.4 here and never touched again. When A later drops to zero, B is the
        // larger source but has not changed, so A stays in use and the output is zero.
        sb.SetTemp(new Vector2(0, 0.4f));
        controller.Gather();
        sa.SetTemp(new Vector2(0, 1f));
        controller.Gather();
        Assert.Equal("A", container.Joystick!.Name);
        sa.Clean();
        controller.Gather();
        Assert.Equal(Vector3.Zero, controller.variables[VariableType.MoovingDirection]);
        Assert.Equal("A", container.Joystick!.Name);
    }

    [Theory]
    [InlineData(AxType.X, AxType.Z, 0.3f, 9f, 0.7f)]
    [InlineData(AxType.Y, AxType.X, 0.7f, 0.3f, 9f)]
    [InlineData(AxType.None, AxType.Z, 9f, 9f, 0.7f)]   // components that nothing feeds keep their value
    [InlineData(AxType.None, AxType.None, 9f, 9f, 9f)]
    public void Routing_puts_the_source_axes_into_the_output_components(AxType x, AxType y, float ex, float ey, float ez)
    {
        var (controller, container) = Controller(VariableType.CameraLook, x, y);
        // Seeds the output with 9, a value the source never supplies, so a component that was not
        // written is easy to tell. With x to Y and y to X, the source (0.3, 0.7) comes out as
        // (0.7, 0.3, 9).
        container.temp = new Vector3(9f);
        Held(VariableType.CameraLook).SetTemp(new Vector2(0.3f, 0.7f));
        controller.Gather();
        Assert.Equal(new Vector3(ex, ey, ez), controller.variables[VariableType.CameraLook]);
    }

    [Fact]
    public void A_value_lasts_one_read_with_auto_clean_and_zero_sensitivity_gives_nothing()
    {
        var (controller, _) = Controller(VariableType.Jump, AxType.None, AxType.Y);
        var button = Source<JoystickInput>(new GameObject("jump"), VariableType.Jump);
        button.SetTempY(1f);
        controller.Gather();
        Assert.Equal(1f, controller.variables[VariableType.Jump].Y);
        // Nothing set the button again, so this second read shows that the first one used the
        // value up.
        controller.Gather();
        Assert.Equal(0f, controller.variables[VariableType.Jump].Y);
        button.sensivity = Vector2.Zero;
        // The value is set anew after the earlier reads, so the zero result comes from the
        // sensitivity, 5 * 0, and not from an input that was already cleaned.
        button.SetTemp(new Vector2(5, 5));
        Assert.Equal(Vector2.Zero, button.GetInputData());
    }

    [Fact]
    public void A_destroyed_source_counts_as_absent_and_input_goes_on()
    {
        var (controller, _) = Controller(VariableType.MoovingDirection, AxType.X, AxType.Z);
        var gone = Held(VariableType.MoovingDirection, "stick");
        var keys = Held(VariableType.MoovingDirection, "keys");
        controller.Gather();
        gone.SetTemp(new Vector2(0, 1));
        controller.Gather();
        // The source is destroyed while it still holds 1. If it went on counting, the keys'
        // smaller 0.5 could not take over and the last check would fail.
        Engine.Objects.EngineObject.Destroy(gone.GameObject);
        Frames(1);
        keys.SetTemp(new Vector2(0, 0.5f));
        controller.Gather();
        Assert.Equal(0.5f, controller.variables[VariableType.MoovingDirection].Z);
    }

    [Theory]
    [InlineData(new[] { Key.A }, -1f)]
    [InlineData(new[] { Key.D }, 1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f)]
    [InlineData(new Key[0], 0f)]
    public void Key_map_axis_from_keys(Key[] keys, float expected)
    {
        foreach (var k in keys) Sim.Press(k);
        Frames(1);
        Assert.Equal(expected, ExternalInputManager.GetExtAxis(ExtAxes.HMove));
    }

    [Fact]
    public void Key_map_averages_a_named_axis_with_the_keys_and_buttons_round_up()
    {
        ExternalInputManager.Initialize();
        ExternalInputManager.Map(ExtAxes.VMove, InputSources.Axis, "Right Y");
        Sim.SetAxis(GamepadAxis.RightY, 0.5f);
        Sim.Press(Key.W);
        Frames(1);
        // The stick's value is read back instead of assumed to be the raw 0.5 that was set. If it
        // read 0.5, W at 1 would give (1 + 0.5) / 2 = 0.75.
        var stick = Input.GetAxis("Right Y");
        Assert.Equal((1f + stick) / 2f, ExternalInputManager.GetExtAxis(ExtAxes.VMove), 0.0001f);
        Sim.Release(Key.W);
        Frames(1);
        // With W up the result is the full stick value, not half of it: idle keys do not enter the
        // average.
        Assert.Equal(stick, ExternalInputManager.GetExtAxis(ExtAxes.VMove), 0.0001f);
        Assert.Equal(0f, ExternalInputManager.GetExtAxisButton(ExtAxes.Jump));
        Sim.Press(Key.Space);
        Frames(1);
        Assert.Equal(1f, ExternalInputManager.GetExtAxisButton(ExtAxes.Jump));
    }

    [Fact]
    public void Default_map_and_unmap()
    {
        ExternalInputManager.Initialize();
        Assert.Equal(Key.R, ExternalInputManager.GetMapping(ExtAxes.VRotate)[InputSources.KeyCodePositive]);
        Assert.Equal(Key.G, ExternalInputManager.GetMapping(ExtAxes.Throw)[InputSources.KeyCodePositive]);
        Assert.False(ExternalInputManager.GetMapping(ExtAxes.Jump).ContainsKey(InputSources.KeyCodeNegative));
        // Takes away only the negative key, so holding A no longer moves the axis. Once the whole
        // axis entry is removed below, Unmap throws instead of ignoring the call.
        ExternalInputManager.Unmap(ExtAxes.HMove, InputSources.KeyCodeNegative);
        Sim.Press(Key.A);
        Frames(1);
        Assert.Equal(0f, ExternalInputManager.GetExtAxis(ExtAxes.HMove));
        ExternalInputManager.keyMap!.Remove(ExtAxes.HMove);
        Assert.Throws<InvalidOperationException>(() => ExternalInputManager.Unmap(ExtAxes.HMove, InputSources.Axis));
    }

    [Fact]
    public void Desktop_devices_feed_the_character_map_keys_stick_mouse_and_jump_button()
    {
        Floor();
        Devices();
        var c = Spawn(Vector3.Zero);
        Frames(2);
        Sim.Press(Key.W);
        Frames(1);
        Assert.Equal(new Vector3(0, 0, 1), c.Input.variables[VariableType.MoovingDirection]);
        Sim.Release(Key.W);
        Sim.SetAxis(GamepadAxis.LeftX, 1f);
        Frames(1);
        Assert.Equal(1f, c.Input.variables[VariableType.MoovingDirection].X, 0.001f);
        // The stick is centred again before the mouse and button steps, so it adds nothing to
        // them.
        Sim.SetAxis(GamepadAxis.LeftX, 0f);
        // The look values come to 0.15 per unit of mouse movement: 10 across gives a yaw of 1.5,
        // and 20 up gives a pitch of -3.
        Sim.MoveMouseBy(new Vector2(10, 20));
        Frames(1);
        // Mouse x turns (yaw), mouse up pitches up (negative x).
        Assert.Equal(new Vector3(-3f, 1.5f, 0), c.Input.variables[VariableType.CameraLook]);
        Sim.Press(GamepadButton.South);
        Frames(1);
        Assert.True(c.Manager.velocity.Y > 4f, "the gamepad's south button jumps");
    }

    [Fact]
    public void Regression_refresh_finds_new_sources_and_keeps_the_one_in_use()
    {
        var (controller, container) = Controller(VariableType.MoovingDirection, AxType.X, AxType.Z);
        Held(VariableType.MoovingDirection, "A");
        var sb = Held(VariableType.MoovingDirection, "B");
        controller.Gather();
        sb.SetTemp(new Vector2(0, 0.6f));
        controller.Gather();
        Assert.Equal("B", container.Joystick!.Name);

        // A source made later joins at the next read; the one in use stays, and so do the known values.
        var sc = Held(VariableType.MoovingDirection, "C");
        // C starts at 0.2, below B's 0.6, so joining the candidates is not enough to take over;
        // only the later change to 0.9 does that.
        sc.SetTemp(new Vector2(0, 0.2f));
        controller.Refresh();
        controller.Gather();
        Assert.Equal("B", container.Joystick!.Name);
        Assert.Equal(3, container.Candidates.Count);
        Assert.Equal(0.6f, controller.variables[VariableType.MoovingDirection].Z);
        sc.SetTemp(new Vector2(0, 0.9f));
        controller.Gather();
        Assert.Equal("C", container.Joystick!.Name);
    }

    [Fact]
    public void Escape_frees_the_cursor_and_a_click_takes_it_again()
    {
        var init = new GameObject("devices").AddComponent<ExternalInputInitializer>();
        Frames(1);
        Assert.True(Input.CursorLocked);
        Sim.Tap(Key.Escape);
        Frames(1);
        Assert.False(Input.CursorLocked);
        // The button is pressed and not released, so the cursor is taken on the press itself.
        Sim.Press(MouseButton.Left);
        Frames(1);
        Assert.True(Input.CursorLocked);
        Assert.NotNull(init);
    }

    [Fact]
    public void The_view_key_swaps_first_and_third_person()
    {
        new GameObject("devices").AddComponent<ExternalInputInitializer>().lockCursor = false;
        var views = new GameObject("views").AddComponent<ViewChange>();
        var seen = new List<string>();
        views.views =
        [
            new ViewChange.ViewContainer { viewType = ViewType.FirstPerson },
            new ViewChange.ViewContainer { viewType = ViewType.ThirdPerson },
        ];
        // Listeners are attached before the first frame, so the exact list at the end also rules
        // out an event raised while the views start up.
        views.views[1].onActivate.AddListener(() => seen.Add("third"));
        views.views[0].onActivate.AddListener(() => seen.Add("first"));
        Frames(1);
        Sim.Tap(Key.V);
        Frames(2);
        Assert.Equal(ViewType.ThirdPerson, views.LastView);
        Sim.Press(GamepadButton.North);
        Frames(1);
        Assert.Equal(["third", "first"], seen);
    }

    [Fact]
    public void The_on_screen_stick_feeds_its_value_and_raises_its_steps_at_every_read()
    {
        UiSystem.ScreenSize = new Vector2(1280, 720);
        EventSystem.InputSource = new InputSystemSource();
        var canvas = new GameObject("canvas", true, rect: true).AddComponent<Canvas>();
        var go = new GameObject("stick", true, rect: true);
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform!.SizeDelta = new Vector2(200, 200);
        go.AddComponent<Image>();
        var stick = go.AddComponent<OnScreenJoystick>();
        stick.Range = 50f;
        var source = Source<SimpleJoysticInterlayer>(new GameObject("interlayer"), VariableType.MoovingDirection, new Vector2(2, 2));
        source.joystick = stick;
        var flags = new List<bool>();
        var step = new JoystickValueStep { value = 0.5f, abs = true, axis = JoystickValueStep.AxisOption.Vertical };
        var e = new Helpers.BoolEventContainer();
        e.action.AddListener(flags.Add);
        step.action.events.Add(e);
        source.joystickValueSteps = [step];
        // The middle of the 1280x720 screen, where the press must land to hit the stick on its
        // canvas.
        var centre = new Vector2(640, 360);
        Sim.TouchDown(0, centre);
        Frames(1);
        Sim.TouchMove(0, centre + new Vector2(0, -35));
        Frames(1);
        // A drag of -35 over a range of 50 gives -0.7, and the sensitivity of 2 makes it -1.4.
        // With abs set, the negative push still passes the step's 0.5.
        Assert.Equal(-1.4f, source.GetInputData().Y, 0.001f);
        // Read again with the finger unmoved: the step's event is raised on every read, not only
        // when its state changes, hence two trues and then one false after the lift.
        source.GetInputData();
        Assert.Equal([true, true], flags);
        Sim.TouchUp(0);
        Frames(1);
        Assert.Equal(Vector2.Zero, source.GetInputData());
        Assert.Equal([true, true, false], flags);
    }

    [Fact]
    public void The_players_sensitivity_setting_scales_mouse_look()
    {
        // The setting is registered before the component exists. Look is movement times
        // mouseSensitivity times the setting: 10 * 0.1 * 2 = 2, and after the change 10 * 0.1 *
        // 0.5 = 0.5.
        CustomSettings.SettingGroups.DefaultSettings.Add(new CustomSettings.SettingContainer { key = "MouseSensitivity", value = 2f });
        var init = new GameObject("devices").AddComponent<ExternalInputInitializer>();
        init.lockCursor = false;
        init.mouseSensitivity = 0.1f;
        Frames(1);
        Sim.MoveMouseBy(new Vector2(10, 0));
        Frames(1);
        Assert.Equal(2f, Input.GetAxis(ExternalInputInitializer.LookXAxis), 0.0001f);
        CustomSettings.Settings.SetSetting("MouseSensitivity", 0.5f);
        Sim.MoveMouseBy(new Vector2(10, 0));
        Frames(1);
        Assert.Equal(0.5f, Input.GetAxis(ExternalInputInitializer.LookXAxis), 0.0001f);
    }

    [Fact]
    public void The_invert_setting_flips_mouse_look_up_and_down()
    {
        CustomSettings.SettingGroups.DefaultSettings.Add(new CustomSettings.SettingContainer { key = "InvertMouseY", value = 0f });
        var init = new GameObject("devices").AddComponent<ExternalInputInitializer>();
        init.lockCursor = false;
        init.mouseSensitivity = 0.1f;
        Frames(1);
        Sim.MoveMouseBy(new Vector2(0, 10));
        Frames(1);
        var normal = Input.GetAxis(ExternalInputInitializer.LookYAxis);
        CustomSettings.Settings.SetSetting("InvertMouseY", 1f);
        Sim.MoveMouseBy(new Vector2(0, 10));
        Frames(1);
        Assert.Equal(-normal, Input.GetAxis(ExternalInputInitializer.LookYAxis), 0.0001f);
        // Without this check, two zero readings would satisfy the sign comparison above and the
        // test would pass with no mouse look at all.
        Assert.NotEqual(0f, normal);
    }

    [Fact]
    public void The_pointer_jump_of_locking_the_cursor_does_not_throw_the_view()
    {
        var init = new GameObject("devices").AddComponent<ExternalInputInitializer>();
        init.lockSettleFrames = 2;
        Frames(1);
        Assert.True(Input.CursorLocked);
        // This large move falls within the settle frames after locking and must be dropped whole.
        // The two frames run afterwards let that period end, so the next move of 10 counts in
        // full.
        Sim.MoveMouseBy(new Vector2(400, -300));
        Frames(1);
        Assert.Equal(0f, Input.GetAxis(ExternalInputInitializer.LookXAxis));
        Frames(2);
        Sim.MoveMouseBy(new Vector2(10, 0));
        Frames(1);
        Assert.Equal(10f * init.mouseSensitivity, Input.GetAxis(ExternalInputInitializer.LookXAxis), 0.0001f);
    }

    [Fact]
    public void Throw_button_raises_the_bus_event()
    {
        var raised = 0;
        ges_Main.AddListener(ThrowButtonManager.EventKey, (p, _) => { raised++; Assert.Empty(p); });
        // Throw is called directly and no frame is run, so the listener has to be called before
        // Throw returns, once and with no parameters.
        new GameObject("throw").AddComponent<ThrowButtonManager>().Throw();
        Assert.Equal(1, raised);
    }
}

