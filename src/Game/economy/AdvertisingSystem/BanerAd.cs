/*
 * Counts each enabling of its object and, on disabling, either flags AdsMain or checks the count
 * against refreshAmmount.
 */
using Engine.Diagnostics;
using Engine.Objects;

namespace AdvertisingSystem;

/// <summary>Counts how often a banner area was shown.</summary>
public class BanerAd : Behaviour
{
    public enum AdRefreshType
    {
        shownAmmount = 0,
        duringIntersistal = 1,
    }

    public int refreshAmmount;
    public AdRefreshType refreshType;
    public int shownCount;

    protected override void OnEnable() => shownCount++;

    protected override void OnDisable()
    {
        if (refreshType == AdRefreshType.duringIntersistal)
        {
            AdsMain.RefreshBanerOnIntersistal = true;
            return;
        }
        AdsMain.RefreshBanerOnIntersistal = false;
        // With refreshAmmount 3, the first two hides return here and the third logs and restarts
        // the count; with 0, every hide does.
        if (shownCount < refreshAmmount) return;
        Log.Error("<Velmar>(AdBaner)[Refresh]");
        shownCount = 0;
    }
}
