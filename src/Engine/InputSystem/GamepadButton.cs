namespace Engine.InputSystem;

/// <summary>Gamepad buttons by position: South is A on an Xbox pad, Cross on a PlayStation one.</summary>
public enum GamepadButton
{
    South = 0,
    East = 1,
    West = 2,
    North = 3,
    LeftShoulder = 4,
    RightShoulder = 5,
    Select = 6,
    Start = 7,
    LeftStick = 8,
    RightStick = 9,
    DpadUp = 10,
    DpadDown = 11,
    DpadLeft = 12,
    DpadRight = 13,
    /// <summary>Not a button: one past the last one.</summary>
    Count = 14,
}
