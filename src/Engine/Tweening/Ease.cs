/*
 * Reshapes the clamped 0-to-1 progress that Tween and Sequence pass to Easing.Apply before they
 * pose anything.
 */
namespace Engine.Tweening;

/// <summary>How a tween's progress maps onto its motion.</summary>
public enum Ease
{
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
    InOutSine = 4,
}

internal static class Easing
{
    /// <summary>
    /// Every curve keeps 0 at 0 and 1 at 1, so easing never shifts a tween's ends; InOutQuad's
    /// halves meet at 0.5, and unlisted values run linear.
    /// </summary>
    public static float Apply(Ease ease, float f) => ease switch
    {
        Ease.InQuad => f * f,
        Ease.OutQuad => f * (2f - f),
        Ease.InOutQuad => f < 0.5f ? 2f * f * f : 1f - 2f * (1f - f) * (1f - f),
        Ease.InOutSine => 0.5f - 0.5f * MathF.Cos(f * MathF.PI),
        _ => f,
    };
}
