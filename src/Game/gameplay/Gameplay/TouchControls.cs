using Engine.InputSystem;
using Engine.Objects;

namespace Gameplay;

/// <summary>
/// The on-screen controls are for touch: hidden on a desktop until a finger touches the screen,
/// and hidden again when the keyboard or a gamepad is used.
/// </summary>
public class TouchControls : Behaviour
{
    public List<GameObject> controls = [];

    /// <summary>Shown from the start (a device whose only input is touch).</summary>
    public bool showAtStart;

    public bool Shown { get; private set; }

    protected override void Start()
    {
        Shown = !showAtStart;
        Show(showAtStart);
    }

    protected override void Update()
    {
        if (Input.TouchFromScreen) Show(true);
        else if (Shown && KeyboardOrPadPressed()) Show(false);
    }

    private static bool KeyboardOrPadPressed()
    {
        if (!Input.AnyKeyDown) return false;
        // A mouse click is no reason to hide them: the mouse can press them too.
        foreach (var b in new[] { MouseButton.Left, MouseButton.Right, MouseButton.Middle })
            if (Input.GetMouseButtonDown(b)) return false;
        return true;
    }

    public void Show(bool value)
    {
        var changed = Shown != value;
        Shown = value;
        foreach (var c in controls)
            if (c.Exists()) c.SetActive(value);
        // The character looks for its input sources once; the stick and buttons shown now join it.
        if (changed && value && GameplayManager.LocalPlayer.Exists())
            GameplayManager.LocalPlayer!.GetComponent<CharacterModule.CharacterInputController>()?.Refresh();
    }
}
