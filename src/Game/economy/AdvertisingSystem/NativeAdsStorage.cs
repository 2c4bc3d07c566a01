namespace AdvertisingSystem;

/// <summary>The offers table ("NativeAdsStorage"): group offers and single offers; a server copy has no effect.</summary>
public class NativeAdsStorage : SortedScriptable
{
    public const string Path = "NativeAdsStorage";

    public List<AddInfo> adGroups = [];
    public List<AddInfo> ads = [];

    public static NativeAdsStorage? Storage => GetStorage<NativeAdsStorage>(Path);

    /// <summary>The single offers.</summary>
    public static List<AddInfo> Ads => Storage?.ads ?? [];

    public override void Sort() => ads.Sort(new ItemComparer());
}
