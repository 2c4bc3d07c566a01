namespace GoogleAdsConnector;

/// <summary>The advert kinds, stored in content by number.</summary>
public enum AdsTypes : byte
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
    InterstitialRewarded = 3,
}
