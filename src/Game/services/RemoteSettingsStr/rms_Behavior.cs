using Engine.Content;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;

namespace RemoteSettingsStr;

/// <summary>
/// The remote-settings boot step: starts the load, raises <see cref="onLoadingFinsih"/> once the
/// first load is handled, then asks again every "settings_ReRequestSettingsTimer" seconds while that
/// key is set and not 0. Kept across scene loads.
/// </summary>
public class rms_Behavior : Behaviour
{
    public const string ReRequestKey = "settings_ReRequestSettingsTimer";

    public SceneEvent onLoadingFinsih = new();
    public bool firstLoaded;

    protected override void Start() => SceneManager.KeepAcrossLoads(GameObject);

    /// <summary>The boot step's start; <paramref name="connectionReached"/> is the boot loader's flag.</summary>
    public void Initialize(bool connectionReached) => rms_Main.Init(connectionReached);

    protected override void Update()
    {
        if (!rms_Main.Loaded) return;
        if (!firstLoaded)
        {
            firstLoaded = true;
            onLoadingFinsih.Invoke();
        }
        if (!rms_Main.Exist(ReRequestKey)) return;
        var period = rms_Main.GetFloat(ReRequestKey);
        if (period == 0f) return;
        rms_Main.UpdateTimer -= Time.DeltaTime;
        if (rms_Main.UpdateTimer > 0f) return;
        rms_Main.RequestData();
        rms_Main.UpdateTimer = period;
    }
}
