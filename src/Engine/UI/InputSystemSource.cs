using Engine.InputSystem;

namespace Engine.UI;

/// <summary>
/// Feeds the UI from <see cref="Input"/>: the mouse as pointer 0 (while present and no real
/// touches), each real touch as pointer finger id + 1, and the editing keys.
/// </summary>
public sealed class InputSystemSource : IUiInputSource
{
    public void ReadPointers(List<PointerState> into)
    {
        if (Input.TouchFromScreen)
        {
            foreach (var t in Input.Touches)
                if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                    into.Add(new PointerState(t.FingerId + 1, t.Position, true));
            return;
        }
        // While the cursor is locked for mouse look its hidden pointer clicks nothing.
        if (!Input.MousePresent || Input.CursorLocked) return;
        into.Add(new PointerState(0, Input.MousePosition, Input.GetMouseButton(MouseButton.Left), Input.MouseScrollDelta));
    }

    public UiKeys ReadKeys()
    {
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        return new UiKeys(
            Typed: new string(Input.InputString.Where(c => !char.IsControl(c)).ToArray()),
            Backspace: Input.GetKeyDown(Key.Backspace),
            Delete: Input.GetKeyDown(Key.Delete),
            Left: Input.GetKeyDown(Key.LeftArrow),
            Right: Input.GetKeyDown(Key.RightArrow),
            Home: Input.GetKeyDown(Key.Home),
            End: Input.GetKeyDown(Key.End),
            Submit: Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter),
            Shift: shift,
            SelectAll: ctrl && Input.GetKeyDown(Key.A));
    }

}
