using Engine.Diagnostics;

namespace Platform.Ads;

/// <summary>
/// The advert network on the desktop: it serves the game's own house adverts over the game's window.
/// Every load takes <see cref="HouseAdsSettings.LoadDelay"/> and fills by
/// <see cref="HouseAdsSettings.FillRate"/>; loaded, failed, opening, reward and closed events come on
/// the network's threads (<see cref="IHouseAdsScheduler"/>), never on the main thread, as the real
/// network's do. A full-screen advert shows once per load.
/// </summary>
public sealed class HouseAdsSdk
{
    public const string NoFillMessage = "No fill";
    public const string NoCreativeMessage = "No house advert of this kind";

    private readonly Lock gate = new();
    private readonly Random random;
    private bool initialized;

    public HouseAdsSdk(HouseAdsSettings settings, IHouseAdsScreen screen, IHouseAdsScheduler? scheduler = null)
    {
        Settings = settings;
        Screen = screen;
        Scheduler = scheduler ?? new PoolAdsScheduler();
        random = settings.Seed is { } seed ? new Random(seed) : new Random();
    }

    public HouseAdsSettings Settings { get; }

    public IHouseAdsScreen Screen { get; }

    public IHouseAdsScheduler Scheduler { get; }

    /// <summary>The house adverts of each kind, asked at every filled load; may be called on any thread.</summary>
    public Func<HouseAdFormat, HouseAdCreative?> Creatives { get; set; } = static _ => null;

    /// <summary>Starts the network; <paramref name="done"/> comes on a network thread with the adapters' states.</summary>
    public void Initialize(Action<IReadOnlyDictionary<string, string>> done)
    {
        Scheduler.After(TimeSpan.FromMilliseconds(100), () =>
        {
            lock (gate) initialized = true;
            done(new Dictionary<string, string> { ["HouseAds"] = "Ready" });
        });
    }

    public bool IsInitialized
    {
        get { lock (gate) return initialized; }
    }

    public BannerView CreateBanner(string unitId) => new(this, unitId);

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);

    public RewardedAd CreateRewarded(string unitId) => new(this, unitId);

    /// <summary>Loads a rewarded interstitial; <paramref name="done"/> gets the advert or an error text, on a network thread.</summary>
    public void LoadRewardedInterstitial(string unitId, Action<RewardedInterstitialAd?, string?> done) =>
        Fill(HouseAdFormat.RewardedInterstitial, unitId, (creative, error) => done(creative is null ? null : new RewardedInterstitialAd(this, unitId, creative), error));

    /// <summary>Draws a load's outcome after the load delay: a creative, or the reason there is none.</summary>
    internal void Fill(HouseAdFormat format, string unitId, Action<HouseAdCreative?, string?> done)
    {
        Scheduler.After(Settings.LoadDelay, () =>
        {
            if (!IsInitialized)
            {
                done(null, "The network is not started");
                return;
            }
            double draw;
            lock (gate) draw = random.NextDouble();
            if (draw >= Settings.FillRate)
            {
                Log.Info($"<HouseAdsSdk> {format} {unitId}: {NoFillMessage}");
                done(null, NoFillMessage);
                return;
            }
            var creative = Creatives(format);
            if (creative is null) done(null, NoCreativeMessage);
            else done(creative, null);
        });
    }

    /// <summary>Raises an event of an advert on a network thread.</summary>
    internal void Raise(Action? handler)
    {
        if (handler is not null) Scheduler.After(TimeSpan.Zero, handler);
    }

    internal void Raise<T>(Action<T>? handler, T value)
    {
        if (handler is not null) Scheduler.After(TimeSpan.Zero, () => handler(value));
    }
}

/// <summary>A banner strip at the bottom of the window.</summary>
public sealed class BannerView(HouseAdsSdk sdk, string unitId)
{
    private HouseAdCreative? creative;
    private volatile bool wantShown;
    private bool destroyed;

    public string UnitId { get; } = unitId;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;

