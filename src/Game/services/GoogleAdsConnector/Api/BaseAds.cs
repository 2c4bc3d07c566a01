using AppMetricaStratum;
using DruviksModules.UniversalModule.Threads;
using Engine.Diagnostics;

namespace GoogleAdsConnector.Api;

/// <summary>
/// One advert kind driven through the network. The network's events come on its own threads: they
/// only set the flags and queue analytics there; whatever reaches the game is posted to the main
/// thread. One full-screen show is asked at a time: a show asked while another is on its way is
/// refused with a reason, so each caller hears of its own advert only.
/// </summary>
public abstract class BaseAds
{
    private volatile bool loaded;
    private ShowRequest? pending;

    public virtual bool isLoaded
    {
        get => loaded;
        set => loaded = value;
    }

    public bool IsLoaded => isLoaded;

    /// <summary>The kind's name in analytics and log lines.</summary>
    protected abstract string Kind { get; }

    protected string ClassName => "<GoogleAdsConnector.Api." + GetType().Name + ">";

    public virtual bool IsReady() => false;

    public virtual void Show() { }

    public void Show(Action returnAction) => Show(returnAction, null);

    /// <summary>A full-screen show; the base shows nothing.</summary>
    public virtual void Show(Action returnAction, Action<string>? onNotShown) => onNotShown?.Invoke(Main.NotFullScreenReason);

    public virtual void Load() { }

    public virtual void Hide() { }

    public virtual void Destroy() { }

    /// <summary>The network's loaded event (network thread).</summary>
    public virtual void OnLoaded() { }

    /// <summary>The network's failed-to-load event (network thread).</summary>
    public virtual void OnFailedToLoad(string message) { }

    /// <summary>Run once the connector is registered: the full-screen kinds start loading.</summary>
    internal virtual void Start() { }

    protected bool CheckInitialized(string method)
    {
        if (Initializator.IsInitialized) return true;
        Log.Info(ClassName + " [" + method + "] Ads Not Initialized.");
        return false;
    }

    protected void Report(string outcome) => am_Stratum.Event("GoogleADS", Kind, outcome);

    /// <summary>The show being answered, while one is on its way or on screen.</summary>
    protected ShowRequest? Pending => pending;

    /// <summary>Starts answering a show; false (and the caller told) when another one is on its way.</summary>
    protected bool Begin(Action onShown, Action<string>? onNotShown)
    {
        if (pending is { Answered: false })
        {
            Log.Warning(ClassName + " [Show] " + Main.BusyReason);
            onNotShown?.Invoke(Main.BusyReason);
            return false;
        }
        pending = new ShowRequest(onShown, onNotShown);
        return true;
    }

    /// <summary>The pending show paid or closed as it should: its callback, on the main thread.</summary>
    protected void Succeed() => Interlocked.Exchange(ref pending, null)?.Answer(null);

    /// <summary>The pending show failed: its caller is told why, on the main thread.</summary>
    protected void Fail(string reason) => Interlocked.Exchange(ref pending, null)?.Answer(reason);

    /// <summary>One caller's show; answered once, on the main thread.</summary>
    protected sealed class ShowRequest(Action onShown, Action<string>? onNotShown)
    {
        private int answered;

        public bool Answered => Volatile.Read(ref answered) == 1;

        public void Answer(string? failure)
        {
            if (Interlocked.Exchange(ref answered, 1) == 1) return;
            if (failure is null) ThreadsBehavior.SyncTask(onShown);
            else if (onNotShown is not null) ThreadsBehavior.SyncTask(() => onNotShown(failure));
        }
    }
}
