/*
 * Keeps one interstitial object loaded ahead of need and reuses it for each show. Show first
 * claims the pending slot through Begin, then shows the loaded advert or starts a load and leaves
 * showWhenLoaded for OnLoaded to act on. The slot is freed by OnClosed, or by OnFailedToLoad when
 * a show was waiting, and the next Show is accepted after that.
 */
using AdvertisingSystem;
using DruviksModules.UniversalModule.Threads;
using DruviksModules.UniversalModule.Timer;
using Engine.Diagnostics;
using Platform.Ads;

namespace GoogleAdsConnector.Api;

/// <summary>Full-screen adverts between plays: the callback runs when the player closes one; another loads 3000 ms after each show.</summary>
public sealed class InterstitialAds : BaseAds
{
    private readonly InterstitialAd ad;
    private volatile bool showWhenLoaded;

    public InterstitialAds(HouseAdsSdk sdk, string id)
    {
        ad = sdk.CreateInterstitial(id);
        ad.Loaded += OnLoaded;
        ad.FailedToLoad += OnFailedToLoad;
        ad.Opening += OnOpening;
        ad.Closed += OnClosed;
        ad.LeavingApplication += static () => { };
    }

    protected override string Kind => "Interstitial";

    internal override void Start() => Load();

    public override bool IsReady() => isLoaded;

    public override void Load()
    {
        if (!CheckInitialized("Load")) return;
        isLoaded = false;
        ad.Load();
    }

    public override void Show(Action returnAction, Action<string>? onNotShown)
    {
        // On false Begin has already told the caller why, so there is nothing more to answer.
        if (!Begin(returnAction, onNotShown)) return;
        if (isLoaded)
        {
            ShowLoaded();
            return;
        }
        // Set before Load, since the loaded event can come on another thread before Load returns.
        showWhenLoaded = true;
        Load();
    }

    private void ShowLoaded()
    {
        ad.Show();
        // Cleared without waiting for OnOpening, so IsReady is false straight after the call.
        isLoaded = false;
        TimerBehavior.After(3000, Load);
    }

    public override void OnLoaded()
    {
        isLoaded = true;
        Report("Loaded");
        ThreadsBehavior.SyncTask(static () => AdsMain.OnInterstitialLoaded(true, ""));
        if (!showWhenLoaded) return;
        // Cleared so the automatic reload after this show doesn't put up an advert nobody asked
        // for.
        showWhenLoaded = false;
        ThreadsBehavior.SyncTask(ShowLoaded);
    }

    public override void OnFailedToLoad(string message)
    {
        Log.Info(ClassName + " [OnFailedToLoad] Load Ad Faild: " + message);
        isLoaded = false;
        Report("OnFailedToLoad");
        ThreadsBehavior.SyncTask(() => AdsMain.OnInterstitialLoaded(false, message));
        // A failed automatic reload has no caller waiting, so AdsMain alone hears of it.
        if (!showWhenLoaded) return;
        showWhenLoaded = false;
        Fail("Advert failed to load: " + message);
    }

    private void OnOpening()
    {
        isLoaded = false;
        Report("Showed");
    }

    private void OnClosed()
    {
        Succeed();
        ThreadsBehavior.SyncTask(AdsMain.OnInterstitialClosed);
    }
}