    /// <summary>Loads a banner; once loaded it is on screen when <see cref="Show"/> came after the last <see cref="Hide"/>.</summary>
    public void Load()
    {
        sdk.Fill(HouseAdFormat.Banner, UnitId, (c, error) =>
        {
            if (destroyed) return;
            if (c is null)
            {
                sdk.Raise(FailedToLoad, error ?? HouseAdsSdk.NoFillMessage);
                return;
            }
            creative = c;
            if (wantShown) sdk.Screen.ShowBanner(c);
            sdk.Raise(Loaded);
        });
    }

    public void Show()
    {
        wantShown = true;
        if (creative is not null && !destroyed) sdk.Screen.ShowBanner(creative);
    }

    public void Hide()
    {
        wantShown = false;
        sdk.Screen.HideBanner();
    }

    public void Destroy()
    {
        destroyed = true;
        creative = null;
        sdk.Screen.HideBanner();
    }
}

/// <summary>A full-screen advert the player closes once its close button appears.</summary>
public sealed class InterstitialAd(HouseAdsSdk sdk, string unitId)
{
    private HouseAdCreative? loaded;

    public string UnitId { get; } = unitId;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public bool IsLoaded => loaded is not null;

    public void Load() => sdk.Fill(HouseAdFormat.Interstitial, UnitId, (c, error) =>
    {
        loaded = c;
        if (c is null) sdk.Raise(FailedToLoad, error ?? HouseAdsSdk.NoFillMessage);
        else sdk.Raise(Loaded);
    });

    /// <summary>Shows the loaded advert; without one nothing happens, as with the real network.</summary>
    public void Show()
    {
        var c = Interlocked.Exchange(ref loaded, null);
        if (c is null)
        {
            Log.Warning("<HouseAdsSdk> Interstitial " + UnitId + " shown before it loaded");
            return;
        }
        sdk.Raise(Opening);
        sdk.Screen.ShowFullScreen(HouseAdFormat.Interstitial, c, null, _ => sdk.Raise(Closed));
    }

    /// <summary>The player followed the advert's call to action (not offered by the house adverts).</summary>
    internal void Leave() => sdk.Raise(LeavingApplication);
}

/// <summary>A rewarded advert: it pays only when it has played to its end.</summary>
public sealed class RewardedAd(HouseAdsSdk sdk, string unitId)
{
    private HouseAdCreative? loaded;

    public string UnitId { get; } = unitId;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action<string>? FailedToShow;
    public event Action? EarnedReward;
    /// <summary>The advert closed; true when it had played to its end.</summary>
    public event Action<bool>? Closed;

    public bool IsLoaded => loaded is not null;

    public void Load() => sdk.Fill(HouseAdFormat.Rewarded, UnitId, (c, error) =>
    {
        loaded = c;
        if (c is null) sdk.Raise(FailedToLoad, error ?? HouseAdsSdk.NoFillMessage);
        else sdk.Raise(Loaded);
    });

    public void Show()
    {
        var c = Interlocked.Exchange(ref loaded, null);
        if (c is null)
        {
            sdk.Raise(FailedToShow, "The advert is not loaded");
            return;
        }
        sdk.Raise(Opening);
        sdk.Screen.ShowFullScreen(HouseAdFormat.Rewarded, c, () => sdk.Raise(EarnedReward), watched => sdk.Raise(Closed, watched));
    }
}

/// <summary>A rewarded interstitial: shown between plays, paying when watched to the end.</summary>
public sealed class RewardedInterstitialAd(HouseAdsSdk sdk, string unitId, HouseAdCreative creative)
{
    private int shown;

    public string UnitId { get; } = unitId;

    /// <summary>The advert closed; true when it had played to its end.</summary>
    public event Action<bool>? Closed;

    /// <summary>Shows the advert once; <paramref name="onReward"/> comes on a network thread when it has played to its end.</summary>
    public void Show(Action onReward)
    {
        if (Interlocked.Exchange(ref shown, 1) == 1)
        {
            Log.Warning("<HouseAdsSdk> Rewarded interstitial " + UnitId + " shown twice");
            return;
        }
        sdk.Screen.ShowFullScreen(HouseAdFormat.RewardedInterstitial, creative, () => sdk.Raise(onReward), watched => sdk.Raise(Closed, watched));
    }
}
