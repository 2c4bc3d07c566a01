/*
 * Drives one banner through a small set of states that Show, Hide and the network's events move.
 * Nothing loads by itself: a Show in NotLoaded starts the load and leaves a flag, and OnLoaded
 * turns that flag into a delayed Show. A Hide during loading is remembered the same way. The
 * events arrive on the network's threads, so the state and flags are volatile and the delayed
 * calls are posted to the main thread.
 */
using DruviksModules.UniversalModule.Threads;
using DruviksModules.UniversalModule.Timer;
using Engine.Diagnostics;
using Platform.Ads;

namespace GoogleAdsConnector.Api;

/// <summary>The banner strip: shown 500 ms after a load it waited for, hidden no sooner than 1500 ms after a show.</summary>
public sealed class BannerAds : BaseAds
{
    public const double MinShownMs = 1500;

    public enum States
    {
        NotLoaded = 0,
        Loading = 1,
        Loaded = 2,
        Hide = 3,
        Show = 4,
    }

    private readonly BannerView view;
    private volatile States state = States.NotLoaded;
    private volatile bool showAfterLoad;
    private volatile bool hideAfterLoad;

    public DateTime lastShowCall = DateTime.MinValue;

    public BannerAds(HouseAdsSdk sdk, string id)
    {
        view = sdk.CreateBanner(id);
        view.Loaded += OnLoaded;
        view.FailedToLoad += OnFailedToLoad;
    }

    public States State => state;

    protected override string Kind => "Banner";

    /// <summary>
    /// Read from the state instead of the base flag, so it is false again once the banner is shown
    /// or hidden, and setting it has no effect.
    /// </summary>
    public override bool isLoaded
    {
        get => state == States.Loaded;
        set { }
    }

    public override void Load()
    {
        if (!CheckInitialized("Load")) return;
        state = States.Loading;
        view.Load();
    }

    public override void Show()
    {
        switch (state)
        {
            case States.Show:
                return;
            case States.NotLoaded:
                showAfterLoad = true;
                Load();
                return;
            // Loaded, Hide and also Loading come here, so a Show during a load goes to the view at
            // once, without showAfterLoad.
            default:
                state = States.Show;
                lastShowCall = Main.Now();
                view.Show();
                Log.Info(ClassName + " [Show] Showed.");
                Report("Showed");
                return;
        }
    }

    public override void Hide()
    {
        switch (state)
        {
            case States.Show:
                var shown = (Main.Now() - lastShowCall).TotalMilliseconds;
                // After 400 ms on screen the hide waits 1500 - 400 = 1100 ms; from 1500 ms on it
                // happens now.
                if (shown < MinShownMs) TimerBehavior.After((float)(MinShownMs - shown), HideNow);
                else HideNow();
                return;
            case States.Loading:
                hideAfterLoad = true;
                return;
        }
    }

    public override void Destroy()
    {
        state = States.NotLoaded;
        view.Destroy();
    }

    public override void OnLoaded()
    {
        // A banner asked to show while it loaded is on screen: it stays "shown", so a later hide takes it away.
        if (state != States.Show) state = States.Loaded;
        Report("Loaded");
        if (showAfterLoad)
        {
            // Cleared first, so a later load doesn't bring the banner up again by itself.
            showAfterLoad = false;
            ThreadsBehavior.SyncTask(() => TimerBehavior.After(500, Show));
        }
        if (hideAfterLoad)
        {
            hideAfterLoad = false;
            ThreadsBehavior.SyncTask(() => TimerBehavior.After(500, Hide));
        }
    }

    public override void OnFailedToLoad(string message)
    {
        Log.Info(ClassName + " [OnFailedToLoad] Load Ad Faild: " + message);
        state = States.NotLoaded;
        Report("FailedToLoad");
    }

    private void HideNow()
    {
        // A waiting timer can fire after another hide or a Destroy has changed the state; then
        // there is nothing left to hide.
        if (state != States.Show) return;
        state = States.Hide;
        view.Hide();
    }
}
