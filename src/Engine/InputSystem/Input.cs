using System.Numerics;
using Engine.Runtime;

namespace Engine.InputSystem;

/// <summary>
/// What the player is doing this frame: keys, mouse, gamepad 0, touches and named axes. The state
/// is taken once per frame in the input phase from the backend installed with
/// <see cref="UseBackend"/>, so every reader in a frame sees the same values. "Down" and "Up" hold
/// for the one frame in which the change was seen. Pixel positions have their origin at the
/// bottom-left of the screen, y up. Main thread only.
/// </summary>
public static partial class Input
{
    // Polled before every other input-phase hook, so they already see this frame's state.
    private const int PollOrder = int.MinValue;

    private static InputSnapshot current = new();
    private static InputSnapshot previous = new();
    private static readonly List<Touch> touches = [];
    private static readonly Dictionary<int, Vector2> lastTouchPositions = [];
    private static readonly HashSet<int> seenFingers = [];
    private static readonly List<RawTouch> orderedFingers = [];
    private static readonly List<RawTouch> mouseFinger = [];
    private static readonly Dictionary<string, InputAxis> axes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> smoothed = new(StringComparer.Ordinal);
    private static IInputBackend? backend;
    private static IDisposable? hook;
    private static bool anyKeyDown;
    private static readonly bool[] swallowed = new bool[(int)Key.Count];
    private static bool[] textKeys = new bool[(int)Key.Count], textKeysBefore = new bool[(int)Key.Count];

    static Input() => ResetAxes();

    /// <summary>The installed backend, or null (everything reads as released).</summary>
    public static IInputBackend? Backend => backend;

    /// <summary>
    /// Installs <paramref name="source"/> and joins the frame's input phase. Call it after
    /// <see cref="EngineRuntime.Reset"/>, which drops the hook. Null uninstalls. Clears all state.
    /// </summary>
    public static void UseBackend(IInputBackend? source)
    {
        hook?.Dispose();
        hook = null;
        ClearState();
        backend = source;
        if (source is not null) hook = EngineRuntime.AddHook(FramePhase.Input, Poll, PollOrder);
    }

    /// <summary>Uninstalls the backend, clears all state and restores the default axes. For tests.</summary>
    public static void Reset()
    {
        UseBackend(null);
        CursorLocked = false;
        ResetAxes();
    }

    /// <summary>
    /// Asks the host to hide and lock the cursor for mouse look; while locked, only
    /// <see cref="MouseDelta"/> and the "Mouse X" / "Mouse Y" axes move.
    /// </summary>
    public static bool CursorLocked { get; set; }

    /// <summary>A text box has the keyboard (the UI sets it): keys other than Escape read as released.</summary>
    public static bool TextEntryActive { get; set; }

    public static bool GetKey(Key key) => IsIn(current.Keys, (int)key);
    public static bool GetKeyDown(Key key) => IsIn(current.Keys, (int)key) && !IsIn(previous.Keys, (int)key);
    /// <summary>Keys as the text boxes read them: also while <see cref="TextEntryActive"/> holds them from the game.</summary>
    public static bool GetTextKey(Key key) => textKeys[(int)key];

    public static bool GetTextKeyDown(Key key) => textKeys[(int)key] && !textKeysBefore[(int)key];

    public static bool GetKeyUp(Key key) => !IsIn(current.Keys, (int)key) && IsIn(previous.Keys, (int)key);

    public static bool GetMouseButton(MouseButton b) => IsIn(current.MouseButtons, (int)b);
    public static bool GetMouseButtonDown(MouseButton b) => IsIn(current.MouseButtons, (int)b) && !IsIn(previous.MouseButtons, (int)b);
    public static bool GetMouseButtonUp(MouseButton b) => !IsIn(current.MouseButtons, (int)b) && IsIn(previous.MouseButtons, (int)b);

    public static bool GetGamepadButton(GamepadButton b) => IsIn(current.GamepadButtons, (int)b);
    public static bool GetGamepadButtonDown(GamepadButton b) => IsIn(current.GamepadButtons, (int)b) && !IsIn(previous.GamepadButtons, (int)b);
    public static bool GetGamepadButtonUp(GamepadButton b) => !IsIn(current.GamepadButtons, (int)b) && IsIn(previous.GamepadButtons, (int)b);

    /// <summary>A gamepad axis as the device reports it, without dead zone.</summary>
    public static float GetGamepadAxis(GamepadAxis axis) => current.GamepadAxes[(int)axis];

    public static bool GamepadConnected => current.GamepadConnected;

    /// <summary>Pointer position in pixels, origin bottom-left, y up.</summary>
    public static Vector2 MousePosition => current.MousePosition;

    /// <summary>Pointer movement in pixels this frame, y up.</summary>
    public static Vector2 MouseDelta => current.MouseDelta;

    /// <summary>Wheel notches this frame; y positive away from the user.</summary>
    public static Vector2 MouseScrollDelta => current.MouseScroll;

