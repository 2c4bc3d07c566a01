/*
 * Keeps process-wide advert state in static fields and passes show requests to the ads connector.
 * An interstitial goes round a cycle: OnInterstitialLoaded marks it ready, InGameAdsController
 * checks that mark before calling ShowInterstitial, and OnInterstitialClosed clears the mark and
 * runs the waiting callback. Only one callback can wait at a time, in NextInterstitialClosedDel.
 * Owning the "remove_ads" item turns off banners and interstitials here, while ShowRewarded does
 * not check it.
 */
using AppMetricaStratum;
using CustomDebugger;
using Customization;
using GlobalEventSystem;
using GoogleAdsConnector;

namespace AdvertisingSystem;

/// <summary>
/// The advert flags of the economy's rules. The interstitial's state follows the ads connector's
/// load results; showing goes through the connector. Main thread.
/// </summary>
public static class AdsMain
{
    public const string RemoveAdsItem = "remove_ads";
    public const string InterstitialClosedEvent = "Analytics.InterstitialClosed";

    public delegate void OnIntClosed();

    public static OnIntClosed? NextInterstitialClosedDel;
    public static AdStates RewardedStates = AdStates.AdNotLoaded;
    public static AdStates InterstitialStates = AdStates.AdNotLoaded;
    public static AdStates BannerStates = AdStates.AdNotLoaded;
    public static bool BannerPreparingForShow;
    public static bool _BannerShowed;
    /// <summary>
    /// BanerAd writes this whenever a banner area is disabled: true for the duringIntersistal type,
    /// false otherwise.
    /// </summary>
    public static bool RefreshBanerOnIntersistal;
    public static bool banerDestroyedFinal;
    private static bool bannerShowAllowed = true;

    /// <summary>The player bought the adverts away.</summary>
    public static bool InterstitialDisabled => CustomizationMain.ItemExist(RemoveAdsItem);

    public static bool BannerShowed
    {
        get => _BannerShowed;
        set => _BannerShowed = value;
    }

    /// <summary>
    /// InGameAdsController clears this when an offer group takes a break slot and sets it again on
    /// the next check that finds no break due.
    /// </summary>
    public static bool BannerShowAllowed
    {
        get => bannerShowAllowed;
        set => bannerShowAllowed = value;
    }

    public static void Initialize() => Debugger.Log("<AdsMain> [Initialize] Start Initialization.");

    public static void Initialized() => Debugger.Log("<AdsMain> [Initialized] Advertesment platfrom is ready to be used.");

    /// <summary>
    /// The result text is read only on failure, where it goes to the error log.
    /// </summary>
    public static void OnInterstitialLoaded(bool status, string result)
    {
        if (status)
        {
            Debugger.Log("<AdsMain> [OnInterstitialLoaded]");
            InterstitialStates = AdStates.AdIsReady;
            am_Stratum.Event("ADS", "Interstitial", "Loaded");
            return;
        }
        Debugger.Error("<AdsMain> [OnInterstitialLoaded] " + result);
        InterstitialStates = AdStates.AdNotLoaded;
        am_Stratum.Event("ADS", "Interstitial", "LoadError");
    }

    public static void OnRewardedLoaded(bool status, string result)
    {
        if (status)
        {
            Debugger.Log("<AdsMain> [OnRewardedLoaded]");
            RewardedStates = AdStates.AdIsReady;
            am_Stratum.Event("ADS", "Rewarded", "Loaded");
            return;
        }
        Debugger.Error("<AdsMain> [OnRewardedLoaded] " + result);
        RewardedStates = AdStates.AdNotLoaded;
        am_Stratum.Event("ADS", "Rewarded", "LoadError");
    }

    public static void OnInterstitialClosed()
    {
        Debugger.Log("<AdsMain> [OnInterstitialClosed]");
        ges_Main.Call(InterstitialClosedEvent, []);
        // The mark is cleared before the callback runs, so a callback that asks for another break
        // sees no ready interstitial until a new load is reported.
        InterstitialStates = AdStates.AdNotLoaded;
        if (NextInterstitialClosedDel is { } del)
        {
            // Emptying the field before the call lets the callback show another interstitial and
            // store its own follow-up; clearing it afterwards would erase that one.
            NextInterstitialClosedDel = null;
            del();
        }
    }

    // The connector loads by itself; these stay for the callers that ask.
    public static void RequestInterstitial() { }
    public static void RequestBanner(bool showAfterLoad) { }
    public static void RequestRewarded() { }
    public static void OnBannerLoaded(bool status, string result) { }
    public static void BannerDestroy(bool loadAgain, bool force) { }
    public static void RefreshBaner() { }

    /// <summary>The banner through the connector; false when banners are off.</summary>
    public static bool ShowBanner()
    {
        if (InterstitialDisabled || !BannerShowAllowed) return false;
        Main.Show(AdsTypes.Banner);
        return true;
    }

    /// <summary>An interstitial through the connector, when one is loaded; <paramref name="del"/> runs once it closes.</summary>
    public static bool ShowInterstitial(OnIntClosed? del)
    {
        // On false, del is neither stored nor run, so the caller has to carry on by itself.
        if (InterstitialDisabled || !Main.IsReady(AdsTypes.Interstitial)) return false;
        // This replaces any callback still waiting, even with null. It comes before Show because
        // both the close handler and the failure handler below read the field.
        NextInterstitialClosedDel = del;
        Main.Show(AdsTypes.Interstitial, static () => { }, reason =>
        {
            // Not shown after all: the break is over at once.
            Debugger.Log("<AdsMain> [ShowInterstitial] " + reason);
            // The comparison leaves a callback alone if a later call has stored a different one
            // meanwhile. With a null del nothing is pending and nothing runs.
            if (NextInterstitialClosedDel is { } pending && pending == del)
            {
                NextInterstitialClosedDel = null;
                pending();
            }
        });
        return true;
    }

    /// <summary>A rewarded advert through the connector; <paramref name="result"/> learns whether it paid.</summary>
    public static bool ShowRewarded(Action<bool>? result)
    {
        // The return value is true even if the advert then fails; only the callback tells the
        // outcome, true from the first handler and false from the second.
        Main.Show(AdsTypes.Rewarded, () => result?.Invoke(true), _ => result?.Invoke(false));
        return true;
    }

    internal static void ResetForTests()
    {
        NextInterstitialClosedDel = null;
        RewardedStates = InterstitialStates = BannerStates = AdStates.AdNotLoaded;
        BannerPreparingForShow = _BannerShowed = RefreshBanerOnIntersistal = banerDestroyedFinal = false;
        bannerShowAllowed = true;
    }
}
