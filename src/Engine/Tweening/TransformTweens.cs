using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.Tweening;

/// <summary>Moves to a world position.</summary>
internal sealed class MoveTween(Transform target, Vector3 to, float duration) : Tween(target)
{
    private Vector3 from;

    internal override void Bind(PoseTrack pose)
    {
        from = pose.Get(Target!, TweenProperty.Position);
        pose.Set(Target!, TweenProperty.Position, to);
        Duration = Math.Max(0f, duration);
    }

    private protected override void Apply(float f) => Target!.Position = Vector3.Lerp(from, to, f);
}

/// <summary>Scales to a local scale.</summary>
internal sealed class ScaleTween(Transform target, Vector3 to, float duration) : Tween(target)
{
    private Vector3 from;

    internal override void Bind(PoseTrack pose)
    {
        from = pose.Get(Target!, TweenProperty.Scale);
        pose.Set(Target!, TweenProperty.Scale, to);
        Duration = Math.Max(0f, duration);
    }

    private protected override void Apply(float f) => Target!.LocalScale = Vector3.Lerp(from, to, f);
}

/// <summary>Turns to a world rotation the shortest way (never more than half a turn about any axis).</summary>
internal sealed class RotateTween(Transform target, Quaternion to, float duration) : Tween(target)
{
    private Quaternion from;

    internal override void Bind(PoseTrack pose)
    {
        from = pose.GetRotation(Target!);
        pose.SetRotation(Target!, to);
        Duration = Math.Max(0f, duration);
    }

    // Slerp flips to the nearer of the two equal quaternions, so the turn is the short one.
    private protected override void Apply(float f) => Target!.Rotation = Quaternion.Normalize(Quaternion.Slerp(from, to, f));
}

/// <summary>
/// Moves a property away from where it stood and back by an offset that is zero at both ends
/// (punch and shake): position and scale add it, rotation turns by it as Euler degrees in the
/// transform's own frame.
/// </summary>
internal sealed class OffsetTween(Transform target, TweenProperty property, float duration, Func<float, Vector3> offset, bool snap) : Tween(target)
{
    private Vector3 at;
    private Quaternion atRotation;

    internal override void Bind(PoseTrack pose)
    {
        if (property == TweenProperty.Rotation) atRotation = pose.GetRotation(Target!);
        else at = pose.Get(Target!, property);
        Duration = Math.Max(0f, duration);
    }

    private protected override void Apply(float f)
    {
        var o = offset(f);
        switch (property)
        {
            case TweenProperty.Rotation:
                Target!.Rotation = atRotation * Rotations.Euler(o);
                break;
            case TweenProperty.Position:
                var p = at + o;
                Target!.Position = snap ? new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)) : p;
                break;
            default:
                Target!.LocalScale = at + o;
                break;
        }
    }
}
