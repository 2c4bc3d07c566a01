using Engine.Mathematics;

namespace Engine.InputSystem;

public static partial class Input
{
    /// <summary>The defined axes by name.</summary>
    public static IReadOnlyCollection<InputAxis> Axes => axes.Values;

    /// <summary>Adds or replaces an axis by its name.</summary>
    public static void DefineAxis(InputAxis axis) => axes[axis.Name] = axis;

    /// <summary>
    /// The smoothed value of a named axis: button axes ease towards -1..1 at the axis's
    /// sensitivity and back at its gravity; mouse and stick axes read as <see cref="GetAxisRaw"/>.
    /// An unknown name throws <see cref="ArgumentException"/>.
    /// </summary>
    public static float GetAxis(string name)
    {
        var axis = Find(name);
        if (axis.Source != AxisSource.Buttons || StickWins(axis)) return GetAxisRaw(name);
        var v = smoothed.GetValueOrDefault(name);
        return axis.Invert ? -v : v;
    }

    /// <summary>The unsmoothed value: -1, 0 or 1 from keys and buttons, the stick past its dead zone, or mouse movement times the sensitivity.</summary>
    public static float GetAxisRaw(string name)
    {
        var axis = Find(name);
        var v = axis.Source switch
        {
            AxisSource.MouseX => current.MouseDelta.X * axis.Sensitivity,
            AxisSource.MouseY => current.MouseDelta.Y * axis.Sensitivity,
            AxisSource.MouseScroll => current.MouseScroll.Y * axis.Sensitivity,
            _ => StickWins(axis) ? Stick(axis) : ButtonValue(axis),
        };
        return axis.Invert ? -v : v;
    }

    /// <summary>A named button axis ("Jump", "Fire1", ...) is held.</summary>
    public static bool GetButton(string name) => Pressed(Find(name), current);

    public static bool GetButtonDown(string name)
    {
        var axis = Find(name);
        return Pressed(axis, current) && !Pressed(axis, previous);
    }

    public static bool GetButtonUp(string name)
    {
        var axis = Find(name);
        return !Pressed(axis, current) && Pressed(axis, previous);
    }

    private static InputAxis Find(string name) =>
        axes.TryGetValue(name, out var a) ? a : throw new ArgumentException($"Input axis '{name}' is not defined.", nameof(name));

    private static void ResetAxes()
    {
        axes.Clear();
        foreach (var a in InputAxis.Defaults()) axes[a.Name] = a;
        smoothed.Clear();
    }

    private static float ButtonValue(InputAxis a) => ButtonValue(a, current);

    private static float ButtonValue(InputAxis a, InputSnapshot s)
    {
        var v = 0f;
        if (Any(a.PositiveKeys, s.Keys) || Any(a.PositiveGamepadButtons, s.GamepadButtons) || Any(a.PositiveMouseButtons, s.MouseButtons)) v += 1f;
        if (Any(a.NegativeKeys, s.Keys) || Any(a.NegativeGamepadButtons, s.GamepadButtons)) v -= 1f;
        return v;
    }

    private static bool Pressed(InputAxis a, InputSnapshot s) =>
        Any(a.PositiveKeys, s.Keys) || Any(a.PositiveGamepadButtons, s.GamepadButtons) || Any(a.PositiveMouseButtons, s.MouseButtons)
        || Any(a.NegativeKeys, s.Keys) || Any(a.NegativeGamepadButtons, s.GamepadButtons);

    // One per enum: a generic Enum parameter would box every item.
    private static bool Any(Key[] items, bool[] states)
    {
        foreach (var item in items)
            if (IsIn(states, (int)item)) return true;
        return false;
    }

    private static bool Any(GamepadButton[] items, bool[] states)
    {
        foreach (var item in items)
            if (IsIn(states, (int)item)) return true;
        return false;
    }

    private static bool Any(MouseButton[] items, bool[] states)
    {
        foreach (var item in items)
            if (IsIn(states, (int)item)) return true;
        return false;
    }

    private static float Stick(InputAxis a)
    {
        if (a.GamepadAxis is not { } g || !current.GamepadConnected) return 0f;
        var raw = current.GamepadAxes[(int)g];
        var mag = MathF.Abs(raw);
        if (mag <= a.DeadZone) return 0f;
        // Rescaled past the dead zone, so the value still starts at 0 and reaches 1.
        return MathF.Sign(raw) * Mathf.Clamp01((mag - a.DeadZone) / (1f - a.DeadZone));
    }

    private static bool StickWins(InputAxis a) => MathF.Abs(Stick(a)) > MathF.Abs(ButtonValue(a));

    private static void UpdateAxes(float dt)
    {
        foreach (var a in axes.Values)
        {
            if (a.Source != AxisSource.Buttons) continue;
            var target = ButtonValue(a);
            var v = smoothed.GetValueOrDefault(a.Name);
            if (a.Snap && target != 0f && MathF.Sign(target) != MathF.Sign(v) && v != 0f) v = 0f;
            v = target == 0f ? Mathf.MoveTowards(v, 0f, a.Gravity * dt) : Mathf.MoveTowards(v, target, a.Sensitivity * dt);
            smoothed[a.Name] = v;
        }
    }
}
