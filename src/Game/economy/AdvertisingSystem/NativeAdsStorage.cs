/*
 * Supplies NativeAds and AdProduct with their offers through static accessors, which give an empty
 * list while no table is available. A server copy is checked in full before either list is
 * replaced, so a refused copy leaves both as they were.
 */
namespace AdvertisingSystem;

/// <summary>The offers table ("NativeAdsStorage"): group offers and single offers. A server copy that reads replaces both lists.</summary>
public class NativeAdsStorage : SortedScriptable
{
    public const string Path = "NativeAdsStorage";

    public List<AddInfo> adGroups = [];
    public List<AddInfo> ads = [];

    public static NativeAdsStorage? Storage => GetStorage<NativeAdsStorage>(Path);

    /// <summary>The single offers.</summary>
    public static List<AddInfo> Ads => Storage?.ads ?? [];

    public override object? CompareLocalAndRemoteData(object remote)
    {
        if (remote is not NativeAdsStorage server) return this;
        if (server.adGroups is null || server.ads is null || server.adGroups.Any(static a => a is null) || server.ads.Any(static a => a is null))
        {
            CustomDebugger.Debugger.Error("<NativeAdsStorage> [CompareLocalAndRemoteData] Server copy has missing entries; kept the built-in offers");
            return this;
        }
        adGroups = server.adGroups;
        ads = server.ads;
        // AddInfo splits this text to get the product id, so a null from the server would throw
        // there.
        foreach (var offer in adGroups.Concat(ads)) offer.productInfo ??= "";
        return this;
    }

    /// <summary>
    /// Only the single offers are sorted; groups keep their table order.
    /// </summary>
    public override void Sort() => ads.Sort(new ItemComparer());
}
