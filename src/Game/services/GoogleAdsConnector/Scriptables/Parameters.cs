using Engine.Assets;

namespace GoogleAdsConnector.Scriptables;

/// <summary>The advert kinds the game uses, each with its unit ids ("GoogleAdsConnector/Parameters").</summary>
public class Parameters : DataAsset
{
    public const string AssetPath = "GoogleAdsConnector/Parameters";

    private static Parameters? instance;

    /// <summary>Each kind at most once, in the order its connector is made.</summary>
    public List<AdsEntityClass> ads = [];

    public List<AdsEntityClass> ADS => ads;

    /// <summary>The asset, loaded on first use; null when it is missing.</summary>
    public static Parameters? Instance => instance ??= Game.GameAssets.Load<Parameters>(AssetPath);

    internal static void ResetForTests() => instance = null;
}

/// <summary>One advert kind and its unit ids.</summary>
public class AdsEntityClass
{
    public AdsTypes Type;
    public string AndroidID = "";
    public string IOSID = "";
}
