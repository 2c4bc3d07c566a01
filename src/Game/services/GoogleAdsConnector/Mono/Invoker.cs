using CustomDebugger;
using Engine.Content;
using Engine.Objects;

namespace GoogleAdsConnector.Mono;

/// <summary>Shows an advert of one kind whenever content calls <see cref="Invoke"/>; the game goes on through <see cref="ReturnableAction"/>.</summary>
public class Invoker : Behaviour
{
    public bool disabled;
    public AdsTypes ADType;
    public SceneEvent ReturnableAction = new();

    public void Invoke()
    {
        if (disabled) return;
        switch (ADType)
        {
            case AdsTypes.Banner:
                Main.Show(AdsTypes.Banner);
                ReturnableEvent();
                break;
            case AdsTypes.Interstitial:
            case AdsTypes.Rewarded:
            case AdsTypes.InterstitialRewarded:
                Main.Show(ADType, ReturnableEvent, reason =>
                {
                    // No advert came: the game goes on; a rewarded one closed early earned nothing.
                    Debugger.Log("<GoogleAdsConnector.Api.Invoker> [Invoke] no advert (" + reason + ")");
                    if (reason != Main.ClosedEarlyReason && !IsDestroyed) ReturnableEvent();
                });
                break;
            default:
                Debugger.Error("<GoogleAdsConnector.Api.Invoker> [Invoke] Can't find case for ads type: " + ADType);
                break;
        }
    }

    public void ReturnableEvent() => ReturnableAction.Invoke();

    public void Hide()
    {
        if (ADType == AdsTypes.Banner) Main.Hide();
        else Debugger.Log("<GoogleAdsConnector.Api.Invoker> [Hide] Not supported for this ad type: " + ADType);
    }

    public void Disable()
    {
        disabled = true;
        Hide();
    }

    // A banner belongs to the scene that showed it: it goes when the scene goes.
    protected override void OnDestroy()
    {
        if (ADType == AdsTypes.Banner) Main.Hide();
    }
}
