using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Platform;

namespace Engine.Tweening;

/// <summary>
/// Makes transform tweens. Each takes its starting values from the target now and plays at once;
/// appending it to a <see cref="Sequence"/> makes it a step there instead.
/// </summary>
public static class Tweens
{
    /// <summary>Playing tweens and sequences (steps of sequences not counted).</summary>
    public static int PlayingCount => TweenRunner.Count;

    /// <summary>Kills every tween and sequence that belongs to <paramref name="target"/>.</summary>
    public static void KillAll(Transform target) => TweenRunner.KillAll(target);

    /// <summary>Moves to a world position.</summary>
    public static Tween MoveTo(Transform target, Vector3 world, float duration) => Start(new MoveTween(target, world, duration));

    /// <summary>Turns to world Euler angles (degrees) the shortest way.</summary>
    public static Tween RotateTo(Transform target, Vector3 eulerDegrees, float duration) =>
        Start(new RotateTween(target, Rotations.Euler(eulerDegrees), duration));

    public static Tween RotateTo(Transform target, Quaternion world, float duration) => Start(new RotateTween(target, world, duration));

    /// <summary>Scales to a local scale.</summary>
    public static Tween ScaleTo(Transform target, Vector3 local, float duration) => Start(new ScaleTween(target, local, duration));

    /// <summary>
    /// Pushes the property along <paramref name="punch"/> (units, or degrees for rotation) and lets it
    /// spring back to where it started, swinging <paramref name="vibrato"/> times; <paramref name="elasticity"/>
    /// (0 to 1) sizes the swings back past the start. Ends exactly where it started.
    /// </summary>
    public static Tween Punch(Transform target, TweenProperty property, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snap = false) =>
        Start(new OffsetTween(target, property, duration, f => PunchOffset(punch, vibrato, elasticity, f), snap && property == TweenProperty.Position));

    /// <summary>
    /// Moves the property randomly around where it started, <paramref name="strength"/> far (units, or
    /// degrees for rotation), changing direction <paramref name="vibrato"/> times by at most
    /// <paramref name="randomness"/> degrees, fading towards the end when <paramref name="fadeOut"/>.
    /// The path is drawn now from <see cref="RandomValue"/>, so it is the same on every loop and jump.
    /// Ends exactly where it started.
    /// </summary>
    public static Tween Shake(Transform target, TweenProperty property, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool snap = false) =>
        Shake(target, property, duration, new Vector3(strength), vibrato, randomness, fadeOut, snap);

    public static Tween Shake(Transform target, TweenProperty property, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool snap = false)
    {
        var points = ShakePoints(strength, vibrato, randomness);
        return Start(new OffsetTween(target, property, duration, f => ShakeOffset(points, fadeOut, f), snap && property == TweenProperty.Position));
    }

    private static Tween Start(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween.Target);
        tween.Bind(new PoseTrack());
        return tween.Play();
    }

    /// <summary>Out along the vector and back, swings dying away; the back swings scaled by elasticity.</summary>
    internal static Vector3 PunchOffset(Vector3 punch, int vibrato, float elasticity, float f)
    {
        if (f <= 0f || f >= 1f) return Vector3.Zero;
        var wave = MathF.Sin(f * MathF.PI * Math.Max(1, vibrato));
        if (wave < 0f) wave *= Math.Clamp(elasticity, 0f, 1f);
        return punch * wave * (1f - f);
    }

    internal static Vector3 ShakeOffset(Vector3[] points, bool fadeOut, float f)
    {
        if (f <= 0f || f >= 1f || points.Length == 0) return Vector3.Zero;
        var x = f * points.Length;
        var i = Math.Min((int)x, points.Length - 1);
        var from = i == 0 ? Vector3.Zero : points[i - 1];
        var p = Vector3.Lerp(from, points[i], x - i);
        return fadeOut ? p * (1f - f) : p;
    }

    /// <summary>Points to pass through, each direction turned at most <paramref name="randomness"/> degrees from the reverse of the last; the last point is home.</summary>
    private static Vector3[] ShakePoints(Vector3 strength, int vibrato, float randomness)
    {
        var count = Math.Max(1, vibrato);
        var points = new Vector3[count];
        var direction = RandomValue.OnUnitSphere;
        for (var i = 0; i < count - 1; i++)
        {
            var turn = Rotations.Euler(
                RandomValue.Range(-randomness, randomness),
                RandomValue.Range(-randomness, randomness) + 180f,
                RandomValue.Range(-randomness, randomness));
            direction = Vector3.Normalize(Vector3.Transform(direction, turn));
            points[i] = direction * strength;
        }
        points[count - 1] = Vector3.Zero;
        return points;
    }
}
