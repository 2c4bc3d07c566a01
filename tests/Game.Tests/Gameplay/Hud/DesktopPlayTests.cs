/*
 * Plays a launched map through simulated keys, mouse and touches, and checks what the pause menu,
 * the cursor lock, the panels and the HUD do. The constructor fixes the screen size and connects
 * the UI to the simulated input, so screen positions in the tests are predictable. Tests find UI
 * objects by name, turn their corners into a point with Centre, and press them with Click, which
 * needs several frames. Time scale, cursor lock, room mode and clipboard writer are static, so a
 * test that changes one affects what follows in it.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;
using Gameplay;
using GameTests.Gameplay.Flow;
using MultiplierSystem;

namespace GameTests.Gameplay.Hud;

/// <summary>A map played with keyboard and mouse: pausing, the cursor lock, the panels, the HUD's displays and layout.</summary>
public sealed class DesktopPlayTests : MapFixture
{
    /// <summary>
    /// All fixed click positions assume this size, with the screen's centre at (640, 360). Only the
    /// layout test replaces it, before it launches the map.
    /// </summary>
    public DesktopPlayTests()
    {
        UiSystem.ScreenSize = new Vector2(1280, 720);
        EventSystem.InputSource = new InputSystemSource();
    }

    private PauseMenu Pause => Finder.First<PauseMenu>()!;

    private float Yaw => Player.Transform.EulerAngles.Y;

    /// <summary>
    /// A missing object throws with its name, which is easier to trace than a null reference later.
    /// A test that expects absence must call GameObject.Find directly.
    /// </summary>
    private static GameObject Ui(string name) => GameObject.Find(name) ?? throw new InvalidOperationException("no object " + name);

    private static Vector2 Centre(string name)
    {
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre wherever the pivot
        // is.
        var c = Ui(name).RectTransform!.GetWorldCorners();
        return new Vector2(c[0].X + c[2].X, c[0].Y + c[2].Y) / 2f;
    }

    // The pause panel's own "Body": a hand item's model in view may carry a part of that name too.
    private Vector2 PanelBodyCentre()
    {
        // The search covers the panel's inactive children too and starts from the panel, so an
        // object of the same name elsewhere in the scene is not picked up.
        var body = Pause.panel!.GetComponentsInChildren<RectTransform>(true).First(t => t.GameObject.Name == "Body");
        var c = body.GetWorldCorners();
        return new Vector2(c[0].X + c[2].X, c[0].Y + c[2].Y) / 2f;
    }

    /// <summary>
    /// Corner 0 serves as the minimum and corner 2 as the maximum, which holds for boxes that are
    /// not rotated or mirrored.
    /// </summary>
    private static Rect Bounds(GameObject go)
    {
        var c = go.RectTransform!.GetWorldCorners();
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>
    /// Moving, pressing and releasing each get a frame of their own. Pressing and releasing within
    /// one frame could hide the button's held state from code that looks once a frame.
    /// </summary>
    private void Click(Vector2 at)
    {
        Sim.MoveMouseTo(at);
        Host.RunFrames(1);
        Sim.Press(MouseButton.Left);
        Host.RunFrames(1);
        Sim.Release(MouseButton.Left);
        Host.RunFrames(1);
    }

    /// <summary>Out of the start area, running forward at speed.</summary>
    private void RunFromCheckpoint()
    {
        // The W key stays down when this returns, so the character keeps running until the caller
        // releases it.
        Place(Named("Checkpoint 2").Position);
        Sim.Press(Key.W);
        Host.RunFrames(40);
    }

    [Fact]
    public void Pausing_an_offline_run_stops_the_timer_and_the_character_and_resuming_keeps_its_speed()
    {
        Launch();
        RunFromCheckpoint();
        var manager = Player.GetComponent<CharacterModule.Vorn.VornCharacterManager>()!;
        var speed = manager.tempVelocity.Z;
        Assert.True(speed > 3f, $"runs at {speed}");

        Sim.Tap(Key.Escape);
        Host.RunFrames(2);
        Assert.True(Pause.IsOpen);
        var time = GameplayManager.GameProgressTime;
        var at = Player.Transform.Position;
        // Forward is still held and the mouse moves: nothing in the map goes on.
        Sim.MoveMouseBy(new Vector2(300, 0));
        // Time and position are compared without tolerance after 60 frames, so even a tiny advance
        // during the pause would fail the test.
        Host.RunFrames(60);
        Assert.Equal(time, GameplayManager.GameProgressTime);
        Assert.Equal(at, Player.Transform.Position);
        Assert.Equal(0f, Time.TimeScale);

        Sim.Tap(Key.Escape);
        Host.RunFrames(2);
        Assert.False(Pause.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        // Up to a tenth of the speed may be lost across the pause. A character stopped by the
        // pause would have to accelerate from zero again and fall short of this.
        Assert.True(manager.tempVelocity.Z > speed * 0.9f, $"speed after the pause {manager.tempVelocity.Z}, before {speed}");
        Assert.True(GameplayManager.GameProgressTime > time);
    }

    [Fact]
    public void Pausing_in_an_online_room_holds_only_the_local_input()
    {
        Launch();
        Place(Named("Checkpoint 2").Position);
        // Only the mode is switched after an ordinary launch; that is enough for the pause menu to
        // treat the room as online and leave the time scale at 1.
        MultiplierMainManager.currentMode = RoomType.standardMP;
        var manager = Player.GetComponent<CharacterModule.Vorn.VornCharacterManager>()!;
        Sim.Tap(Key.Escape);
        Host.RunFrames(2);
        var time = GameplayManager.GameProgressTime;
        Sim.Press(Key.W);
        Host.RunFrames(40);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(GameplayManager.GameProgressTime > time + 0.5f, "the room's time goes on");
        // W is held for 40 frames with the panel open, yet the forward speed stays near zero,
        // while the timer above shows that simulation goes on.
        Assert.InRange(manager.tempVelocity.Z, -0.01f, 0.01f);
        // The mode is static, so it is set back to offline at the end.
        MultiplierMainManager.currentMode = RoomType.ofline;
    }

    [Fact]
    public void Mouse_look_reads_the_mouse_only_while_the_cursor_is_locked()
    {
        Launch();
        // The same mouse movement of 200 is made twice, first unlocked and then locked, so the
        // lock is the only intended difference. In the second case the yaw must differ by more
        // than 1 degree.
        Input.CursorLocked = false;
        Host.RunFrames(2);
        var before = Yaw;
        Sim.MoveMouseBy(new Vector2(200, 0));
        Host.RunFrames(2);
        Assert.Equal(before, Yaw, 0.01f);

        Input.CursorLocked = true;
        Host.RunFrames(4);
        Sim.MoveMouseBy(new Vector2(200, 0));
        Host.RunFrames(2);
        Assert.NotEqual(before, Yaw, 1f);
    }

    public static TheoryData<string> PanelClicks => new() { "on the panel's body", "on the dimmed view around it" };

    [Theory]
    [MemberData(nameof(PanelClicks))]
    public void A_click_while_the_pause_panel_is_open_keeps_the_cursor_free_and_the_panel_answering(string where)
    {
        Launch();
        Sim.Tap(Key.Escape);
        Host.RunFrames(2);
        // One row clicks inside the panel, 180 from its body's centre along y, and the other
        // clicks near the screen's corner. Neither click may lock the cursor or close the panel.
        Click(where == "on the panel's body" ? PanelBodyCentre() + new Vector2(0, 180) : new Vector2(100, 100));
        Assert.False(Input.CursorLocked);
        Assert.True(Pause.IsOpen);
        // The buttons still answer.
        Click(Centre("Resume"));
        Assert.False(Pause.IsOpen);
    }

    [Fact]
    public void A_click_into_the_game_view_with_no_panel_open_locks_the_cursor_and_the_finish_panel_frees_it()
    {
        Launch();
        Input.CursorLocked = false;
        Host.RunFrames(1);
        // The first click, with no panel open, takes the lock. After the finish a click must leave
        // the cursor free, or the result panel's buttons could not be reached.
        Click(new Vector2(640, 300));
        Assert.True(Input.CursorLocked);

        Finder.First<RunResult>()!.Finish();
        Host.RunFrames(1);
        Assert.False(Input.CursorLocked);
        Click(new Vector2(640, 600));
        Assert.False(Input.CursorLocked);
    }

    [Fact]
    public void At_the_finish_the_back_key_shows_one_panel_at_a_time()
    {
        Launch();
        var run = Finder.First<RunResult>()!;
        var result = run.panel!;
        run.Finish();
        Host.RunFrames(1);
        Assert.True(result.ActiveSelf);

        // The result panel gives way while the pause panel is open and returns when it closes, so
        // the back key never leaves both showing.
        Sim.Tap(Key.Escape);
        Host.RunFrames(2);
        Assert.True(Pause.IsOpen);
        Assert.False(result.ActiveSelf);

        Sim.Tap(Key.Escape);
        Host.RunFrames(2);
        Assert.False(Pause.IsOpen);
        Assert.True(result.ActiveSelf);

        Click(Centre("Run again"));
        Assert.False(result.ActiveSelf);
        Assert.False(Pause.IsOpen);
        Assert.Equal(0f, GameplayManager.GameProgressTime);
    }

    [Fact]
    public void The_pause_panel_opens_the_settings_and_the_back_key_closes_them_first()
    {
        Launch();
        Sim.Tap(Key.Escape);
        Host.RunFrames(2);
        // Opening and closing the settings are followed by 20 and 30 frames before the state is
        // read. The first Escape afterwards closes only the settings, and the second closes the
        // pause panel.
        Click(Centre("Settings"));
        Host.RunFrames(20);
        Assert.True(Pause.SettingsOpen);
        Assert.True(Ui("MouseSensitivity").ActiveInHierarchy);

        Sim.Tap(Key.Escape);
        Host.RunFrames(30);
        Assert.False(Pause.SettingsOpen);
        Assert.True(Pause.IsOpen);

        Sim.Tap(Key.Escape);
        Host.RunFrames(2);
        Assert.False(Pause.IsOpen);
    }

    [Fact]
    public void The_pause_panel_opens_the_tuning_panel_whose_rows_tune_the_character_and_copy_to_the_clipboard()
    {
        var copied = new List<string>();
        // The writer is static and stands in for the system clipboard, so copied text lands in the
        // list. The last line of the test clears it again.
        Engine.Platform.Clipboard.Writer = copied.Add;
        Launch();
        Sim.Tap(Key.Escape);
        Host.RunFrames(2);
        Click(Centre("Tuning"));
        Host.RunFrames(1);
        var editor = Finder.First<TestingSystem.TestSettingEditor>()!;
        var manager = Player.GetComponent<CharacterModule.Vorn.VornCharacterManager>()!;
        var rows = Finder.All<TestingSystem.TestingSlider>().ToList();
        // The panel must show one row for each parameter of the slider type; parameters of other
        // types are left out of the count.
        Assert.Equal(editor.parameters.Count(p => p.type == TestingSystem.TestSettingEditor.ParamType.slider), rows.Count);
        Assert.Null(GameObject.Find("Resume"));

        // Setting the slider's value reaches the character at once, with no frame in between. The
        // copied text then holds the line "jumpSpeed:8" among its lines.
        rows.Single(r => r.Id == "jumpSpeed").slider!.Value = 8f;
        Assert.Equal(8f, manager.jumpSpeed);
        Click(Centre("Copy"));
        Assert.Contains("jumpSpeed:8", Assert.Single(copied).Split('\n'));

        Sim.Tap(Key.Escape);
        Host.RunFrames(2);
        Assert.Null(GameObject.Find("Tuning panel"));
        Assert.True(Pause.IsOpen);
        Assert.NotNull(GameObject.Find("Resume"));
        Engine.Platform.Clipboard.Writer = null;
    }

    [Fact]
    public void The_hud_menu_button_opens_the_pause_panel()
    {
        Launch();
        // The Exit button belongs to the touch controls, which a desktop hides at first, so they
        // are shown by hand. The cursor is freed so that the click goes to the button.
        Finder.First<TouchControls>()!.Show(true);
        Input.CursorLocked = false;
        Host.RunFrames(1);
        Click(Centre("Exit"));
        Assert.True(Pause.IsOpen);
    }

    [Fact]
    public void On_a_desktop_the_touch_controls_wait_for_a_touch_and_a_crosshair_marks_the_centre()
    {
        Launch();
        foreach (var name in new[] { "Move stick", "Jump", "Brake", "Respawn", "View", "Spectate", "Exit" })
            Assert.Null(GameObject.Find(name));
        var cross = Bounds(Ui("Crosshair"));
        Assert.True(cross.Contains(new Vector2(640, 360)), $"crosshair at {cross}");

        // A single touch is enough to bring up the controls, and they stay up after the finger is
        // lifted.
        Sim.TouchDown(1, new Vector2(900, 400));
        Host.RunFrames(2);
        Sim.TouchUp(1);
        Host.RunFrames(1);
        Assert.True(Ui("Move stick").ActiveInHierarchy);
        Assert.True(Ui("Jump").ActiveInHierarchy);
    }

    [Fact]
    public void Strafing_shows_the_horizontal_speed_with_its_unit()
    {
        Launch();
        Place(Named("Checkpoint 2").Position);
        Sim.Press(Key.D);
        Host.RunFrames(30);
        var shown = Ui("Speed").GetComponent<Text>()!.Value;
        Assert.EndsWith(" m/s", shown);
        // The unit " m/s" is four characters long, so cutting four from the end leaves the number:
        // "5.2 m/s" becomes "5.2". Only the sideways key is held, so a display of forward speed
        // alone would stay near zero.
        var value = float.Parse(shown[..^4], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(value > 1f, $"strafing shows {shown}");
    }

    public static TheoryData<int, int> ScreenSizes => new() { { 1280, 720 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void The_hud_boxes_keep_clear_of_each_other(int width, int height)
    {
        UiSystem.ScreenSize = new Vector2(width, height);
        Launch();
        // The touch controls are switched on so that all the boxes are on screen together, which
        // is the most crowded layout tested here.
        Finder.First<TouchControls>()!.Show(true);
        Host.RunFrames(1);
        var names = new[] { "Hint panel", "Timer panel", "Speed panel", "Crosshair", "Move stick", "Jump", "Brake", "Respawn", "View", "Spectate", "Exit" };
        var boxes = names.Select(n => (n, Bounds(Ui(n)))).ToArray();
        var screen = new Rect(0, 0, width, height);
        foreach (var (n, b) in boxes)
        {
            Assert.True(b.XMin >= 0 && b.YMin >= 0 && b.XMax <= width && b.YMax <= height, $"{n} {b} leaves the {screen} screen");
            // The name comparison takes each pair once and never compares a box with itself: Brake
            // against Jump is tested, Jump against Brake is skipped. Eleven names give 55 pairs.
            foreach (var (m, c) in boxes)
                if (string.CompareOrdinal(n, m) < 0) Assert.False(b.Overlaps(c), $"{n} {b} overlaps {m} {c} at {width}x{height}");
        }
    }
}
