namespace Engine.InputSystem;

/// <summary>Where a named axis reads from.</summary>
public enum AxisSource
{
    /// <summary>Keys and gamepad buttons as -1 / 0 / 1, and optionally a gamepad axis.</summary>
    Buttons = 0,

    /// <summary>Mouse movement in pixels this frame, times <see cref="InputAxis.Sensitivity"/>.</summary>
    MouseX = 1,
    MouseY = 2,
    MouseScroll = 3,
}

/// <summary>
/// A named axis or button such as "Horizontal" or "Jump". For button axes, <see cref="InputAxis.Sensitivity"/>
/// and <see cref="InputAxis.Gravity"/> are how fast (units per second) the smoothed value moves towards
/// the pressed value and back to zero; a gamepad axis is read with <see cref="InputAxis.DeadZone"/>
/// and wins when it is pushed further than the keys.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name) => Name = name;

    public string Name { get; }
    public AxisSource Source { get; init; }
    public Key[] PositiveKeys { get; init; } = [];
    public Key[] NegativeKeys { get; init; } = [];
    public MouseButton[] PositiveMouseButtons { get; init; } = [];
    public GamepadButton[] PositiveGamepadButtons { get; init; } = [];
    public GamepadButton[] NegativeGamepadButtons { get; init; } = [];
    public GamepadAxis? GamepadAxis { get; init; }
    public float Sensitivity { get; init; } = 3f;
    public float Gravity { get; init; } = 3f;
    public float DeadZone { get; init; } = 0.19f;

    /// <summary>Pressing the opposite way starts from zero rather than sliding across it.</summary>
    public bool Snap { get; init; } = true;

    public bool Invert { get; init; }

    /// <summary>The default set: Horizontal, Vertical, Mouse X, Mouse Y, Mouse ScrollWheel, Right X, Right Y, Jump, Fire1, Fire2, Submit, Cancel.</summary>
    public static IEnumerable<InputAxis> Defaults()
    {
        yield return Directional("Horizontal", [Key.D, Key.RightArrow], [Key.A, Key.LeftArrow], GamepadButton.DpadRight, GamepadButton.DpadLeft, InputSystem.GamepadAxis.LeftX);
        yield return Directional("Vertical", [Key.W, Key.UpArrow], [Key.S, Key.DownArrow], GamepadButton.DpadUp, GamepadButton.DpadDown, InputSystem.GamepadAxis.LeftY);
        yield return new InputAxis("Mouse X") { Source = AxisSource.MouseX, Sensitivity = 0.1f };
        yield return new InputAxis("Mouse Y") { Source = AxisSource.MouseY, Sensitivity = 0.1f };
        yield return new InputAxis("Mouse ScrollWheel") { Source = AxisSource.MouseScroll, Sensitivity = 0.1f };
        yield return new InputAxis("Right X") { GamepadAxis = InputSystem.GamepadAxis.RightX };
        yield return new InputAxis("Right Y") { GamepadAxis = InputSystem.GamepadAxis.RightY };
        yield return new InputAxis("Jump") { PositiveKeys = [Key.Space], PositiveGamepadButtons = [GamepadButton.South], Sensitivity = 1000f, Gravity = 1000f };
        yield return new InputAxis("Fire1") { PositiveKeys = [Key.LeftControl], PositiveMouseButtons = [MouseButton.Left], PositiveGamepadButtons = [GamepadButton.West], Sensitivity = 1000f, Gravity = 1000f };
        yield return new InputAxis("Fire2") { PositiveKeys = [Key.LeftAlt], PositiveMouseButtons = [MouseButton.Right], PositiveGamepadButtons = [GamepadButton.North], Sensitivity = 1000f, Gravity = 1000f };
        yield return new InputAxis("Submit") { PositiveKeys = [Key.Enter, Key.KeypadEnter], PositiveGamepadButtons = [GamepadButton.South], Sensitivity = 1000f, Gravity = 1000f };
        yield return new InputAxis("Cancel") { PositiveKeys = [Key.Escape], PositiveGamepadButtons = [GamepadButton.East], Sensitivity = 1000f, Gravity = 1000f };
    }

    private static InputAxis Directional(string name, Key[] positive, Key[] negative, GamepadButton padPositive, GamepadButton padNegative, GamepadAxis stick) =>
        new(name)
        {
            PositiveKeys = positive,
            NegativeKeys = negative,
            PositiveGamepadButtons = [padPositive],
            NegativeGamepadButtons = [padNegative],
            GamepadAxis = stick,
        };
}
