using System.Numerics;
using System.Text;

namespace Engine.InputSystem;

/// <summary>
/// The device state one poll reports: what is held now, where the pointer is, what moved. The
/// backend writes a cleared snapshot each frame; <see cref="Input"/> works out what went down or up
/// by comparing it with the previous one. Positions are pixels with the origin at the bottom-left.
/// </summary>
public sealed class InputSnapshot
{
    public const int MouseButtonCount = 5;

    public bool[] Keys { get; } = new bool[(int)Key.Count];
    public bool[] MouseButtons { get; } = new bool[MouseButtonCount];
    public Vector2 MousePosition { get; set; }

    /// <summary>Pointer movement in pixels since the last poll, y up; reported even while the cursor is locked.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel notches since the last poll; y positive away from the user.</summary>
    public Vector2 MouseScroll { get; set; }

    public bool MousePresent { get; set; } = true;
    public bool GamepadConnected { get; set; }
    public bool[] GamepadButtons { get; } = new bool[(int)GamepadButton.Count];
    public float[] GamepadAxes { get; } = new float[(int)GamepadAxis.Count];

    /// <summary>Real fingers on a touch screen; empty when there is none.</summary>
    public List<RawTouch> Touches { get; } = [];

    /// <summary>Characters typed since the last poll, in order.</summary>
    public StringBuilder Text { get; } = new();

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(GamepadButtons);
        Array.Clear(GamepadAxes);
        MouseDelta = MouseScroll = Vector2.Zero;
        GamepadConnected = false;
        MousePresent = true;
        Touches.Clear();
        Text.Clear();
    }

    internal void CopyFrom(InputSnapshot o)
    {
        o.Keys.CopyTo(Keys, 0);
        o.MouseButtons.CopyTo(MouseButtons, 0);
        o.GamepadButtons.CopyTo(GamepadButtons, 0);
        o.GamepadAxes.CopyTo(GamepadAxes, 0);
        MousePosition = o.MousePosition;
        MouseDelta = o.MouseDelta;
        MouseScroll = o.MouseScroll;
        MousePresent = o.MousePresent;
        GamepadConnected = o.GamepadConnected;
        Touches.Clear();
        Touches.AddRange(o.Touches);
        Text.Clear().Append(o.Text);
    }
}
