using DruviksModules.UniversalModule.Timer;
using Engine.Mathematics;
using GameTests.Economy;
using GoogleAdsConnector;
using GoogleAdsConnector.Scriptables;
using Platform.Ads;

namespace GameTests.Adverts;

/// <summary>
/// The ads connector over the house advert network on a fake clock, with a screen the test watches
/// or closes, on top of the shop's economy (in-memory save, server clock).
/// </summary>
public abstract class AdvertTest : ShopTest
{
    protected AdvertTest() : this(AllKinds()) { }

    protected AdvertTest(List<AdsEntityClass> kinds)
    {
        TimerBehavior.Init();
        TimerBehavior.TimerFactory = AdClock.Timer;
        AddAsset(Parameters.AssetPath, new Parameters { ads = kinds });
        Main.Sdk = new HouseAdsSdk(AdSettings, Screen, AdClock) { Creatives = static _ => new HouseAdCreative("MEADOW", "A beginner map.", "Play it", Color.White) };
        Main.Now = () => AdClock.Now;
    }

    protected AdvertClock AdClock { get; } = new();

    protected FakeAdsScreen Screen { get; } = new();

    protected HouseAdsSettings AdSettings { get; } = new() { LoadDelay = TimeSpan.FromMilliseconds(1000), Seed = 7 };

    protected List<string> Outcomes { get; } = [];

    protected static List<AdsEntityClass> AllKinds() =>
        [.. Enum.GetValues<AdsTypes>().Select(t => new AdsEntityClass { Type = t, AndroidID = "a-" + t, IOSID = "o-" + t })];

    /// <summary>The remote settings hold exactly these values.</summary>
    protected void Remote(params (string Key, string Value)[] values)
    {
        AddAsset(RemoteSettingsStr.rms_Parameters.AssetPath, new RemoteSettingsStr.rms_Parameters { Storage = RemoteSettingsStr.rms_Parameters.Storages.SelfStorage });
        RemoteSettingsStr.rms_Main.ResetForTests();
        ((RemoteSettingsStr.Storages.rms_SelfStorage)RemoteSettingsStr.rms_Main.StorageObject).ReplaceAll(values.Select(v => KeyValuePair.Create(v.Key, v.Value)));
    }

    /// <summary>The first scene has loaded and 8 s passed: the network starts and its connectors load.</summary>
    protected void StartNetwork()
    {
        Main.Init();
        Pass(8000);
        Pass(150);
    }

    /// <summary>Fake time passes in 50 ms steps, with a frame after each, so main-thread work keeps up.</summary>
    protected void Pass(double ms)
    {
        for (var left = ms; left > 0; left -= 50)
        {
            AdClock.Advance(Math.Min(50, left));
            Host.RunFrames(1);
        }
    }

    /// <summary>Shows an advert whose outcome lands in <see cref="Outcomes"/>: "done", or "not shown: " + the reason.</summary>
    protected void ShowFullScreen(AdsTypes type) =>
        Main.Show(type, () => Outcomes.Add("done"), reason => Outcomes.Add("not shown: " + reason));
}
