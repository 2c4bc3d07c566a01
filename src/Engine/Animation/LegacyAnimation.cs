using System.Numerics;
using Engine.Objects;
using Engine.Runtime;

namespace Engine.Animation;

/// <summary>What a legacy clip does at the end: stop on the last frame, loop or go back and forth.</summary>
public enum AnimationWrap
{
    Once = 0,
    Loop = 1,
    PingPong = 2,
}

/// <summary>
/// A named clip of curves over time: each curve drives one property of the animated object
/// ("scale", "scale.x", "position.y", "rotation.z", "alpha" of a canvas group).
/// </summary>
public sealed class LegacyClip
{
    public string name = "";
    public float length = 1f;
    public AnimationWrap wrap = AnimationWrap.Loop;
    public Dictionary<string, AnimationCurve> curves = [];
}

/// <summary>The play state of one clip on a <see cref="LegacyAnimation"/>.</summary>
public sealed class LegacyAnimationState(LegacyClip clip)
{
    public LegacyClip Clip { get; } = clip;
    public string Name => Clip.name;
    public float Length => Clip.length;
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    public bool Enabled { get; set; }

    /// <summary>Time as a share of the length (may pass 1 for looping clips).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>The clip's own time for the current <see cref="Time"/>, after wrapping.</summary>
    public float WrappedTime
    {
        get
        {
            if (Length <= 0f) return 0f;
            return Clip.wrap switch
            {
                AnimationWrap.Loop => ((Time % Length) + Length) % Length,
                AnimationWrap.PingPong => Length - MathF.Abs(((Time % (2 * Length)) + 2 * Length) % (2 * Length) - Length),
                _ => Math.Clamp(Time, 0f, Length),
            };
        }
    }
}

/// <summary>
/// The older animation component: named clips whose states are played, sampled and stepped by
/// time and speed. Every frame the enabled states advance by the scaled frame time and their curves
/// are written to the object.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    public List<LegacyClip> clips = [];
    public string defaultClip = "";
    public bool playAutomatically = true;

    private readonly Dictionary<string, LegacyAnimationState> states = new(StringComparer.Ordinal);

    public LegacyAnimationState? this[string name]
    {
        get
        {
            if (states.TryGetValue(name, out var s)) return s;
            var clip = clips.Find(c => c.name == name);
            if (clip is null) return null;
            return states[name] = new LegacyAnimationState(clip);
        }
    }

    public bool IsPlaying(string name) => states.TryGetValue(name, out var s) && s.Enabled;

    public void Play(string name)
    {
        foreach (var s in states.Values) s.Enabled = false;
        if (this[name] is { } st)
        {
            st.Enabled = true;
            Sample(st);
        }
    }

    public void Stop()
    {
        foreach (var s in states.Values) s.Enabled = false;
    }

    protected override void Start()
    {
        if (playAutomatically && defaultClip.Length > 0 && !states.Values.Any(s => s.Enabled)) Play(defaultClip);
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances every enabled state and writes the curves.</summary>
    public void Step(float deltaTime)
    {
        foreach (var s in states.Values)
        {
            if (!s.Enabled) continue;
            s.Time += deltaTime * s.Speed;
            Sample(s);
            if (s.Clip.wrap == AnimationWrap.Once && (s.Time >= s.Length || s.Time < 0f)) s.Enabled = false;
        }
    }

    private void Sample(LegacyAnimationState s)
    {
        var t = s.WrappedTime;
        foreach (var (property, curve) in s.Clip.curves) Write(property, curve.Evaluate(t));
    }

    private void Write(string property, float v)
    {
        var tr = Transform;
        switch (property)
        {
            case "scale": tr.LocalScale = new Vector3(v, v, v); break;
            case "scale.x": tr.LocalScale = tr.LocalScale with { X = v }; break;
            case "scale.y": tr.LocalScale = tr.LocalScale with { Y = v }; break;
            case "position.x": tr.LocalPosition = tr.LocalPosition with { X = v }; break;
            case "position.y": tr.LocalPosition = tr.LocalPosition with { Y = v }; break;
            case "rotation.z": tr.LocalEulerAngles = tr.LocalEulerAngles with { Z = v }; break;
            case "rotation.y": tr.LocalEulerAngles = tr.LocalEulerAngles with { Y = v }; break;
            case "alpha":
                if (GetComponent<UI.CanvasGroup>() is { } g) g.Alpha = v;
                break;
        }
    }
}
