using DruviksModules.UniversalModule.Timer;
using GoogleAdsConnector.Api;
using Platform.Ads;

namespace GoogleAdsConnector;

/// <summary>
/// The one way the game shows adverts. Nothing happens until the advert network has started, 8 s
/// after the first scene at the earliest. Beyond <see cref="Show(AdsTypes, Action)"/> every
/// full-screen show can be given <c>onNotShown</c>, which runs (on the main thread, with a reason)
/// when no advert could be shown, it was refused, or it was closed before it paid; so a caller
/// always learns the outcome. A player who owns "remove_ads" gets no banner and no interstitial
/// kind; rewarded adverts, which the player asks for, still play. Main thread.
/// </summary>
public static class Main
{
    public const float DefaultStartDelayMs = 8000f;
    public const string NotReadyReason = "Adverts not ready";
    public const string RemovedReason = "Adverts removed";
    public const string ClosedEarlyReason = "Closed before the end";
    public const string BusyReason = "An advert is already on its way";
    public const string NotFullScreenReason = "Not a full-screen advert";

    public static readonly Dictionary<string, Mono.Counter> counters = [];

    /// <summary>The advert network; null where the install has none (every call then does nothing).</summary>
    public static HouseAdsSdk? Sdk { get; set; }

    /// <summary>How long after the first scene the network starts; the end-to-end tests shorten it.</summary>
    public static float StartDelayMs { get; set; } = DefaultStartDelayMs;

    /// <summary>The clock of the banner's hide delay; tests put a fake one here.</summary>
    public static Func<DateTime> Now { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Whether the player bought the adverts away.</summary>
    public static bool AdvertsRemoved => AdvertisingSystem.AdsMain.InterstitialDisabled;

    private static bool initStarted;

    /// <summary>After the first scene: the network starts 8000 ms later.</summary>
    public static void Init()
    {
        if (initStarted) return;
        initStarted = true;
        // A pool timer needs a positive interval.
        TimerBehavior.After(Math.Max(1f, StartDelayMs), static () => Initializator.Create());
    }

    public static bool IsReady(AdsTypes type) => Initializator.GetConnector(type)?.IsReady() ?? false;

    public static void Load(AdsTypes type) => Initializator.GetConnector(type)?.Load();

    /// <summary>Shows the banner; the other kinds do nothing here.</summary>
    public static void Show(AdsTypes type)
    {
        if (type == AdsTypes.Banner && AdvertsRemoved) return;
        Initializator.GetConnector(type)?.Show();
    }

    /// <summary>
    /// A full-screen advert: <paramref name="callback"/> runs when an interstitial closes, or when a
    /// rewarded kind has paid; nothing for the banner.
    /// </summary>
    public static void Show(AdsTypes type, Action callback) => Show(type, callback, null);

    public static void Show(AdsTypes type, Action callback, Action<string>? onNotShown)
    {
        if (type == AdsTypes.Banner)
        {
            onNotShown?.Invoke(NotFullScreenReason);
            return;
        }
        if (type != AdsTypes.Rewarded && AdvertsRemoved)
        {
            onNotShown?.Invoke(RemovedReason);
            return;
        }
        if (Initializator.GetConnector(type) is not { } connector)
        {
            onNotShown?.Invoke(NotReadyReason);
            return;
        }
        connector.Show(callback, onNotShown);
    }

    public static void Hide() => Initializator.GetConnector(AdsTypes.Banner)?.Hide();

    /// <summary>Registers a counter under its id; a later counter of the same id takes the entry over.</summary>
    public static void AddCounter(Mono.Counter counter)
    {
        if (string.IsNullOrEmpty(counter.Id)) return;
        counters[counter.Id] = counter;
    }

    /// <summary>Removes the counter's entry, only while the entry is this counter.</summary>
    public static void RemoveCounter(Mono.Counter counter)
    {
        if (string.IsNullOrEmpty(counter.Id)) return;
        if (counters.TryGetValue(counter.Id, out var held) && ReferenceEquals(held, counter)) counters.Remove(counter.Id);
    }

    public static Mono.Counter? FindCounter(string id) => counters.TryGetValue(id, out var c) ? c : null;

    internal static void ResetForTests()
    {
        counters.Clear();
        initStarted = false;
        Sdk = null;
        Now = static () => DateTime.UtcNow;
        StartDelayMs = DefaultStartDelayMs;
        Initializator.ResetForTests();
        HouseAdverts.ResetForTests();
        Scriptables.Parameters.ResetForTests();
    }
}
