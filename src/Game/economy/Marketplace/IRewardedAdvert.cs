namespace Marketplace;

/// <summary>
/// A rewarded advert as the shop pays with it. <c>onRewarded</c> runs on the main thread once the
/// player has earned the reward; <c>onNotShown</c> runs, with a reason, when no advert could be
/// shown or it was left early. Exactly one of the two runs per call, or neither if the advert is
/// still open when the process ends.
/// </summary>
public interface IRewardedAdvert
{
    void Show(Action onRewarded, Action<string?> onNotShown);
}

/// <summary>The stand-in while no ads connector is installed: never an advert, so nothing is granted for free.</summary>
public sealed class UnavailableRewardedAdvert : IRewardedAdvert
{
    public void Show(Action onRewarded, Action<string?> onNotShown) => onNotShown(MarketplaceMain.NotAvailableReason);
}
