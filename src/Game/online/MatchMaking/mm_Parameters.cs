using Engine.Assets;

namespace MatchMaking;

/// <summary>Matchmaking's settings asset ("MatchMakingParametersAsset").</summary>
public class mm_Parameters : DataAsset
{
    /// <summary>Read by nothing.</summary>
    public int LevelSpread = 2;

    /// <summary>Players whose rank is at or below it always get a room of their own.</summary>
    public int SoloPlayMaxLvl = 3;
}

/// <summary>The empty class that stands beside the settings asset.</summary>
public class mm_ParametersAsset;
