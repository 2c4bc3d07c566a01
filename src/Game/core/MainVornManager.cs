using CustomSettings;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;

/// <summary>
/// The application manager, kept across scene loads: frame rate, window mode, background running,
/// culture, and the settings it follows (full screen, which F11 and Alt+Enter switch too, vertical
/// sync and the frame cap). Its item actions join with the economy.
/// </summary>
public partial class MainVornManager : Behaviour, ISettingChangeListener
{
    public const string FullscreenSetting = "Fullscreen";
    public const string VSyncSetting = "VSync";

    /// <summary>Frames per second; 0 or less: no cap.</summary>
    public const string FrameCapSetting = "FrameCap";

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        Application.FullScreen = false;
        Application.RunInBackground = true;
        // For every thread, not only this one: workers, timers and uploads read numbers and dates too.
        Application.UseInvariantEnglishCulture();
        SceneManager.KeepAcrossLoads(GameObject);
        Settings.RegisterListener(this);
    }

    // TODO: "PushNotifications", "QualitySettings" and "Use_GPGS" act here once their services exist.
    public virtual void SettingChanged(string id, float value, bool force)
    {
        switch (id)
        {
            case FullscreenSetting:
                Application.FullScreen = value > 0f;
                break;
            case VSyncSetting:
                Application.VSync = value > 0f;
                break;
            case FrameCapSetting:
                Application.TargetFrameRate = value >= 1f ? (int)value : -1;
                break;
        }
    }

    protected override void Update()
    {
        var alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        if (!Input.GetKeyDown(Key.F11) && !(alt && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)))) return;
        // Through the setting, so the choice is saved and the settings screen shows it.
        if (Settings.GetSetting(FullscreenSetting) is null) Application.FullScreen = !Application.FullScreen;
        else Settings.SetSetting(FullscreenSetting, Application.FullScreen ? 0f : 1f);
    }

    public bool CheckNull() => IsDestroyed;
}
