using CustomSettings;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;

/// <summary>
/// The application manager, kept across scene loads: frame rate, window mode, background running,
/// culture, and the settings it follows. Its item actions join with the economy.
/// </summary>
public partial class MainVornManager : Behaviour, ISettingChangeListener
{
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
    public virtual void SettingChanged(string id, float value, bool force) { }

    public bool CheckNull() => IsDestroyed;
}
