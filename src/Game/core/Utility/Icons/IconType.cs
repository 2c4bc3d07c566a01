namespace Utility;

/// <summary>The atlas group an icon lies in; stored in content by number.</summary>
public enum IconType
{
    MarketItem = 0,
    Map = 1,
    UIElements = 2,
    Ranks = 3,
    News = 4,
}

/// <summary>How an icon is made; stored in content by number.</summary>
public enum IconGenerateType
{
    fromPrefab = 0,
    fromAtlas = 1,
}
