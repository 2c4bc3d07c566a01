using Engine.InputSystem;
using Engine.Objects;
using Engine.Platform;
using UI.Messages;
using Utility.UIElements;

/// <summary>
/// Quitting the game, asked first in a pop-up. In the menu the back key asks too, once there is
/// nothing left to close (no settings window, no open section, no pop-up).
/// </summary>
public class QuitPrompt : Behaviour
{
    public bool askOnBackKey;

    /// <summary>A settings screen the back key closes before it asks.</summary>
    public GameObject? settingsScreen;

    public string popUpName = "ErrorPopUp";
    public string header = "Quit Vorn?";
    public string message = "Your progress and settings are saved.";

    private bool atRootLastFrame;

    public bool Asking { get; private set; }

    public void Ask()
    {
        if (Asking) return;
        var popUp = MessageManager.GenerateMessage(header, message,
            [
                new MessageButton("Quit", Application.Quit, isCloseButton: true),
                new MessageButton("Cancel", null, isCloseButton: true),
            ],
            false, () => Asking = false, 0f, popUpName, []);
        Asking = popUp is not null;
    }

    private ShowHideWindow? SettingsWindow => ShowHideWindow.Under(settingsScreen);

    private bool SettingsOpen => SettingsWindow is { IsShowing: true };

    protected override void Update()
    {
        if (!askOnBackKey || !Input.BackKeyDown || MessageManager.BackKeyTaken) return;
        if (SettingsOpen) SettingsWindow!.Hide();
        // Judged on the last frame: the navigator may close its last section on this same key.
        else if (atRootLastFrame) Ask();
    }

    protected override void LateUpdate() =>
        atRootLastFrame = !SettingsOpen && !MessageManager.PopUpIsOpened && UIMain.Instance is not { HasOpenSections: true };
}
