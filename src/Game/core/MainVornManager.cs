using CustomSettings;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using GlobalEventSystem;
using Marketplace;
using Utility;

/// <summary>
/// The application manager, kept across scene loads: frame rate, window mode, background running,
/// culture, the settings it follows and the purchases it grants. It also ends expired rentals: once
/// when it starts and then every <see cref="RentalCheckSeconds"/>.
/// </summary>
public partial class MainVornManager : Behaviour, ISettingChangeListener, IMarketplaceCalbacks
{
    public const float RentalCheckSeconds = 30f;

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
    }

    protected override void Update()
    {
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
            case "PushNotifications":
                if (force) ges_Main.Call("PushNotificationsEnabled", [value > 0]);
                break;
            // TODO: "QualitySettings" sets the renderer's quality level once the renderer has levels.
            case "Use_GPGS":
                if (value <= 0) SocialSystem.SocialApiMain.DeAuthorization(static (_, _) => { });
                break;
        }
    }

    public virtual void PurchaseDone(MarketItem item)
    {
        if (item.itemId == "daily_case") ges_Main.Call("DailyCase", [item.activateCooldown]);
        ParseAction(item, SavePriority.NotImportant, false);
    }

    public virtual void PurchaseFailed(MarketItem item) { }

    public bool CheckNull() => IsDestroyed;
}
