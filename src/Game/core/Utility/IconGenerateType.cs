namespace Utility;

/// <summary>How an icon is made; stored in content by number.</summary>
public enum IconGenerateType
{
    /// <summary>An icon model (a model and its material) is rendered.</summary>
    fromPrefab = 0,

    /// <summary>A sprite from an atlas group.</summary>
    fromAtlas = 1,
}
