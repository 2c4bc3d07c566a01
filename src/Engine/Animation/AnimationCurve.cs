namespace Engine.Animation;

/// <summary>A key of a curve: value at a time, with the slopes arriving (in) and leaving (out).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A piecewise cubic Hermite curve through its keys, sorted by time. Before the first key it holds
/// the first value and after the last the last value (clamped ends). No keys evaluate to 0.
/// </summary>
public sealed class AnimationCurve
{
    // Written and read by the content format, so data assets can hold curves.
    [Engine.Content.SerializeField]
    private List<Keyframe> keys = [];

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>A straight line between two points: both tangents are its slope.</summary>
    public static AnimationCurve Linear(float time0, float value0, float time1, float value1)
    {
        var slope = time1 == time0 ? 0f : (value1 - value0) / (time1 - time0);
        return new AnimationCurve(new Keyframe(time0, value0, slope, slope), new Keyframe(time1, value1, slope, slope));
    }

    /// <summary>An S-shape between two points with flat ends.</summary>
    public static AnimationCurve EaseInOut(float time0, float value0, float time1, float value1) =>
        new(new Keyframe(time0, value0), new Keyframe(time1, value1));

    /// <summary>Adds a key in time order; a key at the time of an existing one replaces it. Returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var i = keys.FindIndex(k => k.Time >= key.Time);
        if (i < 0)
        {
            keys.Add(key);
            return keys.Count - 1;
        }
        if (keys[i].Time == key.Time) keys[i] = key;
        else keys.Insert(i, key);
        return i;
    }

    public void RemoveKey(int index) => keys.RemoveAt(index);

    public float Evaluate(float time)
    {
        if (keys.Count == 0) return 0f;
        var first = keys[0];
        var last = keys[^1];
        if (time <= first.Time || keys.Count == 1) return first.Value;
        if (time >= last.Time) return last.Value;
        var hi = 1;
        while (keys[hi].Time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        var span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // stepped key
        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * a.Value
            + (t3 - 2f * t2 + t) * span * a.OutTangent
            + (-2f * t3 + 3f * t2) * b.Value
            + (t3 - t2) * span * b.InTangent;
    }
}
