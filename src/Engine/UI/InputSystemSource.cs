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
        var shift = Input.GetTextKey(Key.LeftShift) || Input.GetTextKey(Key.RightShift);
        var ctrl = Input.GetTextKey(Key.LeftControl) || Input.GetTextKey(Key.RightControl);
        return new UiKeys(
            Typed: new string(Input.InputString.Where(c => !char.IsControl(c)).ToArray()),
            Backspace: Input.GetTextKeyDown(Key.Backspace),
            Delete: Input.GetTextKeyDown(Key.Delete),
            Left: Input.GetTextKeyDown(Key.LeftArrow),
            Right: Input.GetTextKeyDown(Key.RightArrow),
            Home: Input.GetTextKeyDown(Key.Home),
            End: Input.GetTextKeyDown(Key.End),
            Submit: Input.GetTextKeyDown(Key.Enter) || Input.GetTextKeyDown(Key.KeypadEnter),
            Shift: shift,
            SelectAll: ctrl && Input.GetTextKeyDown(Key.A));
    }

}
