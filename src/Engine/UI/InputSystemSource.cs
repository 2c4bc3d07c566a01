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

    // Read every frame, and on most nothing is typed: the text itself unless it holds control characters.
    private static string Printable(string typed)
    {
        foreach (var c in typed)
            if (char.IsControl(c)) return new string(typed.Where(ch => !char.IsControl(ch)).ToArray());
        return typed;
    }

    public UiKeys ReadKeys()
    {
        var shift = Input.GetTextKey(Key.LeftShift) || Input.GetTextKey(Key.RightShift);
        var ctrl = Input.GetTextKey(Key.LeftControl) || Input.GetTextKey(Key.RightControl);
        return new UiKeys(
            Typed: Printable(Input.InputString),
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
