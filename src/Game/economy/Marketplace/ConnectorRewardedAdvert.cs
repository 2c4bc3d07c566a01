using GoogleAdsConnector;

namespace Marketplace;

/// <summary>The shop's rewarded advert played by the ads connector: paid only when watched to the end.</summary>
public sealed class ConnectorRewardedAdvert : IRewardedAdvert
{
    public void Show(Action onRewarded, Action<string?> onNotShown) => Main.Show(AdsTypes.Rewarded, onRewarded, reason =>
    {
        CustomDebugger.Debugger.Log("<ConnectorRewardedAdvert> [Show] No reward: " + reason);
        onNotShown(reason);
    });
}
