using System.Globalization;
using CustomDebugger;
using Engine.Objects;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Marketplace;
using RemoteSettingsStr;

namespace AdvertisingSystem;

/// <summary>
/// The advert rules of a map: after enough deaths a break is due, every fifth break slot an offer
/// group instead of an interstitial; breaks shown are counted across runs ("ShownAds") and switch
/// the discount badges on past a threshold; advert notices hide once the player owns "remove_ads".
/// A due break that shows nothing still moves the rotation on (in memory), so the offer slot comes
/// round again. Main thread.
/// </summary>
public class InGameAdsController : Behaviour, IMarketplaceCalbacks
{
    public const string ShownAdsKey = "ShownAds";
    public const int DefaultDeathsForAd = 9;
    public const int OfferEvery = 5;

    private static InGameAdsController? _instance;

    public int deathCount;
    public List<DiscountUI> discounts = [];
    public List<GameObject> addsInfos = [];
    public Text? nextAdInfo;
    public int shownAdds;

    public static int DeathsForAd => rms_Main.Exist("ads_DeathsForAd") ? rms_Main.GetInt("ads_DeathsForAd") : DefaultDeathsForAd;

    public static int AdsAmmountBeforeDiscount => rms_Main.Exist("ads_AmmountBeforeDiscount") ? rms_Main.GetInt("ads_AmmountBeforeDiscount") : int.MaxValue;

    public static InGameAdsController? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = Finder.First<InGameAdsController>();
            return _instance;
        }
    }

    /// <summary>Counts one death and refreshes the attempts text; nothing without a controller in the scene.</summary>
    public static void UpdateDeath()
    {
        if (Instance is not { } c)
        {
            Debugger.Log("<InGameAdsController> [UpdateDeath] No controller in the scene");
            return;
        }
        c.deathCount++;
        if (!c.nextAdInfo.Exists()) return;
        var left = DeathsForAd - c.deathCount;
        if (left <= 0 || AdsMain.InterstitialDisabled)
        {
            c.nextAdInfo!.GameObject.SetActive(false);
            return;
        }
        c.nextAdInfo!.GameObject.SetActive(true);
        c.nextAdInfo.Value = "You have " + left.ToString(CultureInfo.InvariantCulture) + " attempts left!";
    }

    /// <summary>The respawn flow's answer to a death: the death counts, then a break when one is due.</summary>
    public void PlayerDied()
    {
        UpdateDeath();
        TryShowIntersistal(null);
    }

    /// <summary>The break decision; true when an offer group or an interstitial was shown.</summary>
    public bool TryShowIntersistal(AdsMain.OnIntClosed? del)
    {
        if (deathCount < DeathsForAd)
        {
            AdsMain.BannerShowAllowed = true;
            return false;
        }
        var slot = shownAdds;
        deathCount = 0;
        if (slot % OfferEvery == 0 && AdvertisingSystem.NativeAds.TryShowGroup(0))
        {
            AdsMain.BannerShowAllowed = false;
            AdsMain.BannerDestroy(false, true);
            IntersistalShown();
            return true;
        }
        if (AdsMain.InterstitialDisabled)
        {
            shownAdds++;
            return false;
        }
        if (AdsMain.InterstitialStates != AdStates.AdIsReady || !AdsMain.ShowInterstitial(del))
        {
            // Nothing to show this time: the slot still passes, in memory only.
            shownAdds++;
            return false;
        }
        IntersistalShown();
        return true;
    }

    public void IntersistalShown()
    {
        shownAdds++;
        Preferences.SetInt(ShownAdsKey, shownAdds);
        Preferences.Save();
        CheckShownAddAmmount();
    }

    public void UpdateItemsUI()
    {
        if (Instance is null) return;
        var on = !AdsMain.InterstitialDisabled;
        foreach (var notice in addsInfos)
            if (notice.Exists()) notice.SetActive(on);
    }

    public void CheckShownAddAmmount()
    {
        if (shownAdds < AdsAmmountBeforeDiscount) return;
        if (discounts is null)
        {
            Debugger.Error("<InGameAdsController> [CheckShownAddAmmount] discounts is null");
            return;
        }
        for (var i = 0; i < discounts.Count; i++)
        {
            if (!discounts[i].Exists())
            {
                Debugger.Error("<InGameAdsController> [CheckShownAddAmmount] discounts[" + i + " is null");
                continue;
            }
            discounts[i].Activate();
        }
    }

    public void PurchaseDone(MarketItem item) => UpdateItemsUI();

    public void PurchaseFailed(MarketItem item) => UpdateItemsUI();

    public bool CheckNull() => !this.Exists();

    protected override void Start()
    {
        if (Preferences.HasKey(ShownAdsKey)) shownAdds = Preferences.GetInt(ShownAdsKey);
        UpdateItemsUI();
        MarketplaceMain.RegisterListener(this);
        CheckShownAddAmmount();
    }

    protected override void Update()
    {
        if (!AdsMain.BannerPreparingForShow && AdsMain.BannerShowed) AdsMain.BannerDestroy(true, true);
    }

    internal static void ResetForTests() => _instance = null;
}