    public static bool MousePresent => current.MousePresent;

    /// <summary>Characters typed this frame, for text fields.</summary>
    public static string InputString { get; private set; } = "";

    /// <summary>Any key, mouse button or gamepad button is held.</summary>
    public static bool AnyKey =>
        current.Keys.Any(k => k) || current.MouseButtons.Any(b => b) || current.GamepadButtons.Any(b => b);

    /// <summary>Any key, mouse button or gamepad button went down this frame.</summary>
    public static bool AnyKeyDown => anyKeyDown;

    /// <summary>The platform's back action went down this frame: Escape on a keyboard.</summary>
    public static bool BackKeyDown => GetKeyDown(Key.Escape);

    /// <summary>Fingers this frame, real ones or else the left mouse button as finger 0.</summary>
    public static int TouchCount => touches.Count;

    /// <summary>The fingers this frame ordered by id; a finger that lifted is still listed, as Ended, in that frame.</summary>
    public static IReadOnlyList<Touch> Touches => touches;

    public static Touch GetTouch(int index) => touches[index];

    /// <summary>Whether a real touch screen reported fingers this frame (not the mouse standing in).</summary>
    public static bool TouchFromScreen { get; private set; }

    private static bool IsIn(bool[] states, int i) => (uint)i < (uint)states.Length && states[i];

    private static void ClearState()
    {
        current.Clear();
        previous.Clear();
        touches.Clear();
        lastTouchPositions.Clear();
        smoothed.Clear();
        InputString = "";
        anyKeyDown = false;
        Array.Clear(swallowed);
        Array.Clear(textKeys);
        Array.Clear(textKeysBefore);
        TextEntryActive = false;
        TouchFromScreen = false;
    }

    /// <summary>Takes this frame's state from the backend. Runs in the input phase; public for hosts that drive frames themselves.</summary>
    public static void Poll()
    {
        (previous, current) = (current, previous);
        current.Clear();
        backend?.Poll(current);
        InputString = current.Text.ToString();
        // Letters typed into a text box are not also moves and shortcuts; Escape still ends the typing.
        // A key held when the box lets go (the Enter that sent the line) counts from its next press.
        (textKeysBefore, textKeys) = (textKeys, textKeysBefore);
        current.Keys.CopyTo(textKeys, 0);
        for (var i = 0; i < current.Keys.Length; i++)
        {
            if (TextEntryActive && i != (int)Key.Escape) swallowed[i] |= current.Keys[i];
            if (!swallowed[i]) continue;
            if (current.Keys[i]) current.Keys[i] = false;
            else swallowed[i] = false;
        }
        anyKeyDown = AnyWentDown(current.Keys, previous.Keys)
            || AnyWentDown(current.MouseButtons, previous.MouseButtons)
            || AnyWentDown(current.GamepadButtons, previous.GamepadButtons);
        UpdateTouches();
        UpdateAxes(Time.UnscaledDeltaTime);
    }

    private static bool AnyWentDown(bool[] now, bool[] before)
    {
        for (var i = 0; i < now.Length; i++)
            if (now[i] && !before[i]) return true;
        return false;
    }

    private static void UpdateTouches()
    {
        touches.Clear();
        TouchFromScreen = current.Touches.Count > 0;
        var raw = current.Touches;
        // A locked cursor belongs to mouse look: its hidden pointer is no finger.
        if (!TouchFromScreen && !CursorLocked && current.MouseButtons[(int)MouseButton.Left])
        {
            mouseFinger.Clear();
            mouseFinger.Add(new RawTouch(0, current.MousePosition));
            raw = mouseFinger;
        }

        // The first report of each finger, in finger order; the lists are kept from frame to frame.
        var seen = seenFingers;
        seen.Clear();
        var ordered = orderedFingers;
        ordered.Clear();
        foreach (var t in raw)
        {
            if (!seen.Add(t.Id)) continue;
            var at = ordered.Count;
            while (at > 0 && ordered[at - 1].Id > t.Id) at--;
            ordered.Insert(at, t);
        }
        foreach (var t in ordered)
        {
            var known = lastTouchPositions.TryGetValue(t.Id, out var last);
            var delta = known ? t.Position - last : Vector2.Zero;
            var phase = t.Canceled ? TouchPhase.Canceled
                : !known ? TouchPhase.Began
                : delta != Vector2.Zero ? TouchPhase.Moved
                : TouchPhase.Stationary;
            touches.Add(new Touch(t.Id, t.Position, delta, phase));
        }
        // A finger that disappeared ends in this frame, where it last was.
        foreach (var (id, last) in lastTouchPositions)
            if (!seen.Contains(id)) touches.Add(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
        touches.Sort((a, b) => a.FingerId.CompareTo(b.FingerId));

        lastTouchPositions.Clear();
        foreach (var t in touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) lastTouchPositions[t.FingerId] = t.Position;
    }
}
