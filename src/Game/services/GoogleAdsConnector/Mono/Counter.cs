using CustomDebugger;
using Engine.Content;
using Engine.Objects;
using Engine.Storage;
using Engine.UI;
using RemoteSettingsStr;

namespace GoogleAdsConnector.Mono;

/// <summary>
/// Counts calls towards an advert: each enabling of its object, or each <see cref="CallEvent"/>.
/// At the limit it raises <see cref="LimitReached"/> and shows the advert (by itself, or when content
/// calls <see cref="ShowADS"/>); <see cref="ReturnableAction"/> is how the game goes on afterwards.
/// When no advert could be shown the game goes on all the same; a rewarded advert closed before its
/// end is the one case that does not go on (nothing was earned). The count can be kept across runs.
/// </summary>
public class Counter : Behaviour
{
    public const string PrefsPrefix = "AdsCounter_";

    public enum ReactionTypes
    {
        OnEnable = 0,
        Event = 1,
    }

    public enum ShowingTypes
    {
        Immediately = 0,
        Event = 1,
    }

    public bool disabled;
    public string Id = "";
    public AdsTypes ADType = AdsTypes.InterstitialRewarded;
    public ReactionTypes ReactionType;
    public ShowingTypes ShowingType;
    public bool SaveCalls;
    public string RemoteCallsCount = "";
    [SerializeField] private int _callsNumber;
    [SerializeField] private int _currentCalls;
    public SceneEvent LimitReached = new();
    public SceneEvent ReturnableAction = new();
    public string TextFormat = "{0} Attempts Left!";
    public List<Text> TextFields = [];

    public int CallsNumber
    {
        get => _callsNumber;
        set => _callsNumber = value;
    }

    public int CurrentCalls
    {
        get => _currentCalls;
        set => _currentCalls = value;
    }

    private string PrefsKey => PrefsPrefix + Id;

    public void CallEvent()
    {
        if (disabled || CallsNumber < 0) return;
        if (CurrentCalls + 1 == CallsNumber)
        {
            LimitReached.Invoke();
            CurrentCalls++;
            SaveCount();
        }
        else if (CurrentCalls + 1 < CallsNumber)
        {
            CurrentCalls++;
            SaveCount();
            RefreshTexts();
        }
        else if (ShowingType == ShowingTypes.Immediately)
        {
            ShowADS();
        }
    }

    public bool ShowADS()
    {
        if (CurrentCalls < CallsNumber) return false;
        switch (ADType)
        {
            case AdsTypes.Banner:
                Main.Show(AdsTypes.Banner);
                ReturnableEvent();
                break;
            case AdsTypes.Rewarded:
                Main.Show(AdsTypes.Rewarded, ReturnableEvent, GoOnUnlessClosedEarly);
                break;
            case AdsTypes.InterstitialRewarded:
                if (Main.IsReady(AdsTypes.InterstitialRewarded)) Main.Show(AdsTypes.InterstitialRewarded, ReturnableEvent, GoOnUnlessClosedEarly);
                else if (Main.IsReady(AdsTypes.Interstitial)) Main.Show(AdsTypes.Interstitial, ReturnableEvent, GoOnUnlessClosedEarly);
                else
                {
                    Main.Load(AdsTypes.InterstitialRewarded);
                    Main.Load(AdsTypes.Interstitial);
                    ReturnableEvent();
                    return true;
                }
                break;
            case AdsTypes.Interstitial:
                Main.Show(AdsTypes.Interstitial, ReturnableEvent, GoOnUnlessClosedEarly);
                break;
            default:
                Debugger.Error("<GoogleAdsConnector.Api.Counter> [ShowADS] Can't find case for ads type: " + ADType);
                return true;
        }
        CurrentCalls = 0;
        SaveCount();
        RefreshTexts();
        return true;
    }

    public void ShowADSEvent()
    {
        CurrentCalls = CallsNumber;
        ShowADS();
    }

    public void ReturnableEvent() => ReturnableAction.Invoke();

    public void Disable()
    {
        disabled = true;
        foreach (var t in TextFields)
            if (t.Exists()) t.GameObject.SetActive(false);
    }

    public void ResetCalls()
    {
        CurrentCalls = 0;
        SaveCount();
        RefreshTexts();
        ReturnableAction.Invoke();
    }

    protected override void Awake()
    {
        Main.AddCounter(this);
        if (SaveCalls && Preferences.HasKey(PrefsKey)) CurrentCalls = Preferences.GetInt(PrefsKey);
        if (!string.IsNullOrEmpty(RemoteCallsCount)) CallsNumber = rms_Main.GetInt(RemoteCallsCount);
        RefreshTexts();
    }

    protected override void OnEnable()
    {
        if (ReactionType != ReactionTypes.OnEnable || disabled || CallsNumber < 0) return;
        CurrentCalls++;
        SaveCount();
        RefreshTexts();
        if (CurrentCalls < CallsNumber) return;
        LimitReached.Invoke();
        if (ShowingType == ShowingTypes.Immediately) ShowADS();
    }

    protected override void OnDestroy() => Main.RemoveCounter(this);

    // No advert came (not ready, no fill, removed): the game goes on. A rewarded advert the player
    // closed before its end earned nothing, so that one does not.
    private void GoOnUnlessClosedEarly(string reason)
    {
        Debugger.Log("<GoogleAdsConnector.Api.Counter> [ShowADS] " + Id + ": no advert (" + reason + ")");
        if (reason != Main.ClosedEarlyReason && !IsDestroyed) ReturnableEvent();
    }

    private void SaveCount()
    {
        if (SaveCalls) Preferences.SetInt(PrefsKey, CurrentCalls);
    }

    private void RefreshTexts()
    {
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, TextFormat, CallsNumber - CurrentCalls);
        foreach (var t in TextFields)
            if (t.Exists()) t.Value = text;
    }
}
