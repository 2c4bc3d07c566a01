using Engine.Assets;

namespace Leaderboards;

/// <summary>The leaderboard client's asset ("Leaderboards/ParametersAsset").</summary>
public class lb_Parameters : DataAsset
{
    public const string AssetPath = "Leaderboards/ParametersAsset";

    /// <summary>Seconds a cached answer is used before a request goes out again.</summary>
    public float LocalCacheTimer = 5f;
}
