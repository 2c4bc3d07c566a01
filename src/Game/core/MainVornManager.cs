using CustomSettings;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using GlobalEventSystem;
using Marketplace;
using Utility;

/// <summary>
/// The application manager, kept across scene loads: frame rate, window mode, background running,
/// culture, the settings it follows (full screen, which F11 and Alt+Enter switch too, vertical sync
/// and the frame cap) and the purchases it grants. It also ends expired rentals: once when it starts
/// and then every <see cref="RentalCheckSeconds"/>.
/// </summary>
public partial class MainVornManager : Behaviour, ISettingChangeListener, IMarketplaceCalbacks
{
    public const float RentalCheckSeconds = 30f;

    public const string FullscreenSetting = "Fullscreen";
    public const string VSyncSetting = "VSync";

    /// <summary>Frames per second; 0 or less: no cap.</summary>
    public const string FrameCapSetting = "FrameCap";

    private float rentalTimer;

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        Application.FullScreen = false;
        Application.RunInBackground = true;
        // For every thread, not only this one: workers, timers and uploads read numbers and dates too.
        Application.UseInvariantEnglishCulture();
        SceneManager.KeepAcrossLoads(GameObject);
        Settings.RegisterListener(this);
        Customization.CustomizationMain.UpdateTemporaryItems();
        InitializeMarketplace();
    }

    protected override void Update()
    {
        SwitchFullScreenOnKeys();
        rentalTimer += Engine.Runtime.Time.UnscaledDeltaTime;
        if (rentalTimer < RentalCheckSeconds) return;
        rentalTimer = 0;
        Customization.CustomizationMain.UpdateTemporaryItems();
    }

    /// <summary>Listens to completed purchases; bound in content.</summary>
    public void InitializeMarketplace() => MarketplaceMain.RegisterListener(this);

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
            case "PushNotifications":
                if (force) ges_Main.Call("PushNotificationsEnabled", [value > 0]);
                break;
            // TODO: "QualitySettings" sets the renderer's quality level once the renderer has levels.
            case "Use_GPGS":
                if (value <= 0) SocialSystem.SocialApiMain.DeAuthorization(static (_, _) => { });
                break;
        }
    }

    private static void SwitchFullScreenOnKeys()
    {
        var alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        if (!Input.GetKeyDown(Key.F11) && !(alt && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)))) return;
        // Through the setting, so the choice is saved and the settings screen shows it.
        if (Settings.GetSetting(FullscreenSetting) is null) Application.FullScreen = !Application.FullScreen;
        else Settings.SetSetting(FullscreenSetting, Application.FullScreen ? 0f : 1f);
    }

    public virtual void PurchaseDone(MarketItem item)
    {
        if (item.itemId == "daily_case") ges_Main.Call("DailyCase", [item.activateCooldown]);
        // Thrown, so the purchase that charged for it is put back.
        if (!ParseAction(item, SavePriority.NotImportant, false))
            throw new InvalidOperationException("The action of product " + item.id + " can't be applied.");
    }

    public virtual void PurchaseFailed(MarketItem item) { }

    public bool CheckNull() => IsDestroyed;
}
