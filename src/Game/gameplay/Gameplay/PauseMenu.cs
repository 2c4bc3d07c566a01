using Engine.InputSystem;
using Engine.Objects;

namespace Gameplay;

/// <summary>The back key opens and closes the in-play panel (restart the run, leave to the menu).</summary>
public class PauseMenu : Behaviour
{
    public GameObject? panel;

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    public void Show() => panel?.SetActive(true);

    public void Hide() => panel?.SetActive(false);

    public void Toggle() => panel?.SetActive(!IsOpen);

    protected override void Update()
    {
        if (Input.BackKeyDown) Toggle();
    }
}
