using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;

namespace Animatronics;

/// <summary>
/// A prop's motion as a function of time: steps one after another, each driving one property of
/// the target (world rotation, world position or local scale) over its span, looping forever by
/// restarting from the values the target had when the sequence was built. Because the pose depends
/// only on the time, two props given the same time stand in the same pose.
/// </summary>
public sealed class PropSequence
{
    private readonly Transform target;
    private readonly List<Step> steps = [];
    private readonly Quaternion startRotation;
    private readonly Vector3 startPosition;
    private readonly Vector3 startScale;
    private Quaternion rotation;
    private Vector3 position;
    private Vector3 scale;

    public PropSequence(Transform target)
    {
        this.target = target;
        rotation = startRotation = target.Rotation;
        position = startPosition = target.Position;
        scale = startScale = target.LocalScale;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private set; }

    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed { get; private set; }

    public bool IsPlaying { get; private set; }

    public int StepCount => steps.Count;

    public void AppendInterval(float seconds) => Duration += Math.Max(0f, seconds);

    /// <summary>Turns to <paramref name="euler"/> (world, degrees) the shortest way.</summary>
    public void AppendRotateTo(Vector3 euler, float duration)
    {
        var from = rotation;
        var to = Rotations.Euler(euler);
        rotation = to;
        Append(Channel.Rotation, duration, f => target.Rotation = Quaternion.Slerp(from, to, f));
    }

    public void AppendMoveTo(Vector3 world, float duration)
    {
        var from = position;
        position = world;
        Append(Channel.Position, duration, f => target.Position = Vector3.Lerp(from, world, f));
    }

    public void AppendScaleTo(Vector3 local, float duration)
    {
        var from = scale;
        scale = local;
        Append(Channel.Scale, duration, f => target.LocalScale = Vector3.Lerp(from, local, f));
    }

    public void AppendPunch(AnimationType property, Vector3 punch, int vibrato, float elasticity, float duration) =>
        AppendOffset(property, duration, f => PunchOffset(punch, vibrato, elasticity, f), snap: false);

    public void AppendShake(AnimationType property, float strength, int vibrato, float randomness, bool fadeOut, bool snap, float duration)
    {
        var points = ShakePoints(strength, vibrato, randomness, property != AnimationType.Position);
        AppendOffset(property, duration, f => ShakeOffset(points, fadeOut, f), snap);
    }

    /// <summary>Jumps to <paramref name="time"/> (clamped into one loop) and plays on from there.</summary>
    public void Goto(float time, bool play = true)
    {
        Elapsed = Duration <= 0f ? 0f : Math.Clamp(time, 0f, Duration);
        IsPlaying = play;
        Apply();
    }

    /// <summary>Moves on by <paramref name="dt"/>, restarting at the end of each loop.</summary>
    public void Tick(float dt)
    {
        if (!IsPlaying || Duration <= 0f) return;
        Elapsed = (Elapsed + dt) % Duration;
        Apply();
    }

    private void AppendOffset(AnimationType property, float duration, Func<float, Vector3> offset, bool snap)
    {
        switch (property)
        {
            case AnimationType.Rotate:
                {
                    var at = rotation;
                    Append(Channel.Rotation, duration, f => target.Rotation = at * Rotations.Euler(offset(f)));
                    break;
                }
            case AnimationType.Position:
                {
                    var at = position;
                    Append(Channel.Position, duration, f =>
                    {
                        var p = at + offset(f);
                        target.Position = snap ? new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)) : p;
                    });
                    break;
                }
            case AnimationType.Scale:
                {
                    var at = scale;
                    Append(Channel.Scale, duration, f => target.LocalScale = at + offset(f));
                    break;
                }
        }
    }

    private void Append(Channel channel, float duration, Action<float> apply)
    {
        duration = Math.Max(0f, duration);
        steps.Add(new Step(channel, Duration, duration, apply));
        Duration += duration;
    }

    /// <summary>Each property takes the pose of its last step begun by now, or its start value.</summary>
    private void Apply()
    {
        if (!target.Exists()) return;
        Span<bool> set = stackalloc bool[3];
        for (var i = steps.Count - 1; i >= 0; i--)
        {
            var s = steps[i];
            if (set[(int)s.Channel] || s.Start > Elapsed) continue;
            set[(int)s.Channel] = true;
            s.Apply(s.Length <= 0f ? 1f : Math.Clamp((Elapsed - s.Start) / s.Length, 0f, 1f));
        }
        if (!set[(int)Channel.Rotation] && steps.Any(static s => s.Channel == Channel.Rotation)) target.Rotation = startRotation;
        if (!set[(int)Channel.Position] && steps.Any(static s => s.Channel == Channel.Position)) target.Position = startPosition;
        if (!set[(int)Channel.Scale] && steps.Any(static s => s.Channel == Channel.Scale)) target.LocalScale = startScale;
    }

    /// <summary>Out along the vector and back, <paramref name="vibrato"/> swings dying away; the back swings scaled by elasticity.</summary>
    internal static Vector3 PunchOffset(Vector3 punch, int vibrato, float elasticity, float f)
    {
        if (f >= 1f) return Vector3.Zero;
        var wave = MathF.Sin(f * MathF.PI * Math.Max(1, vibrato));
        if (wave < 0f) wave *= Math.Clamp(elasticity, 0f, 1f);
        return punch * wave * (1f - f);
    }

    private static Vector3 ShakeOffset(Vector3[] points, bool fadeOut, float f)
    {
        if (f >= 1f || points.Length == 0) return Vector3.Zero;
        var x = f * points.Length;
        var i = Math.Min((int)x, points.Length - 1);
        var from = i == 0 ? Vector3.Zero : points[i - 1];
        var p = Vector3.Lerp(from, points[i], x - i);
        return fadeOut ? p * (1f - f) : p;
    }

    /// <summary>Points to shake through, each turned at most <paramref name="randomness"/> degrees from the last direction; the last one home.</summary>
    private static Vector3[] ShakePoints(float strength, int vibrato, float randomness, bool flat)
    {
        var count = Math.Max(1, vibrato);
        var points = new Vector3[count];
        var direction = Vector3.UnitX;
        for (var i = 0; i < count - 1; i++)
        {
            var turn = Rotations.Euler(
                flat ? 0f : Engine.Platform.RandomValue.Range(-randomness, randomness),
                Engine.Platform.RandomValue.Range(-randomness, randomness) + 180f,
                Engine.Platform.RandomValue.Range(-randomness, randomness));
            direction = Vector3.Normalize(Vector3.Transform(direction, turn));
            points[i] = direction * strength;
        }
        points[count - 1] = Vector3.Zero;
        return points;
    }

    private enum Channel
    {
        Rotation = 0,
        Position = 1,
        Scale = 2,
    }

    private sealed record Step(Channel Channel, float Start, float Length, Action<float> Apply);
}
