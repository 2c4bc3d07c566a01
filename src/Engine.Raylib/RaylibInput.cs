/*
 * Translates raylib's device state into the engine's InputSnapshot. RaylibHost installs an
 * instance as the input backend, and Poll does the reading, using static tables that pair engine
 * keys and buttons with raylib's. Poll empties raylib's key and character queues, so a second call
 * before the next event poll would miss those taps and characters. It adds to Touches and Text
 * without clearing them, so what the snapshot holds on entry matters. Positions and vertical
 * movements are flipped on the way, because raylib's y runs down and the engine's runs up.
 */
using System.Numerics;
using Engine.InputSystem;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EngineButton = Engine.InputSystem.MouseButton;
using EngineGamepadAxis = Engine.InputSystem.GamepadAxis;
using EngineGamepadButton = Engine.InputSystem.GamepadButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Engine.Raylib;

/// <summary>Reads raylib's keyboard, mouse, gamepad 0 and touch screen into the engine's input snapshot.</summary>
internal sealed class RaylibInput : IInputBackend
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Face buttons pair by position, not by the letter printed on them. Raylib's Trigger1 buttons
    /// are the shoulders; the analogue triggers are read as axes in Poll.
    /// </summary>
    private static readonly (EngineGamepadButton Ours, RlGamepadButton Raylib)[] PadMap =
    [
        (EngineGamepadButton.South, RlGamepadButton.RightFaceDown),
        (EngineGamepadButton.East, RlGamepadButton.RightFaceRight),
        (EngineGamepadButton.West, RlGamepadButton.RightFaceLeft),
        (EngineGamepadButton.North, RlGamepadButton.RightFaceUp),
        (EngineGamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1),
        (EngineGamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (EngineGamepadButton.Select, RlGamepadButton.MiddleLeft),
        (EngineGamepadButton.Start, RlGamepadButton.MiddleRight),
        (EngineGamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (EngineGamepadButton.RightStick, RlGamepadButton.RightThumb),
        (EngineGamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (EngineGamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (EngineGamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (EngineGamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// Static fields initialise in textual order, so this has to stay below KeyMap. ToDictionary
    /// throws on a repeated raylib key, which would make the type fail to initialise.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> FromRaylib = KeyMap.ToDictionary(k => k.Raylib, k => k.Key);

    public void Poll(InputSnapshot into)
    {
        // Writes true or false for each mapped key, so it has to run before the queue loop, which
        // only sets true and would otherwise be overwritten.
        foreach (var (key, rk) in KeyMap)
            into.Keys[(int)key] = Rl.IsKeyDown(rk) || Rl.IsKeyPressed(rk);
        // A tap that went down and up within one event poll is only in raylib's queue of pressed
        // keys: it shows as held for this frame, so it is seen as a press and, next frame, a release.
        for (var k = (KeyboardKey)Rl.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Rl.GetKeyPressed())
            if (FromRaylib.TryGetValue(k, out var key)) into.Keys[(int)key] = true;
        // The same for clicks, which raylib does not queue: the latch saw every press.
        for (var b = 0; b < InputSnapshot.MouseButtonCount; b++)
            into.MouseButtons[b] = Rl.IsMouseButtonDown((RlMouseButton)b) || Rl.IsMouseButtonPressed((RlMouseButton)b) | ClickLatch.TakePressed(b);

        var height = Rl.GetScreenHeight();
        var mouse = Rl.GetMousePosition();
        into.MousePosition = new Vector2(mouse.X, RaylibSpace.ScreenY(mouse.Y, height));
        var delta = Rl.GetMouseDelta();
        // A difference needs only its sign turned, not the window height: 5 pixels upwards is -5
        // in raylib and +5 here.
        into.MouseDelta = new Vector2(delta.X, -delta.Y);
        into.MouseScroll = Rl.GetMouseWheelMoveV();

        // Without a pad the block is skipped and the snapshot's gamepad fields keep the values
        // they came with.
        if (Rl.IsGamepadAvailable(0))
        {
            into.GamepadConnected = true;
            foreach (var (ours, rb) in PadMap) into.GamepadButtons[(int)ours] = Rl.IsGamepadButtonDown(0, rb);
            into.GamepadAxes[(int)EngineGamepadAxis.LeftX] = Rl.GetGamepadAxisMovement(0, RlGamepadAxis.LeftX);
            // Raylib reports a stick pushed up as -1; negated, up is +1, in line with the mouse's
            // y.
            into.GamepadAxes[(int)EngineGamepadAxis.LeftY] = -Rl.GetGamepadAxisMovement(0, RlGamepadAxis.LeftY);
            into.GamepadAxes[(int)EngineGamepadAxis.RightX] = Rl.GetGamepadAxisMovement(0, RlGamepadAxis.RightX);
            into.GamepadAxes[(int)EngineGamepadAxis.RightY] = -Rl.GetGamepadAxisMovement(0, RlGamepadAxis.RightY);
            // Triggers rest at -1 in raylib.
            into.GamepadAxes[(int)EngineGamepadAxis.LeftTrigger] = (Rl.GetGamepadAxisMovement(0, RlGamepadAxis.LeftTrigger) + 1f) / 2f;
            // Maps -1..1 onto 0..1: released -1 gives 0, halfway 0 gives 0.5, fully pulled 1 gives
            // 1.
            into.GamepadAxes[(int)EngineGamepadAxis.RightTrigger] = (Rl.GetGamepadAxisMovement(0, RlGamepadAxis.RightTrigger) + 1f) / 2f;
        }

        // Read back from the snapshot, so the mouse buttons must be filled in before this; a click
        // caught only by the latch counts as held too.
        var leftHeld = into.MouseButtons[(int)EngineButton.Left];
        var count = Rl.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            // Kept in raylib's coordinates for the comparison with the equally unflipped mouse
            // position; only the stored touch is flipped.
            var p = Rl.GetTouchPosition(i);
            // On desktop raylib mirrors the left button as touch point 0; the engine does that itself.
            if (count == 1 && leftHeld && Vector2.Distance(p, mouse) < 0.5f) continue;
            // The point's id is stored, not the loop index, since an index can pass to another
            // finger when one lifts.
            into.Touches.Add(new RawTouch(Rl.GetTouchPointId(i), new Vector2(p.X, RaylibSpace.ScreenY(p.Y, height))));
        }

        // Zero means the queue is empty. ConvertFromUtf32 throws on surrogates and on values above
        // 0x10FFFF, hence the filter. A code point above 0xFFFF appends two chars: 0x1F600 becomes
        // D83D DE00.
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            if (c is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) into.Text.Append(char.ConvertFromUtf32(c));
    }

    /// <summary>
    /// List each raylib key once, as FromRaylib needs unique keys. The loops rely on both enums
    /// numbering their letters, digits and function keys consecutively: i = 2 pairs C with C.
    /// </summary>
    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
        {
            // The digit row and the keypad stay separate keys: i = 7 adds Alpha7 and Keypad7.
            map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // Keys outside the consecutive runs are paired by hand. A key left out of the map never
        // reaches the snapshot's Keys, not even through the press queue, because FromRaylib is
        // built from the same pairs.
        map.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe),
            (Key.BackQuote, KeyboardKey.Grave), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
            (Key.CapsLock, KeyboardKey.CapsLock), (Key.Pause, KeyboardKey.Pause), (Key.PrintScreen, KeyboardKey.PrintScreen),
        ]);
        return [.. map];
    }
}
