/*
 * Loads rewarded interstitials as separate objects, each held until it is shown once. Load's
 * callback stores the advert and calls OnLoaded, which starts the delayed show if a caller is
 * waiting. ShowLoaded takes the held advert, and its reward or its early close answers the pending
 * request.
 */
using DruviksModules.UniversalModule.Threads;
using DruviksModules.UniversalModule.Timer;
using Engine.Diagnostics;
using Platform.Ads;

namespace GoogleAdsConnector.Api;

/// <summary>Rewarded interstitials: loaded by id, paying when watched to the end; another loads 3000 ms after each show.</summary>
public sealed class InterstitialRewardedAds : BaseAds
{
    private readonly HouseAdsSdk sdk;
    private volatile RewardedInterstitialAd? held;
    private volatile bool showWhenLoaded;

    public readonly string id;

    public InterstitialRewardedAds(HouseAdsSdk sdk, string id)
    {
        this.sdk = sdk;
        this.id = id;
    }

    protected override string Kind => "InterstitialRewarded";

    internal override void Start() => Load();

    public override bool IsReady() => held is not null;

    public override void Load()
    {
        if (!CheckInitialized("Load")) return;
        Log.Info(ClassName + " [Load] Request.");
        sdk.LoadRewardedInterstitial(id, (ad, error) =>
        {
            if (ad is null)
            {
                Log.Info(ClassName + " [OnFailedToLoad] Load Ad Faild: " + error);
                // A missing error text becomes "", so a waiting caller gets "Advert failed to
                // load: " with nothing after it.
                OnFailedToLoad(error ?? "");
                return;
            }
            Log.Info(ClassName + " [Load] Loaded.");
            // Stored before OnLoaded, which raises isLoaded and may queue ShowLoaded; both lead to
            // code that reads this field.
            held = ad;
            OnLoaded();
        });
    }

    public override void Show(Action returnAction, Action<string>? onNotShown)
    {
        if (!Begin(returnAction, onNotShown)) return;
        if (isLoaded && held is not null)
        {
            ShowLoaded();
            return;
        }
        showWhenLoaded = true;
        Load();
    }

    private void ShowLoaded()
    {
        var ad = held;
        // The delayed route gets here 1000 ms after the load, so the advert is checked again and
        // its absence is answered instead of leaving the caller waiting.
        if (ad is null)
        {
            Fail("The advert is not loaded");
            return;
        }
        Log.Info(ClassName + " [Load] Show.");
        // Let go before showing, so the same advert object can't be taken for a second show.
        held = null;
        isLoaded = false;
        ad.Closed += watched =>
        {
            // A watched close answers nothing, as the reward callback below does that through
            // Succeed.
            if (!watched) Fail(Main.ClosedEarlyReason);
        };
        ad.Show(() =>
        {
            Report("EarnedReward");
            Succeed();
        });
        Report("Show");
        // Counted from the show, not from the close.
        TimerBehavior.After(3000, Load);
    }

    public override void OnLoaded()
    {
        isLoaded = true;
        Report("Loaded");
        if (!showWhenLoaded) return;
        showWhenLoaded = false;
        ThreadsBehavior.SyncTask(() => TimerBehavior.After(1000, ShowLoaded));
    }

    public override void OnFailedToLoad(string message)
    {
        isLoaded = false;
        Report("FailedToLoad");
        if (!showWhenLoaded) return;
        showWhenLoaded = false;
        Fail("Advert failed to load: " + message);
    }
}
