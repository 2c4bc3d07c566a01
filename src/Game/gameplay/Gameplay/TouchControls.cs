using Engine.InputSystem;
using Engine.Objects;

namespace Gameplay;

/// <summary>
/// The on-screen controls are for touch: hidden on a desktop until a finger touches the screen,
/// then shown for the rest of the map (the mouse can press them too).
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
        if (Input.TouchFromScreen && !Shown) Show(true);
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
