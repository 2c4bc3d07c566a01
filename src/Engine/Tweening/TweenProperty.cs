namespace Engine.Tweening;

/// <summary>The part of a transform a tween drives: world position, world rotation or local scale.</summary>
public enum TweenProperty
{
    Position = 0,
    Rotation = 1,
    Scale = 2,
}
