namespace Engine.Rendering;

public enum FogMode
{
    /// <summary>From none at the start distance to full at the end distance.</summary>
    Linear = 1,

    /// <summary>exp(-density x distance).</summary>
    Exponential = 2,
}
