using Engine.Objects;
using Engine.Platform;
using UI.Messages;
using Utility.UIElements;

/// <summary>
/// Quitting the game, asked first in a pop-up. In the menu it is the root of the game's one
/// back-key rule: a press that no pop-up or open screen takes closes the settings window when it is
/// open, else asks.
/// </summary>
public class QuitPrompt : Behaviour, UI.IBackKeyHandler
{
    public bool askOnBackKey;

    /// <summary>A settings screen the back key closes before it asks.</summary>
    public GameObject? settingsScreen;

    public string popUpName = "ErrorPopUp";
    public string header = "Quit Vorn?";
    public string message = "Your progress and settings are saved.";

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

    public UI.BackKeyLayer BackLayer => SettingsOpen ? UI.BackKeyLayer.Screen : UI.BackKeyLayer.Root;

    public bool WantsBack => askOnBackKey && (SettingsOpen || !Asking);

    public bool GamepadBackToo => true;

    public void OnBack()
    {
        if (SettingsOpen) SettingsWindow!.Hide();
        else Ask();
    }

    protected override void OnEnable() => UI.BackKey.Register(this);

    protected override void OnDisable() => UI.BackKey.Unregister(this);
}
