/*
 * Starts the core services and puts their static state back to its starting values.
 * BeforeFirstScene sets the optional analytics SDK and log address, then starts the thread service
 * and the timer service. ResetForTests walks through the services in sequence, through their own
 * reset methods or by assigning a static directly. Nothing is caught on the way, so a reset that
 * throws leaves the later ones undone. A service that gains static state needs its reset reached
 * from here, or that state carries over into the next test.
 */
using AppMetricaStratum;
using CustomDebugger;
using CustomSettings;
using DataManagingSystem;
using DruviksModules.UniversalModule.Threads;
using DruviksModules.UniversalModule.Timer;
using GlobalEventSystem;
using Helpers;
using RemoteSettingsStr;

namespace Game;

/// <summary>Start-up of the core services and the one reset of their process-wide state.</summary>
public static class GameServices
{
    /// <summary>
    /// Runs before the first scene loads, after the engine's runtime and data folder are set up:
    /// the main-thread queue and workers, then the timers' focus and quit hooks.
    /// </summary>
    public static void BeforeFirstScene(IAnalyticsSdk? analytics = null, string? logServerAddress = null)
    {
        // Null keeps what is already set, so a call without arguments leaves the SDK and the
        // address alone. Both are assigned before the Init calls, so whatever those start already
        // sees them.
        if (analytics is not null) am_Stratum.Sdk = analytics;
        if (logServerAddress is not null) Uploader.LogServerAddress = logServerAddress;
        ThreadsBehavior.Init();
        TimerBehavior.Init();
    }

    /// <summary>Drops every piece of process-wide state the core services keep. For tests and restarts.</summary>
    public static void ResetForTests()
    {
        // Timers are reset before threads, the reverse of the start order. No Init runs here, so a
        // restart has to go through BeforeFirstScene again.
        TimerBehavior.ResetForTests();
        ThreadsBehavior.ResetForTests();
        // Empties the bus's key table: handlers added earlier no longer run and must be added
        // again, while a late RemoveListener for a cleared key simply returns.
        ges_Main.ResetForTests();
        rms_Main.ResetForTests();
        Debugger.flagFilteringEnabled = true;
        LogcatCapture.ResetForTests();
        Controller.ResetForTests();
        // Undoes an address given to BeforeFirstScene, which would otherwise stay, since a null
        // argument there changes nothing.
        Uploader.LogServerAddress = Uploader.DefaultLogServerAddress;
        Uploader.SendingThread = null;
        am_Stratum.ResetForTests();
        // Empties the receiver table. A display that outlives the reset gets no more values,
        // because it registers only in its Start.
        DataManager.ResetForTests();
        Settings.ResetForTests();
        SettingGroups.ResetForTests();
        StatesBasedActionController.ResetForTests();
        UpgradedEventsSingltone.ResetForTests();
        // Puts the engine's resource loader back in place of a test's fixture loader. LoadLater
        // compares against that exact delegate, so it also goes back to loading asynchronously.
        GameAssets.ResetForTests();
        ResourcesPreloader.rp_Main.ResetForTests();
        MusicInGame.ResetForTests();
        SoundManager.ResetForTests();
        GlitchEffects.GlitchControl.ResetForTests();
        Animatronics.AnimatorSynchronizer.ResetForTests();
        Animatronics.AnimatorRoom.ResetForTests();
        UI.Messages.MessageManager.ResetForTests();
        HttpNetworking.hnet_Main.ResetForTests();
        Utility.SavingStorage.ResetForTests();
        Helpers.ServerTimePinger.ResetForTests();
        Utility.SyncSaves.ResetForTests();
        SortedScriptable.ResetForTests();
        DataBaseSystem.ServerStorageLoader.ResetForTests();
        Leaderboards.lb_Main.ResetForTests();
        SocialSystem.SocialApiMain.ResetForTests();
        CharacterModule.MovementServices.ResetForTests();
        ShootingSystem.ss_Main.ResetForTests();
        ShootingSystem.ss_Controller.ResetForTests();
        ShootingSystem.Behaviors.ss_SpriteLineStorage.ResetForTests();
        VFXSpawner.vfx_Main.ResetForTests();
        MMOItems.immo_Main.ResetForTests();
        ShootingSystem.UI.ss_TouchButton.ResetForTests();
        MultiplierSystem.MultiplierMainManager.ResetForTests();
        Gameplay.GameplayManager.ResetForTests();
        Gameplay.RespawnManager.ResetForTests();
        GameplayElement.GameplayElement.ResetForTests();
        MapsSystem.MapLoader.ResetForTests();
        MapsSystem.MapsManager.ResetForTests();
        MapsSystem.MapsList.ResetColorsForTests();
        MapsSystem.MapsMonoController.ResetForTests();
        // Restores the real clock after a test has put its own time source here. It is a delegate,
        // so each call reads the current time, not the time of the reset.
        MapsSystem.MapsSectionsFilter.UtcNow = static () => DateTime.UtcNow;
        SmallMessages.sm_Main.ResetForTests();
        SocialSystem.LBDisplay.ResetForTests();
        RankAndExperience.RankSystemMain.ResetForTests();
        NetworkInstantiator.NetworkInstantiator.ResetForTests();
        MultiplierSystem.ChatSystem.ChatingManager.ResetForTests();
        UIMain.ResetForTests();
        UI.BackKey.ResetForTests();
        Utility.IconsLoader.ResetForTests();
        ResourcesLoader.BundleLoadingManager.ResetForTests();
        InAppUpdates.Main.ResetForTests();
        Utility.IconStudio.ResetForTests();
        // Clears the collection in place, so code that holds a reference to it sees it empty too.
        Utility.UIPanelLoader.loadedResources.Clear();
        // Back to none, not to a default object, so readers have to expect null until options are
        // set again.
        GameState.Options = null;
        Customization.CustomizationMain.ResetForTests();
        Customization.Notifications.cn_Main.ResetForTests();
        Customization.IsSelectedItem.ResetForTests();
        Customization.CustomizationInitializator.ResetForTests();
        Customization.CustomItemStorage.ResetForTests();
        Customization.CustomStorageLoader.ResetTurnForTests();
        Customization.CustomizationManager.ResetInstanceForTests();
        Customization.SelectedItemsController.ResetForTests();
        Customization.CustomizationUI.ResetForTests();
        Notification2d.Notification2dManager.ResetForTests();
        Marketplace.CurrencyMain.ResetForTests();
        Marketplace.MarketplaceMain.ResetForTests();
        Marketplace.MarketplaceUI.ResetForTests();
        Marketplace.Roulette.RouletteLogic.ResetForTests();
        AdvertisingSystem.NativeAds.ResetForTests();
        AdvertisingSystem.AdsMain.ResetForTests();
        AdvertisingSystem.InGameAdsController.ResetForTests();
        GoogleAdsConnector.Main.ResetForTests();
        CallEventRegistry.ResetForTests();
        InGameEventsSystem.InGameEventsMain.ResetForTests();
        InGameEventsSystem.InGameEventsUIMain.ResetForTests();
        LootSystem.ls_Main.ResetForTests();
        Analytics.anl_Main.ResetForTests();
        CloudMessaging.cm_Main.ResetForTests();
        LocalNotifications.ln_Controller.ResetForTests();
        UI.VotePopUp.vt_Main.ResetForTests();
        UI.Messages.NewsStorage.ResetShownForTests();
        TutorialSystem.TutorialManager.ResetForTests();
    }
}
