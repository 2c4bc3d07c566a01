/*
 * Plays rewarded videos through one reused advert object, with the first load made by Start. Show
 * claims the pending slot, then plays the loaded advert or loads one and lets OnLoaded play it
 * after the delay. Exactly which event ends the request decides the answer: the earned reward
 * succeeds, while a failed load, a failed show or an early close gives the caller a reason.
 */
using DruviksModules.UniversalModule.Threads;
using DruviksModules.UniversalModule.Timer;
using Engine.Diagnostics;
using Platform.Ads;

namespace GoogleAdsConnector.Api;

/// <summary>
/// Rewarded videos: the callback runs only when the advert has played to its end. One that isn't
/// loaded is loaded and shown 1000 ms after it loads; nothing reloads by itself after a show.
/// </summary>
public sealed class RewardedAds : BaseAds
{
    private readonly RewardedAd ad;
    private volatile bool showWhenLoaded;

    public RewardedAds(HouseAdsSdk sdk, string id)
    {
        ad = sdk.CreateRewarded(id);
        ad.Loaded += OnLoaded;
        ad.FailedToLoad += OnFailedToLoad;
        ad.Opening += OnOpening;
        ad.FailedToShow += OnFailedToShow;
        ad.EarnedReward += OnEarnedReward;
        ad.Closed += OnClosed;
    }

    protected override string Kind => "Rewarded";

    internal override void Start() => Load();

    public override void Load()
    {
        if (!CheckInitialized("Load")) return;
        isLoaded = false;
        ad.Load();
    }

    public override void Show(Action returnAction, Action<string>? onNotShown)
    {
        if (!Begin(returnAction, onNotShown)) return;
        if (isLoaded)
        {
            // isLoaded stays true until OnOpening or OnFailedToShow clears it; a second Show in
            // between is refused by Begin.
            ad.Show();
            return;
        }
        showWhenLoaded = true;
        Load();
    }

    public override void OnLoaded()
    {
        isLoaded = true;
        Report("Loaded");
        if (!showWhenLoaded) return;
        showWhenLoaded = false;
        // Posted first because this event runs on a network thread, while the timer and the show
        // belong on the main one.
        ThreadsBehavior.SyncTask(() => TimerBehavior.After(1000, ad.Show));
    }

    public override void OnFailedToLoad(string message)
    {
        Log.Info(ClassName + " [OnFailedToLoad] Load Ad Faild: " + message);
        isLoaded = false;
        Report("FailedToLoad");
        if (!showWhenLoaded) return;
        showWhenLoaded = false;
        Fail("Advert failed to load: " + message);
    }

    private void OnOpening()
    {
        // The advert is used up, so the next Show takes the loading path.
        isLoaded = false;
        Report("Showed");
    }

    private void OnFailedToShow(string message)
    {
        Log.Error(ClassName + " [OnFailedToShow] " + message);
        isLoaded = false;
        Report("FailedToShow");
        // Frees the pending slot; without it Begin would refuse later shows as busy.
        Fail("Advert failed to show: " + message);
    }

    private void OnEarnedReward()
    {
        Log.Info(ClassName + " [OnEarnedReward] Reward earned.");
        Report("EarnedReward");
        // Empties the pending slot, so the close that follows finds no request to fail.
        Succeed();
    }

    // Closing before the end pays nothing: the caller hears so.
    private void OnClosed(bool watched)
    {
        if (!watched) Fail(Main.ClosedEarlyReason);
    }
}
