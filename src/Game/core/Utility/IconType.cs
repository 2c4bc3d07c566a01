namespace Utility;

/// <summary>The atlas group that holds an icon; stored in content by number.</summary>
public enum IconType
{
    MarketItem = 0,
    Map = 1,
    UIElements = 2,
    Ranks = 3,
    News = 4,
}
