/*
 * Brings the advert network up and holds the table of connectors, one per advert kind. Create runs
 * once, prepares the house adverts and starts the network; the network's answer is posted to the
 * main thread as Initialized, which records the status and builds a connector for each kind in the
 * settings. GetConnector is the way in afterwards: it returns the held connector or tries to make
 * the missing one. Until the status is recorded no connector can be made, so callers must accept
 * null.
 */
using CustomDebugger;
using DruviksModules.UniversalModule.Threads;
using GoogleAdsConnector.Scriptables;
using Platform.Ads;

namespace GoogleAdsConnector.Api;

/// <summary>Starts the advert network and makes one connector per kind the settings asset lists.</summary>
public class Initializator
{
    /// <summary>
    /// Serves as the "already created" mark for Create; no other state hangs on it.
    /// </summary>
    private static Initializator? instance;
    private static IReadOnlyDictionary<string, string>? status;

    public static readonly Dictionary<AdsTypes, BaseAds> apiConnectors = [];

    /// <summary>The mediation extras: the placement of each full-screen and banner kind.</summary>
    public static Dictionary<string, string>? mediationExtras;

    /// <summary>
    /// Any answer from the network counts, even an empty dictionary; the entries themselves aren't
    /// examined here.
    /// </summary>
    public static bool IsInitialized => status is not null;

    /// <summary>The network the connectors talk to.</summary>
    internal static HouseAdsSdk? Sdk => Main.Sdk;

    /// <summary>Made once, by the start timer: starts the network; its answer comes back on the main thread.</summary>
    public static void Create()
    {
        if (instance is not null) return;
        // Set before the network is looked up, so on an install without one a second Create also
        // returns at once.
        instance = new Initializator();
        if (Sdk is not { } sdk)
        {
            Debugger.Log("<GoogleAdsConnector.Api.Initializator> [Initializator] No advert network on this install");
            return;
        }
        // Built before the network starts, because HouseAdverts.Creative gives null while its list
        // is empty.
        HouseAdverts.Build();
        sdk.Initialize(s => ThreadsBehavior.SyncTask(() => Initialized(s)));
    }

    public static void Initialized(IReadOnlyDictionary<string, string> initStatus)
    {
        // Must come before the loop: CreatConnector refuses to work, and each connector's Load
        // returns early, while the status is null.
        status = initStatus;
        mediationExtras = new Dictionary<string, string>
        {
            ["interstitialPlacement"] = "INTERSTITIAL-0000001",
            ["rewardedPlacement"] = "REWARDED-0000002",
            ["bannerPlacement"] = "BANNER-0000003",
        };
        foreach (var entry in Parameters.Instance?.ADS ?? [])
        {
            // A kind listed twice keeps its first connector; the rest of the list still gets theirs.
            if (apiConnectors.ContainsKey(entry.Type))
            {
                Debugger.Error("<GoogleAdsConnector.Api.Initializator> [Initialized] " + entry.Type + " is listed twice; the second entry is skipped");
                continue;
            }
            CreatConnector(entry.Type, entry);
        }
        Debugger.Log("<GoogleAdsConnector.Api.Initializator> [Initialized]");
    }

    public static BaseAds? CreatConnector(AdsTypes type, AdsEntityClass? typeData)
    {
        if (!IsInitialized || Sdk is not { } sdk)
        {
            Debugger.Error("<GoogleAdsConnector.Api.Initializator> [CreatConnector] Not Initialized");
            return null;
        }
        // Without an entry from the caller, the first one of this kind in the settings is used; a
        // kind that isn't listed gives null.
        typeData ??= Parameters.Instance?.ADS.FirstOrDefault(e => e.Type == type);
        if (typeData is null) return null;
        // Every platform other than Android takes the IOSID.
        var id = OperatingSystem.IsAndroid() ? typeData.AndroidID : typeData.IOSID;
        BaseAds? connector = type switch
        {
            AdsTypes.Banner => new BannerAds(sdk, id),
            AdsTypes.Interstitial => new InterstitialAds(sdk, id),
            AdsTypes.Rewarded => new RewardedAds(sdk, id),
            AdsTypes.InterstitialRewarded => new InterstitialRewardedAds(sdk, id),
            _ => null,
        };
        if (connector is null)
        {
            Debugger.Error("<GoogleAdsConnector.Api.Initializator> [CreatConnector] Can't find case for ads type: " + type);
            return null;
        }
        // Stored before Start, so a lookup made while the first load runs finds this connector. An
        // entry already held for the kind is replaced.
        apiConnectors[type] = connector;
        Debugger.Log("<GoogleAdsConnector.Api.Initializator> [CreatConnector] " + type + " Connector created");
        connector.Start();
        return connector;
    }

    public static BaseAds? GetConnector(AdsTypes type)
    {
        if (apiConnectors.TryGetValue(type, out var c)) return c;
        Debugger.Log("<GoogleAdsConnector.Api.Initializator> [GetConnector] Can't find connector for ads type: " + type);
        // Nothing is remembered about a failed attempt, so each later call for the kind tries
        // again.
        return CreatConnector(type, null);
    }

    /// <summary>The request every load carries: the mediation extras when they exist.</summary>
    public static IReadOnlyDictionary<string, string> BuildRequest() => mediationExtras ?? new Dictionary<string, string>();

    internal static void ResetForTests()
    {
        instance = null;
        status = null;
        mediationExtras = null;
        apiConnectors.Clear();
    }
}
