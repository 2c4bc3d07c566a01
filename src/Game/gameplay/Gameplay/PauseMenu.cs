using CharacterModule;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Runtime;
using MultiplierSystem;
using Utility.UIElements;

namespace Gameplay;

/// <summary>
/// The in-play panel (resume, restart the run, settings, leave, quit), opened and closed by the
/// back key. While it is open the local player's input is held; in an offline room the whole map
/// stops too (time, the character, the props), while an online room goes on. One panel at a
/// time: the back key first closes the settings opened from here, and the panel takes the result
/// panel's place while it is open. The back key reaches it through the game's one back-key rule.
/// </summary>
public class PauseMenu : Behaviour, UI.IBackKeyHandler
{
    public GameObject? panel;

    /// <summary>The finish panel, hidden while this one is open and shown again when it closes.</summary>
    public GameObject? resultPanel;

    /// <summary>The settings screen instance; its window is found among its children.</summary>
    public GameObject? settingsScreen;

    /// <summary>Screens opened from the panel (the tuning panel): the back key closes them first.</summary>
    public List<GameObject> subPanels = [];

    /// <summary>The panel's own buttons, out of the way while a sub-panel is open.</summary>
    public GameObject? body;

    public void OpenSubPanel(GameObject subPanel)
    {
        body?.SetActive(false);
        subPanel.SetActive(true);
    }

    public void CloseSubPanels()
    {
        foreach (var p in subPanels)
            if (p.Exists()) p.SetActive(false);
        body?.SetActive(true);
    }

    private bool paused;
    private bool resultWasShown;
    private float timeScaleBefore = 1f;
    private CharacterManager? frozen;

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    public bool IsPaused => paused;

    public void Show()
    {
        if (panel is null || IsOpen) return;
        resultWasShown = resultPanel is not null && resultPanel.ActiveSelf;
        resultPanel?.SetActive(false);
        panel.SetActive(true);
        Pause(true);
    }

    public void Hide()
    {
        if (panel is null) return;
        CloseSettings();
        panel.SetActive(false);
        if (resultWasShown && resultPanel.Exists()) resultPanel!.SetActive(true);
        var backToPlay = !resultWasShown;
        resultWasShown = false;
        Pause(false);
        if (backToPlay) ExternalInputManagement.ExternalInputInitializer.LockAgain();
    }

    /// <summary>A new run from here: the finish panel it replaced stays closed.</summary>
    public void HideForNewRun()
    {
        resultWasShown = false;
        Hide();
    }

    public void Toggle()
    {
        if (IsOpen) Hide();
        else Show();
    }

    public void OpenSettings()
    {
        if (SettingsWindow is { } w) w.GameObject.SetActive(true);
    }

    public bool SettingsOpen => SettingsWindow is { IsShowing: true };

    private ShowHideWindow? SettingsWindow => ShowHideWindow.Under(settingsScreen);

    private void CloseSettings()
    {
        if (SettingsOpen) SettingsWindow!.Hide();
        CloseSubPanels();
    }

    private bool SubPanelOpen => subPanels.Any(p => p.Exists() && p.ActiveSelf);

    // Through the game's one back-key rule, after any pop-up: open, the panel is the top screen
    // (settings or a sub-panel opened from it close first, B works too); closed, it is the map's
    // root and the back key opens it (B brakes in play).
    public UI.BackKeyLayer BackLayer => IsOpen ? UI.BackKeyLayer.Screen : UI.BackKeyLayer.Root;

    public bool WantsBack => panel is not null;

    public bool GamepadBackToo => IsOpen;

    public void OnBack()
    {
        if (SettingsOpen || SubPanelOpen) CloseSettings();
        else Toggle();
    }

    protected override void OnEnable() => UI.BackKey.Register(this);

    protected override void OnDisable()
    {
        UI.BackKey.Unregister(this);
        // Leaving the scene with the panel open must not leave the next scene stopped.
        Pause(false);
    }

    private void Pause(bool value)
    {
        if (paused == value) return;
        paused = value;
        var player = GameplayManager.LocalPlayer.Exists() ? GameplayManager.LocalPlayer : null;
        player?.GetComponent<CharacterInputController>()?.Hold(this, value);
        if (MultiplierMainManager.currentMode != RoomType.ofline) return;
        if (value)
        {
            timeScaleBefore = Time.TimeScale;
            Time.TimeScale = 0f;
            // The character steps by itself: it stands still, keeping its speed for the resume.
            frozen = player?.GetComponent<CharacterManager>() is { activated: true } c ? c : null;
            if (frozen is not null) frozen.activated = false;
        }
        else
        {
            Time.TimeScale = timeScaleBefore;
            if (frozen.Exists()) frozen!.activated = true;
            frozen = null;
        }
    }
}
