using Engine.Assets;
using Engine.Mathematics;

namespace Platform.Ads;

/// <summary>The kinds of advert the network serves.</summary>
public enum HouseAdFormat
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
    RewardedInterstitial = 3,
}

/// <summary>
/// One house advert: what it promotes, in the advertiser's words and colour, with an optional
/// picture. The game hands these to the network; the network picks one per filled load.
/// </summary>
public sealed record HouseAdCreative(string Title, string Line, string CallToAction, Color Accent, Sprite? Picture = null);

/// <summary>The fonts and panel sprite the overlay draws with; any may be missing (the engine's default font, plain rectangles).</summary>
public sealed record HouseAdsLook(Font? TitleFont = null, Font? BodyFont = null, Sprite? Panel = null);
