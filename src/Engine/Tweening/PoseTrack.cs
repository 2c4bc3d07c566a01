using System.Numerics;
using Engine.Objects;

namespace Engine.Tweening;

/// <summary>
/// The running pose of the transforms a sequence drives, as its steps leave it: each step starts
/// where the steps before it on the same transform and property ended. Remembers the first value
/// read of each, which is where the sequence starts again.
/// </summary>
internal sealed class PoseTrack
{
    private readonly Dictionary<(Transform, TweenProperty), Vector3> vectors = [];
    private readonly Dictionary<Transform, Quaternion> rotations = [];
    private readonly List<(Transform Target, Action Put)> restore = [];

    public Vector3 Get(Transform t, TweenProperty p)
    {
        if (p == TweenProperty.Rotation) throw new ArgumentException("Rotation is read with GetRotation.", nameof(p));
        if (vectors.TryGetValue((t, p), out var v)) return v;
        v = p == TweenProperty.Position ? t.Position : t.LocalScale;
        vectors[(t, p)] = v;
        var start = v;
        restore.Add((t, p == TweenProperty.Position ? () => t.Position = start : () => t.LocalScale = start));
        return v;
    }

    public void Set(Transform t, TweenProperty p, Vector3 value)
    {
        Get(t, p);
        vectors[(t, p)] = value;
    }

    public Quaternion GetRotation(Transform t)
    {
        if (rotations.TryGetValue(t, out var q)) return q;
        q = t.Rotation;
        rotations[t] = q;
        restore.Add((t, () => t.Rotation = q));
        return q;
    }

    public void SetRotation(Transform t, Quaternion value)
    {
        GetRotation(t);
        rotations[t] = value;
    }

    /// <summary>Puts every property touched back to where it started; gone transforms are skipped.</summary>
    public void RestoreStart()
    {
        foreach (var (target, put) in restore)
            if (target.Exists()) put();
    }
}
