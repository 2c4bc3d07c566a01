using Engine.InputSystem;
using Engine.Objects;

namespace Gameplay;

/// <summary>The back key opens and closes the in-play panel (restart the run, leave to the menu).</summary>
public class PauseMenu : Behaviour, UI.IBackKeyHandler
{
    public GameObject? panel;

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    public void Show() => panel?.SetActive(true);

    public void Hide() => panel?.SetActive(false);

    public void Toggle() => panel?.SetActive(!IsOpen);

    // Through the game's one back-key rule: a pop-up closes first; open, the panel is the top
    // screen and closes (B too); closed, it is the map's root and the back key opens it (B brakes).
    public UI.BackKeyLayer BackLayer => IsOpen ? UI.BackKeyLayer.Screen : UI.BackKeyLayer.Root;

    public bool WantsBack => panel is not null;

    public bool GamepadBackToo => IsOpen;

    public void OnBack() => Toggle();

    protected override void OnEnable() => UI.BackKey.Register(this);

    protected override void OnDisable() => UI.BackKey.Unregister(this);
}
