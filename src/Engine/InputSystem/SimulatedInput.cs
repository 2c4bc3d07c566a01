using System.Numerics;
using System.Text;

namespace Engine.InputSystem;

/// <summary>
/// Scripted devices for headless tests: press and release keys, move the mouse, touch. Changes
/// show at the next frame's poll; movement, scroll and typed text are reported once, then reset.
/// Install it with <see cref="Input.UseBackend"/> after the runtime is reset.
/// </summary>
public sealed class SimulatedInput : IInputBackend
{
    private readonly InputSnapshot held = new();
    private readonly HashSet<Key> releaseAfterPoll = [];
    private readonly Dictionary<int, RawTouch> touches = [];
    private static readonly Comparer<RawTouch> ById = Comparer<RawTouch>.Create((a, b) => a.Id.CompareTo(b.Id));
    private readonly List<int> endAfterPoll = [];
    private readonly StringBuilder text = new();
    private Vector2 mouseDelta;
    private Vector2 scroll;

    public void Press(Key key) => held.Keys[(int)key] = true;

    public void Release(Key key) => held.Keys[(int)key] = false;

    /// <summary>Held for exactly the next poll, then released.</summary>
    public void Tap(Key key)
    {
        Press(key);
        releaseAfterPoll.Add(key);
    }

    public void Press(MouseButton button) => held.MouseButtons[(int)button] = true;

    public void Release(MouseButton button) => held.MouseButtons[(int)button] = false;

    /// <summary>Puts the pointer at <paramref name="position"/> (pixels, bottom-left origin); the jump counts as movement.</summary>
    public void MoveMouseTo(Vector2 position)
    {
        mouseDelta += position - held.MousePosition;
        held.MousePosition = position;
    }

    /// <summary>Relative movement only, as with a locked cursor: the position stays.</summary>
    public void MoveMouseBy(Vector2 delta) => mouseDelta += delta;

    public void Scroll(Vector2 notches) => scroll += notches;

    public void Type(string characters) => text.Append(characters);

    public bool GamepadConnected
    {
        get => held.GamepadConnected;
        set => held.GamepadConnected = value;
    }

    public void Press(GamepadButton button)
    {
        held.GamepadConnected = true;
        held.GamepadButtons[(int)button] = true;
    }

    public void Release(GamepadButton button) => held.GamepadButtons[(int)button] = false;

    public void SetAxis(GamepadAxis axis, float value)
    {
        held.GamepadConnected = true;
        held.GamepadAxes[(int)axis] = value;
    }

    public void TouchDown(int id, Vector2 position) => touches[id] = new RawTouch(id, position);

    public void TouchMove(int id, Vector2 position)
    {
        if (touches.ContainsKey(id)) touches[id] = new RawTouch(id, position);
    }

    public void TouchUp(int id) => touches.Remove(id);

    /// <summary>The finger is reported as canceled at the next poll, then gone.</summary>
    public void TouchCancel(int id)
    {
        if (!touches.TryGetValue(id, out var t)) return;
        touches[id] = t with { Canceled = true };
        endAfterPoll.Add(id);
    }

    /// <summary>Lets go of every key, button, finger and stick.</summary>
    public void ReleaseAll()
    {
        var connected = held.GamepadConnected;
        var position = held.MousePosition;
        held.Clear();
        held.GamepadConnected = connected;
        held.MousePosition = position;
        touches.Clear();
        releaseAfterPoll.Clear();
    }

    void IInputBackend.Poll(InputSnapshot into)
    {
        into.CopyFrom(held);
        into.MouseDelta = mouseDelta;
        into.MouseScroll = scroll;
        into.Text.Append(text);
        var from = into.Touches.Count;
        foreach (var t in touches.Values) into.Touches.Add(t);
        into.Touches.Sort(from, touches.Count, ById);

        mouseDelta = scroll = Vector2.Zero;
        text.Clear();
        foreach (var k in releaseAfterPoll) Release(k);
        releaseAfterPoll.Clear();
        foreach (var id in endAfterPoll) touches.Remove(id);
        endAfterPoll.Clear();
    }
}
